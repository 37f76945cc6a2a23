using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// A racer's name with the flag in front of it, centred as a pair once the name has been laid out.
/// Invisible until then; a name that never lays out stays invisible.
/// </summary>
public class NicknameDisplayer : Component
{
    public const float FlagWidth = 24f;
    public const float FlagHeight = 16f;
    public const float Gap = 6f;

    private bool _waiting;
    private float _fontSize;

    /// <summary>The flag and name together; its left edge is moved so the pair sits centred.</summary>
    public UIRect Parent { get; set; } = null!;
    public Image FlagImage { get; set; } = null!;
    public Text NameText { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;
    /// <summary>Where the flag pictures come from; without it the flag stays as built.</summary>
    public CountryFlagController? Flags { get; set; }
    /// <summary>From the pair's left edge to the name's: the flag and the gap after it.</summary>
    public float NameOffset { get; set; } = FlagWidth + Gap;
    /// <summary>A longer name is drawn smaller to fit this width; 0 lets it run.</summary>
    public float MaxNameWidth { get; set; }

    public bool IsPlaced => !_waiting && CanvasGroup.Alpha > 0f;

    protected override void Awake()
    {
        if (CanvasGroup != null) CanvasGroup.Alpha = 0f;
    }

    public void InitUser(string nickname, string countryCode)
    {
        if (_fontSize == 0f) _fontSize = NameText.FontSize;
        NameText.FontSize = _fontSize;
        NameText.Value = nickname;
        if (Flags != null) FlagImage.Sprite = Flags.GetCountryFlag(countryCode);
        _waiting = true;
        TryPlace();
    }

    protected override void Update()
    {
        if (_waiting) TryPlace();
    }

    private void TryPlace()
    {
        float width = NameText.PreferredWidth;
        if (width <= 1f) return;
        _waiting = false;
        if (MaxNameWidth > 0f && width > MaxNameWidth)
        {
            NameText.FontSize *= MaxNameWidth / width;
            width = NameText.PreferredWidth;
        }
        Parent.AnchoredPosition = new Vector2(LeftEdge(width, NameOffset), Parent.AnchoredPosition.Y);
        CanvasGroup.Alpha = 1f;
    }

    /// <summary>Where the pair's left edge goes so that flag, gap and a name this wide are centred on the label.</summary>
    public static float LeftEdge(float nameWidth, float nameOffset) => -(nameWidth + nameOffset) * 0.5f;

    /// <summary>A label of the given font size, its pair centred on <paramref name="position"/>.</summary>
    public static NicknameDisplayer Build(Transform parent, Vector2 anchor, Vector2 position, float fontSize,
                                          CountryFlagController? flags, string name = "Nickname", float maxNameWidth = 0f)
    {
        var root = UIFactory.Rect(name, parent, anchor, position, new Vector2(220f, fontSize * 1.4f));
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var pair = UIFactory.Rect("Parent", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, fontSize * 1.4f),
                                  new Vector2(0f, 0.5f));
        float scale = fontSize / 18f;
        var flag = UIFactory.Rect("FlagImage", pair.Transform, new Vector2(0f, 0.5f), Vector2.Zero,
                                  new Vector2(FlagWidth, FlagHeight) * scale, new Vector2(0f, 0.5f)).GameObject.AddComponent<Image>();
        flag.CornerRadius = 2f;
        flag.BorderWidth = 1f;
        flag.BorderColor = new Color(0, 0, 0, 120);
        flag.RaycastTarget = false;
        var text = UIFactory.Label("NameText", pair.Transform, "", fontSize, new Vector2(0f, 0.5f),
                                   new Vector2((FlagWidth + Gap) * scale, 0f), new Vector2(400f, fontSize * 1.4f), pivot: new Vector2(0f, 0.5f));
        // Measured at the asked size: shrinking would make the centring wrong.
        text.ShrinkToFit = false;
        text.Alignment = UIAlignment.MiddleLeft;
        var label = root.GameObject.AddComponent<NicknameDisplayer>(d =>
        {
            d.Parent = pair;
            d.FlagImage = flag;
            d.NameText = text;
            d.CanvasGroup = group;
            d.Flags = flags;
            d.NameOffset = (FlagWidth + Gap) * scale;
            d.MaxNameWidth = maxNameWidth;
        });
        return label;
    }
}
