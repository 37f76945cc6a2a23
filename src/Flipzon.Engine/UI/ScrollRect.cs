using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>
/// Drags <see cref="Content"/> (a child of <see cref="Viewport"/>) along the allowed axes, keeps it inside the
/// viewport (content smaller than the viewport sits at the top-left), and glides on after release when
/// <see cref="Inertia"/> is on. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler
{
    private Vector2 _lastLocal;
    private bool _dragging;

    public UIRect? Content { get; set; }
    /// <summary>Defaults to this object's rectangle.</summary>
    public UIRect? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    private UIRect View => Viewport ??= UIRect.On(GameObject);

    /// <summary>0..1 per axis: x 0 shows the left end, y 1 shows the top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (vp, c) = Bounds();
            float sx = c.Width - vp.Width, sy = c.Height - vp.Height;
            return new Vector2(sx <= 0 ? 0f : (vp.X - c.X) / sx, sy <= 0 ? 1f : (vp.Y - c.Y) / sy);
        }
        set
        {
            if (Content == null) return;
            var (vp, c) = Bounds();
            float sx = Math.Max(0f, c.Width - vp.Width), sy = Math.Max(0f, c.Height - vp.Height);
            float targetX = vp.X - Math.Clamp(value.X, 0f, 1f) * sx;
            float targetY = vp.Y - Math.Clamp(value.Y, 0f, 1f) * sy;
            Content.AnchoredPosition += new Vector2(Horizontal ? targetX - c.X : 0f, Vertical ? targetY - c.Y : 0f);
            Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        Velocity = Vector2.Zero;
        _lastLocal = View.ScreenToLocal(e.PressPosition); // the threshold's distance is not lost
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null) return;
        var local = View.ScreenToLocal(e.Position);
        var d = local - _lastLocal;
        _lastLocal = local;
        if (!Horizontal) d.X = 0f;
        if (!Vertical) d.Y = 0f;
        Content.AnchoredPosition += d;
        float dt = Time.UnscaledDelta;
        if (dt > 0f) Velocity = Vector2.Lerp(Velocity, d / dt, Math.Min(1f, dt * 10f));
        Clamp();
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        if (!_dragging && Velocity != Vector2.Zero)
        {
            float dt = Time.UnscaledDelta;
            Content.AnchoredPosition += Velocity * dt;
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.LengthSquared() < 1f) Velocity = Vector2.Zero;
        }
        Clamp();
    }

    /// <summary>Moves the content back inside the viewport; a clamped axis loses its speed.</summary>
    public void Clamp()
    {
        if (Content == null) return;
        var (vp, c) = Bounds();
        float dx = 0f, dy = 0f;
        if (c.Width <= vp.Width) dx = vp.X - c.X;
        else if (c.X > vp.X) dx = vp.X - c.X;
        else if (c.X + c.Width < vp.X + vp.Width) dx = vp.X + vp.Width - (c.X + c.Width);
        float vpTop = vp.Y + vp.Height, cTop = c.Y + c.Height;
        if (c.Height <= vp.Height) dy = vpTop - cTop;
        else if (cTop < vpTop) dy = vpTop - cTop;
        else if (c.Y > vp.Y) dy = vp.Y - c.Y;
        if (!Horizontal) dx = 0f;
        if (!Vertical) dy = 0f;
        if (Math.Abs(dx) < 1e-4f && Math.Abs(dy) < 1e-4f) return;
        Content.AnchoredPosition += new Vector2(dx, dy);
        var v = Velocity;
        if (dx != 0f) v.X = 0f;
        if (dy != 0f) v.Y = 0f;
        Velocity = v;
    }

    /// <summary>Viewport and content rectangles in the viewport's local space.</summary>
    private (Rect Viewport, Rect Content) Bounds()
    {
        var view = View;
        var toView = Matrix.Invert(view.LocalToCanvas);
        var content = UIRect.Bounds(Content!.Rect, Content.LocalToCanvas * toView);
        return (view.Rect, content);
    }
}
