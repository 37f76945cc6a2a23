using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.App;

/// <summary>
/// The boot scene's loading screen: a splash picture that covers the canvas, a bar that creeps to 99 %
/// on its own, and a percent text. The start-up finishes it at 100 %.
/// </summary>
public class LoadingUI : Component
{
    public const float FullBarWidth = 1280f;
    public const float BarHeight = 76.5f;

    private Sequence? _barAnimation;

    public Canvas Canvas { get; set; } = null!;
    /// <summary>Anchored at its left end, so its width is the fill.</summary>
    public UIRect LoadingBar { get; set; } = null!;
    public UIRect SplashImage { get; set; } = null!;
    public Text LoadingText { get; set; } = null!;

    protected override void Start()
    {
        FitSplash();
        UpdateLoadingBar(0f);
        _barAnimation = Tween.Sequence()
            .Append(Tween.Float(0f, 0.9f, 2f, UpdateLoadingBar))
            .Append(Tween.Float(0.9f, 0.95f, 2f, UpdateLoadingBar))
            .Append(Tween.Float(0.95f, 0.99f, 4f, UpdateLoadingBar))
            .SetLink(GameObject);
    }

    /// <summary>The splash covers the whole canvas and overflows on one axis, keeping its aspect.</summary>
    private void FitSplash()
    {
        var canvas = Canvas.RectTransform.Rect.Size;
        var picture = SplashImage.Rect.Size;
        var cover = CoverSize(canvas, picture);
        SplashImage.SetSize(cover.X, cover.Y);
    }

    public static Vector2 CoverSize(Vector2 canvas, Vector2 picture)
    {
        float a = canvas.X / canvas.Y;
        float p = picture.X / picture.Y;
        return a < p ? new Vector2(p * canvas.Y, canvas.Y) : new Vector2(canvas.X, canvas.X / p);
    }

    public void UpdateLoadingBar(float fillAmount)
    {
        LoadingBar.SizeDelta = new Vector2(fillAmount * FullBarWidth, BarHeight);
        LoadingText.Value = PercentText(fillAmount);
    }

    /// <summary>The nearest whole percent, halves to the even neighbour: 0.125 shows 12%.</summary>
    public static string PercentText(float fillAmount) =>
        ((int)MathF.Round(fillAmount * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void LoadingCompleted()
    {
        _barAnimation?.Kill();
        UpdateLoadingBar(1f);
    }
}
