using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>
/// Drags <see cref="Content"/> (a child of <see cref="Viewport"/>) along the allowed axes, keeps it inside the
/// viewport (content smaller than the viewport sits at the top-left), and glides on after release when
/// <see cref="Inertia"/> is on. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// The wheel over the list moves it by <see cref="WheelStep"/> a notch; with <see cref="KeyStep"/> set, the arrow
/// keys move it a step, Page Up/Down a viewport and Home/End to an end, while its canvas is shown and usable.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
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
    /// <summary>Canvas units a wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>Canvas units an arrow key moves the content; 0 leaves the keys alone.</summary>
    public float KeyStep { get; set; }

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

    /// <summary>The part of the content the viewport shows along the scrolling axis, 0..1.</summary>
    public float ShownFraction
    {
        get
        {
            if (Content == null) return 1f;
            var (vp, c) = Bounds();
            float view = Vertical ? vp.Height : vp.Width, all = Vertical ? c.Height : c.Width;
            return all <= view || all <= 0f ? 1f : view / all;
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

    public void OnScroll(float notches)
    {
        if (Content == null || _dragging) return;
        ScrollBy(notches * WheelStep);
    }

    /// <summary>Moves the view towards the top by this many canvas units (negative: towards the end).</summary>
    public void ScrollBy(float units)
    {
        if (Content == null) return;
        Velocity = Vector2.Zero;
        // Content moving down shows what is above.
        Content.AnchoredPosition += Vertical ? new Vector2(0f, -units) : new Vector2(units, 0f);
        Clamp();
    }

    private void ReadKeys()
    {
        if (KeyStep <= 0f || _dragging || !IsShown()) return;
        var input = GameObject.Engine.Input;
        float page = Vertical ? View.Rect.Height : View.Rect.Width;
        if (input.GetKeyDown(Input.Key.Up)) ScrollBy(KeyStep);
        if (input.GetKeyDown(Input.Key.Down)) ScrollBy(-KeyStep);
        if (input.GetKeyDown(Input.Key.PageUp)) ScrollBy(page);
        if (input.GetKeyDown(Input.Key.PageDown)) ScrollBy(-page);
        if (input.GetKeyDown(Input.Key.Home)) NormalizedPosition = new Vector2(0f, 1f);
        if (input.GetKeyDown(Input.Key.End)) NormalizedPosition = new Vector2(1f, 0f);
    }

    /// <summary>Under enabled canvases and groups that take input: what the player sees and can use.</summary>
    private bool IsShown()
    {
        if (!IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(GameObject)) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null && !canvas.Enabled) return false;
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.Alpha <= 0f) return false;
        }
        return true;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        ReadKeys();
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
