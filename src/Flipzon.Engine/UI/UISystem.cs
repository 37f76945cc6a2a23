using Flipzon.Engine.Core;
using Flipzon.Engine.Input;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>One graphic to draw, in draw order, with everything the host needs resolved.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>The graphic's local space (pivot origin, y up) to screen pixels (top-left origin).</summary>
    public Matrix LocalToScreen;
    /// <summary>The graphic's rectangle in its local space.</summary>
    public Rect Rect;
    /// <summary>Product of the canvas groups above it.</summary>
    public float Alpha;
    public bool HasClip;
    /// <summary>Screen-pixel clip from the masks above it.</summary>
    public Rect Clip;
    /// <summary>False inside a canvas group that lets the pointer through.</summary>
    public bool BlocksRaycasts;
}

/// <summary>
/// The UI of one engine: its root canvases, the frame's layout (its draw list), and the pointer events.
/// The UI is laid out once a frame and hit-testing and drawing share that layout: in the window it is made for
/// the draw after a frame, and the next frame's hit-tests read it, so a press lands on what the player saw;
/// headless, the frame's first hit-test makes it. Input is read at the start of the frame;
/// <see cref="UIEvents.IsPointerOverUI"/> and <see cref="UIEvents.PointerCapturedByUI"/> may be asked from any
/// Update. Press, drag, release, click and typed text are delivered after LateUpdate, as a frame system, so UI
/// handlers never run in the middle of other components' Update.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    // Sized for a race's HUD, labels and popups at the first list, so the first frames of a scene do not grow
    // it; an engine that never draws (a verifier's, a test's) never pays for it.
    private const int DrawCapacity = 512;
    private readonly List<UIDrawItem> _draw = new();
    private readonly PointerEventData _event = new();
    private bool _orderDirty;
    private int _creationCounter;
    // The frame the layout was made in, and whether inside that frame's tick or after it (for its draw).
    private int _layoutFrame = -1;
    private bool _layoutInTick;
    private Rect _onScreen, _maskScreen;

    private int _pressEvalFrame = -1;
    private Graphic? _pressHit;
    private Component? _downHandler, _clickHandler, _dragHandler;
    private bool _pressActive, _dragging, _captured;
    private int _capturedReleaseFrame = -1;
    private int _overFrame = -1;
    private bool _over;
    private Vector2 _lastPosition;

    /// <summary>Made by its engine, which runs it as a frame system.</summary>
    internal UISystem(GameEngine engine) => _engine = engine;

    /// <summary>Pointer movement (screen pixels) that turns a press into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    public ISelectHandler? Selected { get; private set; }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        if (c.CreationIndex == 0) c.CreationIndex = ++_creationCounter;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>The enabled canvases, in the order they were added.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;
    internal void CanvasOrderChanged() => _orderDirty = true;

    /// <summary>The frame's layout: every visible graphic, bottom first, laid out at most once a frame.</summary>
    public IReadOnlyList<UIDrawItem> FrameLayout
    {
        get
        {
            if (!LayoutCurrent) BuildDrawList();
            return _draw;
        }
    }

    // Inside a tick, the layout drawn after the previous frame (or one made earlier in this tick) serves; between
    // frames, only one made after this frame's tick.
    private bool LayoutCurrent
    {
        get
        {
            if (_layoutFrame < 0) return false;
            var clock = _engine.Clock;
            int frame = clock.FrameCount;
            if (!clock.InFrame) return _layoutFrame == frame && !_layoutInTick;
            return _layoutInTick ? _layoutFrame == frame : _layoutFrame == frame - 1;
        }
    }

    /// <summary>Layouts made so far: the host benches show one a frame.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Lays out every active canvas now and lists its visible graphics, bottom first.</summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        LayoutCount++;
        _layoutFrame = _engine.Clock.FrameCount;
        _layoutInTick = _engine.Clock.InFrame;
        if (_draw.Capacity < DrawCapacity) _draw.Capacity = DrawCapacity;
        _draw.Clear();
        var screen = _engine.Screen;
        _onScreen = new Rect(-OffScreenMargin, -OffScreenMargin, screen.Width + 2 * OffScreenMargin, screen.Height + 2 * OffScreenMargin);
        _maskScreen = new Rect(-CullMargin, -CullMargin, screen.Width + 2 * CullMargin, screen.Height + 2 * CullMargin);
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var toScreen = canvas.CanvasToScreen;
            Visit(canvas.GameObject, canvas, Matrix.Identity, default, toScreen, 1f, false, default, true, true);
        }
        return _draw;
    }

    private void Visit(GameObject node, Canvas canvas, Matrix parentToCanvas, Rect parentRect, in Matrix toScreen,
                       float alpha, bool hasClip, Rect clip, bool blocks, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        if (!isRoot)
        {
            var nested = node.GetComponent<Canvas>();
            if (nested != null && !nested.Enabled) return;
        }
        var rect = node.GetComponent<UIRect>();
        Matrix m = parentToCanvas;
        Rect r = parentRect;
        if (rect != null)
        {
            LayoutNode(rect, canvas, isRoot, parentToCanvas, parentRect);
            var group = node.GetComponent<LayoutGroup>();
            if (group != null && group.IsActiveAndEnabled)
            {
                group.Arrange();
                LayoutNode(rect, canvas, isRoot, parentToCanvas, parentRect);
            }
            m = rect.CachedLocalToCanvas;
            r = rect.CachedRect;

            var cg = node.GetComponent<CanvasGroup>();
            if (cg != null && cg.IsActiveAndEnabled)
            {
                alpha *= cg.Alpha;
                blocks &= cg.BlocksRaycasts;
            }
            var g = node.GetComponent<Graphic>();
            bool drawn = g != null && g.IsActiveAndEnabled;
            var mask = node.GetComponent<RectMask>();
            bool masks = mask != null && mask.IsActiveAndEnabled;
            if (drawn || masks)
            {
                var localToScreen = m * toScreen;
                var bounds = UIRect.Bounds(r, localToScreen);
                // Inside a mask, a graphic wholly outside the visible part is neither drawn nor hit (long scroll
                // lists); elsewhere one wholly off the screen (the menu page that is not showing).
                if (drawn && (hasClip ? Overlaps(bounds, clip, CullMargin) : Overlaps(bounds, _onScreen, 0f)))
                {
                    _draw.Add(new UIDrawItem
                    {
                        Graphic = g!, Canvas = canvas, LocalToScreen = localToScreen, Rect = r, Alpha = alpha,
                        HasClip = hasClip, Clip = clip, BlocksRaycasts = blocks,
                    });
                }
                if (masks)
                {
                    // What lies past the screen's edges is as hidden as what the mask hides.
                    clip = (hasClip ? clip.Intersect(bounds) : bounds).Intersect(_maskScreen);
                    hasClip = true;
                }
            }
        }
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).GameObject, canvas, m, r, toScreen, alpha, hasClip, clip, blocks, false);
    }

    /// <summary>Screen pixels a masked graphic may lie outside the visible part and still be drawn (shadows, outlines).</summary>
    private const float CullMargin = 12f;

    /// <summary>
    /// Screen pixels an unmasked graphic may lie off the screen and still be drawn: shadows, outlines and a text
    /// a little wider than its rectangle reach past it.
    /// </summary>
    private const float OffScreenMargin = 64f;

    private static bool Overlaps(Rect a, Rect clip, float margin) =>
        a.X <= clip.X + clip.Width + margin && a.X + a.Width >= clip.X - margin
        && a.Y <= clip.Y + clip.Height + margin && a.Y + a.Height >= clip.Y - margin;

    private static void LayoutNode(UIRect rect, Canvas canvas, bool isRoot, in Matrix parentToCanvas, Rect parentRect)
    {
        if (isRoot) rect.FillCanvas(canvas);
        else rect.Layout(parentToCanvas, parentRect);
    }

    /// <summary>
    /// The topmost graphic that catches the pointer at a screen pixel, or null: in the frame's layout during a
    /// frame; between frames, where no frame shares it, in the UI as it stands.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (!_engine.Clock.InFrame || !LayoutCurrent) BuildDrawList();
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var item = _draw[i];
            if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget) continue;
            if (item.HasClip && !item.Clip.Contains(screen)) continue;
            if (UIRect.ContainsScreenPoint(screen, item.Rect, item.LocalToScreen)) return item.Graphic;
        }
        return null;
    }

    /// <summary>The nearest component on the object or above it that handles events of kind T.</summary>
    public static T? FindHandler<T>(GameObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var h = t.GameObject.GetComponent<T>();
            if (h is Component c && c.IsActiveAndEnabled) return h;
        }
        return null;
    }

    public bool IsPointerOverUI
    {
        get
        {
            int frame = _engine.Clock.FrameCount;
            if (_overFrame != frame)
            {
                _overFrame = frame;
                _over = Raycast(_engine.Input.PointerPosition) != null;
            }
            return _over;
        }
    }

    /// <summary>True from the frame a press lands on UI through the frame it is released.</summary>
    public bool PointerCapturedByUI
    {
        get
        {
            EvaluatePress();
            return _captured || _capturedReleaseFrame == _engine.Clock.FrameCount;
        }
    }

    public void Select(ISelectHandler? handler)
    {
        if (ReferenceEquals(handler, Selected)) return;
        Deselect();
        Selected = handler;
        handler?.OnSelect();
    }

    public void Deselect()
    {
        var old = Selected;
        Selected = null;
        old?.OnDeselect();
    }

    private void EvaluatePress()
    {
        var input = _engine.Input;
        int frame = _engine.Clock.FrameCount;
        if (!input.PointerPressedThisFrame || _pressEvalFrame == frame) return;
        _pressEvalFrame = frame;
        _pressHit = Raycast(input.PointerPosition);
        _captured = _pressHit != null;
        _downHandler = FindHandler<IPointerDownHandler>(_pressHit?.GameObject) as Component;
        _clickHandler = FindHandler<IPointerClickHandler>(_pressHit?.GameObject) as Component;
        _dragHandler = FindHandler<IDragHandler>(_pressHit?.GameObject) as Component;
    }

    void IFrameSystem.OnFrame(float deltaTime, float unscaledDeltaTime)
    {
        var input = _engine.Input;
        var pos = input.PointerPosition;
        _event.Delta = pos - _lastPosition;
        _event.Position = pos;
        _lastPosition = pos;

        if (input.PointerPressedThisFrame) Press(pos);
        else if (_pressActive && input.PointerDown) Hold(pos);
        else if (_pressActive && input.PointerReleasedThisFrame) Release(pos);
        if (input.ScrollWheel != 0f && !_dragging)
            FindHandler<IScrollHandler>(Raycast(pos)?.GameObject)?.OnScroll(input.ScrollWheel);

        DeliverText(input);
    }

    private void Press(Vector2 pos)
    {
        EvaluatePress();
        _pressActive = true;
        _dragging = false;
        _event.PressPosition = pos;
        _event.Dragging = false;
        var select = FindHandler<ISelectHandler>(_pressHit?.GameObject);
        if (!ReferenceEquals(select, Selected)) Deselect();
        if (Alive(_downHandler)) ((IPointerDownHandler)_downHandler!).OnPointerDown(_event);
    }

    private void Hold(Vector2 pos)
    {
        if (!_dragging && Alive(_dragHandler) && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
        {
            // A drag cancels the press: the pressed button lets go and will not click.
            if (Alive(_downHandler) && _downHandler is IPointerUpHandler up) up.OnPointerUp(_event);
            _downHandler = null;
            _clickHandler = null;
            _dragging = true;
            _event.Dragging = true;
            ((IDragHandler)_dragHandler!).OnBeginDrag(_event);
        }
        if (_dragging && _event.Delta != Vector2.Zero && Alive(_dragHandler)) ((IDragHandler)_dragHandler!).OnDrag(_event);
    }

    private void Release(Vector2 pos)
    {
        if (_dragging)
        {
            if (Alive(_dragHandler)) ((IDragHandler)_dragHandler!).OnEndDrag(_event);
        }
        else
        {
            if (Alive(_downHandler) && _downHandler is IPointerUpHandler up) up.OnPointerUp(_event);
            if (Alive(_clickHandler))
            {
                var hit = Raycast(pos);
                if (ReferenceEquals(FindHandler<IPointerClickHandler>(hit?.GameObject), _clickHandler))
                    ((IPointerClickHandler)_clickHandler!).OnPointerClick(_event);
            }
        }
        if (_captured) _capturedReleaseFrame = _engine.Clock.FrameCount;
        _pressActive = _dragging = _captured = false;
        _event.Dragging = false;
        _pressHit = null;
        _downHandler = _clickHandler = _dragHandler = null;
    }

    private void DeliverText(InputState input)
    {
        if (Selected is Component c && !c.IsActiveAndEnabled) { Deselect(); return; }
        if (Selected == null) return;
        if (input.GetKeyDown(Key.Escape) && Selected is InputField field) { field.Revert(); Deselect(); return; }
        Selected.OnTextInput(input.TextThisFrame);
        if (input.GetKeyDown(Key.Enter)) Deselect();
    }

    private static bool Alive(Component? c) => c != null && c.IsActiveAndEnabled;

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortKey > c.SortKey) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }
}
