using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of itself), an anchored position (pivot relative to the anchor point) and a size delta
/// (added to the anchors' span). Canvas units, y up. Rotation and scale come from the object's
/// <see cref="Transform"/> (LocalRotation in degrees, LocalScale x/y), so pop and spin animations work on it.
/// Children draw after their parent and in sibling order.
/// </summary>
public sealed class UIRect : Component
{
    private Matrix _localToCanvas = Matrix.Identity;
    private Rect _rect;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Extra scale for press feedback; kept apart from the transform's scale so animations don't fight it.</summary>
    public float FeedbackScale { get; set; } = 1f;

    /// <summary>The object's rectangle, added if it has none yet.</summary>
    internal static UIRect On(GameObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();

    public UIRect? ParentRect => Transform.Parent?.GameObject.GetComponent<UIRect>();

    /// <summary>Fills the parent: anchors at the corners, no size delta.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Pins anchors and pivot to one point of the parent and sets position and size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle relative to the pivot, in the element's own units (like Unity's rect).</summary>
    public Rect Rect { get { Refresh(); return _rect; } }
    public float Width => Rect.Width;
    public float Height => Rect.Height;
    /// <summary>Local space (pivot origin) to canvas space (canvas centre origin).</summary>
    public Matrix LocalToCanvas { get { Refresh(); return _localToCanvas; } }

    /// <summary>Sets the size along one axis keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSize(float width, float height)
    {
        var span = ParentSpan();
        SizeDelta = new Vector2(width - span.X, height - span.Y);
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        Refresh();
        Corners(_rect, _localToCanvas, corners);
    }

    /// <summary>The axis-aligned bounds in screen pixels (top-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = RootCanvas;
            if (canvas == null) return default;
            Refresh();
            return Bounds(_rect, _localToCanvas * canvas.CanvasToScreen);
        }
    }

    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>A screen pixel in this element's local space (pivot origin, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = RootCanvas;
        if (canvas == null) return Vector2.Zero;
        Refresh();
        return Vector2.Transform(screen, Matrix.Invert(_localToCanvas * canvas.CanvasToScreen));
    }

    internal Matrix CachedLocalToCanvas => _localToCanvas;
    internal Rect CachedRect => _rect;

    /// <summary>Whether a screen pixel lies inside the (possibly rotated or scaled) rectangle.</summary>
    internal static bool ContainsScreenPoint(Vector2 screen, Rect rect, Matrix localToScreen)
    {
        float det = localToScreen.M11 * localToScreen.M22 - localToScreen.M12 * localToScreen.M21;
        if (Math.Abs(det) < 1e-12f) return false;
        return rect.Contains(Vector2.Transform(screen, Matrix.Invert(localToScreen)));
    }

    internal static void Corners(Rect r, in Matrix m, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>The axis-aligned box around a rectangle carried through a transform.</summary>
    public static Rect Bounds(Rect r, in Matrix m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(r, m, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Recomputes this element's layout from its ancestors' (fresh every call: values change mid-frame).</summary>
    internal void Refresh()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) { FillCanvas(canvas); return; }
        var parent = ParentRect;
        if (parent == null) { Layout(Matrix.Identity, default); return; }
        parent.Refresh();
        Layout(parent._localToCanvas, parent._rect);
    }

    /// <summary>The root rectangle: the whole canvas, centred on its origin.</summary>
    internal void FillCanvas(Canvas canvas)
    {
        var size = canvas.Size;
        _localToCanvas = Matrix.Identity;
        _rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>Places this element inside a parent whose layout is already known.</summary>
    internal void Layout(in Matrix parentToCanvas, Rect parentRect)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        _rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        float f = FeedbackScale;
        _localToCanvas = Matrix.CreateScale(s.X * f, s.Y * f, 1f)
                         * Matrix.CreateRotationZ(MathHelper.ToRadians(Transform.LocalRotation))
                         * Matrix.CreateTranslation(pivotPos.X, pivotPos.Y, 0f)
                         * parentToCanvas;
    }

    private Vector2 ParentSpan()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        return (AnchorMax - AnchorMin) * parent.Rect.Size;
    }
}
