using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle (rounded corners, optional border) or a sprite tinted by <see cref="Graphic.Color"/>,
/// optionally cut to a fraction by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in canvas units (clamped by the host to half the shorter side).</summary>
    public float CornerRadius { get; set; }
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Color.Transparent;
    /// <summary>Keeps the sprite's aspect, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Horizontal: fills from the right. Vertical: from the top. Radial: starts at the bottom instead of the top.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Radial fill direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled part of the rectangle as fractions (x0, y0, x1, y1), y up; radial fills report the whole.</summary>
    public (float X0, float Y0, float X1, float Y1) FillBounds => FillMethod switch
    {
        FillMethod.Horizontal => FillFromEnd ? (1f - _fillAmount, 0f, 1f, 1f) : (0f, 0f, _fillAmount, 1f),
        FillMethod.Vertical => FillFromEnd ? (0f, 1f - _fillAmount, 1f, 1f) : (0f, 0f, 1f, _fillAmount),
        _ => (0f, 0f, 1f, 1f),
    };
}
