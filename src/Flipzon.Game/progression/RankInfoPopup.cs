using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>
/// The list of every arena, highest at the top, scrolled so the player's own arena is in view. It opens at
/// full scale and only fades in.
/// </summary>
public class RankInfoPopup : Popup
{
    /// <summary>Height of one element of the list in canvas units.</summary>
    public const float ElementHeight = 96f;
    public const float ElementSpacing = 8f;
    public const float Padding = 8f;

    public UIRect Viewport { get; set; } = null!;
    public UIRect Content { get; set; } = null!;
    public ScrollRect ScrollRect { get; set; } = null!;
    /// <summary>Builds one element under the content.</summary>
    public Func<Transform, RankInfoElement> ElementTemplate { get; set; } = null!;
    public RankController RankController { get; set; } = null!;

    public List<RankInfoElement> Elements { get; } = new();

    protected override void Start()
    {
        int count = RankController.GetTotalNumberOfRanks();
        float pitch = ElementHeight + ElementSpacing;
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, Padding * 2f + count * pitch - ElementSpacing);
        for (int i = 0; i < count; i++)
        {
            var element = ElementTemplate(Content.Transform);
            element.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0f, -Padding - pitch * i);
            element.Init(count - i);
            Elements.Add(element);
        }
        // The player's arena in the middle of the view, as far as the list's ends allow.
        int index = count - RankController.GetCurrentRankOrder();
        float y = Padding + index * pitch + ElementHeight * 0.5f - Viewport.Height * 0.5f;
        Content.AnchoredPosition = new Vector2(0f, y);
        ScrollRect.Clamp();
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Manager.CloseActivePopup(true, null);
    }
}
