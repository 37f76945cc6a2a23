using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>Something drawn in a UI rectangle. Only graphics are hit by the pointer (when <see cref="RaycastTarget"/>).</summary>
public abstract class Graphic : Component
{
    private UIRect? _rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>A transparent graphic still catches the pointer, as an overlay must while it fades.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Drop shadow drawn under the graphic; transparent means none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;
    /// <summary>Shadow offset in canvas units (y up, so (0, -6) falls below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -6f);

    public float Alpha
    {
        get => Color.A / 255f;
        set { var c = Color; c.A = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255); Color = c; }
    }

    public UIRect RectTransform => _rect ??= UIRect.On(GameObject);

    protected internal override void Awake() => _ = RectTransform;
}
