using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// The name and flag floating over a car in an online race. It follows the car every frame without turning
/// with it, and fades out as the car comes close to the player's, so the player's own car stays readable.
/// </summary>
public class CarIndicator : Component, ICarIndicator
{
    /// <summary>Metres per canvas unit of the label.</summary>
    public const float WorldScale = 0.012f;
    public const float HeightAbove = 0.85f;
    public const float HideSeconds = 0.5f;
    /// <summary>Canvas units between the pill's edge and the flag or name.</summary>
    public const float Padding = 8f;

    private Car? _target;
    private Car? _mainCar;
    private float _offset;
    private bool _show;
    private bool _measuring;
    private Tween? _fade;

    public Image FlagImage { get; set; } = null!;
    public Text NameText { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;
    /// <summary>The dark pill behind flag and name; sized to the name once it is laid out.</summary>
    public UIRect Background { get; set; } = null!;
    public CountryFlagController? Flags { get; set; }

    public Car? Target => _target;
    public bool IsShown => _show;
    /// <summary>Metres the label is moved left of the car so that it sits centred over it.</summary>
    public float HorizontalOffset => _offset;

    public void Init(Car car, Car? mainCar, string nickname, string countryCode)
    {
        GameObject.SetActive(true);
        car.CarIndicator = this;
        _target = car;
        _mainCar = mainCar;
        _show = true;
        _offset = 0f;
        NameText.Value = nickname;
        if (Flags != null) FlagImage.Sprite = Flags.GetCountryFlag(countryCode);
        CanvasGroup.Alpha = 1f;
        _measuring = true;
        Measure();
        Follow();
    }

    public void ShowIndicator()
    {
        _fade?.Kill();
        _show = true;
        if (_mainCar == null) CanvasGroup.Alpha = 1f;
    }

    public void HideIndicator()
    {
        _show = false;
        _fade?.Kill();
        _fade = CanvasGroup.Fade(0f, HideSeconds, Ease.Linear);
    }

    public Vector2 GetCarPosition()
    {
        if (_target == null) return Vector2.Zero;
        var p = _target.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>After the cars have moved this frame.</summary>
    protected override void LateUpdate()
    {
        if (_target == null) return;
        if (_target.IsDestroyed)
        {
            _target = null;
            GameObject.SetActive(false);
            return;
        }
        if (_measuring) Measure();
        Follow();
    }

    private void Follow()
    {
        var p = _target!.Transform.Position;
        // In the car's own lane, so the label sits over it in the oblique view.
        Transform.Position = new Vector3(p.X - _offset, p.Y + HeightAbove, p.Z);
        if (_mainCar == null || !_show) return;
        if (_target == _mainCar)
        {
            CanvasGroup.Alpha = 1f;
            return;
        }
        var m = _mainCar.Transform.Position;
        CanvasGroup.Alpha = FadeAlpha(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(m.X, m.Y)));
    }

    private void Measure()
    {
        float width = NameText.PreferredWidth;
        if (width <= 1f) return;
        _measuring = false;
        float block = NameText.RectTransform.AnchoredPosition.X + width;
        Background.SetSize(block + Padding, Background.SizeDelta.Y);
        // The label's origin is the pill's left end: half its width left of the car centres it.
        _offset = (block + Padding) * 0.5f * WorldScale;
    }

    /// <summary>Fully shown beyond 2 m from the player's car, gone within 1 m, linear between.</summary>
    public static float FadeAlpha(float distance) => distance > 2f ? 1f : distance < 1f ? 0f : distance - 1f;

    /// <summary>A hidden label, shown by <see cref="Init"/>; it lives in the world at the scene's root.</summary>
    public static CarIndicator Build(CountryFlagController? flags, Transform? parent = null)
    {
        var go = new GameObject("CarIndicator", parent);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.ReferenceResolution = new Vector2(0f, 36f);
        });
        go.Transform.SetScale(WorldScale);
        var group = go.AddComponent<CanvasGroup>();
        var pill = UIFactory.Panel("Background", canvas.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(120f, 34f),
                                   new Color(16, 12, 40, 170), 17f, new Vector2(0f, 0.5f));
        pill.ShadowColor = Color.Transparent;
        var flag = UIFactory.Rect("FlagImage", pill.Transform, new Vector2(0f, 0.5f), new Vector2(Padding + 2f, 0f), new Vector2(27f, 18f),
                                  new Vector2(0f, 0.5f)).GameObject.AddComponent<Image>();
        flag.CornerRadius = 2f;
        flag.RaycastTarget = false;
        var name = UIFactory.Label("NameText", pill.Transform, "", 22f, new Vector2(0f, 0.5f), new Vector2(Padding + 2f + 27f + 7f, 0f),
                                   new Vector2(400f, 34f), pivot: new Vector2(0f, 0.5f));
        name.ShrinkToFit = false;
        name.Alignment = UIAlignment.MiddleLeft;
        // The dark pill gives the contrast; an outline would draw every label nine times.
        name.OutlineWidth = 0f;
        var indicator = go.AddComponent<CarIndicator>(i =>
        {
            i.FlagImage = flag;
            i.NameText = name;
            i.CanvasGroup = group;
            i.Background = pill.RectTransform;
            i.Flags = flags;
        });
        go.SetActive(false);
        return indicator;
    }
}
