using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the world, filling the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world at the object's position (labels over cars), drawn right after the world.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. An overlay canvas is laid out in reference units: its size is the screen divided by a
/// scale factor chosen to match the reference width, height or a blend of both (log-space, so 0.5 treats a
/// screen twice as wide and half as tall as the reference as scale 1). Root canvases draw in
/// <see cref="SortingOrder"/>; a canvas nested inside another only switches its subtree on or off with
/// <see cref="Component.Enabled"/>.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>
    /// Never lets the blend cut the reference off: the scale is at most what shows the whole reference rectangle,
    /// so a portrait layout stays whole on a landscape window (with room to spare at the sides).
    /// </summary>
    public bool KeepReferenceVisible { get; set; }

    /// <summary>Higher draws later (on top). Ties draw in creation order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; if (IsRoot && EnabledCalled) GameObject.Engine.UI.CanvasOrderChanged(); }
    }

    /// <summary>Covers the whole screen, the strip of <see cref="ScreenState.BottomInset"/> included (a banner, a full-screen advert).</summary>
    public bool IgnoreBottomInset { get; set; }

    internal int CreationIndex;
    public bool IsRoot => FindParentCanvas() == null;
    public UIRect RectTransform { get; private set; } = null!;

    protected internal override void Awake()
    {
        RectTransform = UIRect.On(GameObject);
    }

    protected internal override void OnEnable()
    {
        if (IsRoot) GameObject.Engine.UI.AddCanvas(this);
    }

    protected internal override void OnDisable() => GameObject.Engine.UI.RemoveCanvas(this);

    /// <summary>Canvas units per screen pixel's inverse: screen pixels = canvas units × ScaleFactor.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return 1f;
            var screen = GameObject.Engine.Screen;
            return Scale(screen.Width, UsableHeight(screen));
        }
    }

    private float Scale(float width, float height)
    {
        float s = ScaleFor(width, height, ReferenceResolution, MatchWidthOrHeight);
        if (!KeepReferenceVisible) return s;
        return MathF.Min(s, MathF.Min(width / ReferenceResolution.X, height / ReferenceResolution.Y));
    }

    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, MathHelper.Lerp(logW, logH, Math.Clamp(match, 0f, 1f)));
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return ReferenceResolution;
            var screen = GameObject.Engine.Screen;
            float height = UsableHeight(screen);
            float s = Scale(screen.Width, height);
            return new Vector2(screen.Width / s, height / s);
        }
    }

    /// <summary>
    /// Canvas space (centre origin, y up) to screen pixels (top-left origin, y down). A world-space canvas is
    /// treated as a billboard at its projected position, one canvas unit being LossyScale.X metres there.
    /// </summary>
    public Matrix CanvasToScreen
    {
        get
        {
            var screen = GameObject.Engine.Screen;
            if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                float s = ScaleFactor;
                return Matrix.CreateScale(s, -s, 1f) * Matrix.CreateTranslation(screen.Width * 0.5f, UsableHeight(screen) * 0.5f, 0f);
            }
            var cam = GameObject.Engine.MainCamera;
            if (cam == null) return Matrix.CreateScale(0f);
            var p = Transform.Position;
            var centre = cam.WorldToScreenPoint(p);
            float metresPerUnit = Transform.LossyScale.X;
            var right = cam.WorldToScreenPoint(p + Vector3.UnitX);
            float pxPerMetre = Vector2.Distance(centre, right);
            float k = pxPerMetre * metresPerUnit;
            return Matrix.CreateScale(k, -k, 1f) * Matrix.CreateTranslation(centre.X, centre.Y, 0f);
        }
    }

    private float UsableHeight(ScreenState screen) => IgnoreBottomInset ? screen.Height : screen.Height - screen.BottomInset;

    /// <summary>Sort key: world-space canvases first, then overlays by order, ties by creation.</summary>
    internal long SortKey => ((RenderMode == CanvasRenderMode.WorldSpace ? 0L : 1L) << 62)
                             + ((long)(_sortingOrder + int.MaxValue / 2) << 24) + (CreationIndex & 0xFFFFFF);

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
