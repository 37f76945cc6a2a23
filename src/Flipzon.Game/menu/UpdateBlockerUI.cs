using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// Covers the whole screen while the backend demands a newer build; its only action opens the store page.
/// It lives on the hub, above the scenes and below the scene fade.
/// </summary>
public class UpdateBlockerUI : Component
{
    public const string StoreLink = "market://details?id=com.corvane.pintorun";
    public const int SortingOrder = 9000;

    public Button UpdateButton { get; private set; } = null!;

    /// <summary>Plays the button sound; none in a game without sound.</summary>
    public Services.AudioController? Audio { get; set; }

    public void OnUpdateButtonClicked()
    {
        if (Audio?.AudioOpen is { } click) Audio.PlayOneShot(click);
        ExternalLinks.Open(StoreLink);
    }

    /// <summary>Builds the screen under <paramref name="parent"/>, hidden.</summary>
    public static UpdateBlockerUI Create(Transform parent, Services.AudioController? audio)
    {
        var root = new GameObject("UpdateBlocker", parent, active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<UltraWideScreenScaler>(s =>
        {
            s.CanvasScaler = canvas;
            s.UltraWideReferanceResolution = new Vector2(1080f, 2340f);
        });

        // Catches every press so nothing behind it can be used.
        var shade = new GameObject("Background", root.Transform).AddComponent<Image>();
        shade.Color = new Color(24, 22, 44);
        shade.RectTransform.Stretch();

        AddText(root, "Title", "UPDATE REQUIRED", 84f, new Vector2(0f, 260f));
        AddText(root, "Message", "A new version of the game is available.\nPlease update to keep playing.", 48f, new Vector2(0f, 80f));

        var buttonObject = new GameObject("UpdateButton", root.Transform);
        var face = buttonObject.AddComponent<Image>();
        face.Color = new Color(76, 196, 84);
        face.CornerRadius = 48f;
        face.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(520f, 150f));
        var label = AddText(buttonObject, "Label", "UPDATE", 64f, Vector2.Zero);
        label.RectTransform.Stretch();

        var blocker = root.AddComponent<UpdateBlockerUI>(b => b.Audio = audio);
        blocker.UpdateButton = buttonObject.AddComponent<Button>();
        blocker.UpdateButton.OnClick.Subscribe(blocker.OnUpdateButtonClicked);
        return blocker;
    }

    private static Text AddText(GameObject parent, string name, string value, float size, Vector2 position)
    {
        var text = new GameObject(name, parent.Transform).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.Color = Color.White;
        text.Wrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(960f, size * 3f));
        return text;
    }
}
