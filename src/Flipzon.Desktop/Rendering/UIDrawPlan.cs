using Flipzon.Engine.Rendering;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Desktop.Rendering;

/// <summary>
/// The order a frame's UI list is drawn in, and what of it need not be drawn. Every texture switch ends a
/// draw call and every covered pixel is blended all the same (under a software GL both cost dearly), so:
/// <list type="bullet">
/// <item>a graphic moves back to join the last run of graphics with its texture and clip when it overlaps
/// nothing drawn in between; graphics that overlap keep their order, so the picture stays the same;</item>
/// <item>a graphic wholly under an opaque panel drawn later (the menu under a popup's card) is left out;</item>
/// <item><see cref="ScreenCovered"/> tells when an opaque picture fills the screen, so the world under the UI
/// need not be drawn.</item>
/// </list>
/// Bounds are screen pixels and generous (shadows, outlines, glyphs past their line box, antialiased edges).
/// </summary>
public sealed class UIDrawPlan
{
    private enum Kind { Alone, Shapes, RegularText, BoldText, Sprite }

    private struct Entry
    {
        public Kind Kind;
        public object? Texture;
        public int Clip;
        public Rect Bounds;
        public Rect Opaque;
        public bool Hidden;
        public int Next;
    }

    private struct Run
    {
        public Kind Kind;
        public object? Texture;
        public int Clip;
        public Rect Bounds;
        public int First, Last;
    }

    // Antialiased edges and glyphs reaching a little past the box they were measured in.
    private const float EdgePixels = 2f;
    // How far back a graphic looks for its run, and how many graphics it checks for overlap on the way.
    private const int MaxRunsBack = 24;
    private const int MaxChecks = 160;
    // Panels smaller than this share of the screen are not worth checking others against.
    private const float MinOccluderShare = 0.02f;
    private const int MaxOccluders = 8;
    private static readonly Rect Everywhere = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private Entry[] _entries = new Entry[256];
    private Run[] _runs = new Run[64];
    private int[] _order = new int[256];
    private readonly Rect[] _clips = new Rect[16];
    private readonly int[] _occluders = new int[MaxOccluders];
    private readonly (float Top, float Bottom)[] _bands = new (float, float)[8];
    private readonly Dictionary<Sprite, int> _opaqueSprites = new(ReferenceEqualityComparer.Instance);
    private int _count, _runCount, _drawn;

    /// <summary>Whether bold texts come from the regular face's glyph atlas (one font file for both).</summary>
    public bool BoldSharesAtlas { get; set; }

    /// <summary>Indices into the list, in drawing order; hidden graphics are not among them.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _drawn);

    /// <summary>An opaque picture covers the whole screen: nothing drawn before the UI shows.</summary>
    public bool ScreenCovered { get; private set; }

    /// <summary>Draw calls the order needs at least (one per run).</summary>
    public int Runs => _runCount;

    public void Plan(IReadOnlyList<UIDrawItem> list, int screenWidth, int screenHeight)
    {
        _count = list.Count;
        if (_entries.Length < _count)
        {
            Array.Resize(ref _entries, Math.Max(_count, _entries.Length * 2));
            Array.Resize(ref _order, _entries.Length);
        }
        int clips = 0;
        for (int i = 0; i < _count; i++) Describe(list[i], ref _entries[i], ref clips);
        HideCovered(new Rect(0f, 0f, screenWidth, screenHeight));
        Batch();
    }

    private void Describe(in UIDrawItem item, ref Entry e, ref int clips)
    {
        e = default;
        e.Next = -1;
        e.Clip = ClipId(item, ref clips);
        var m = item.LocalToScreen;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 < 0f;
        if (item.Canvas.RenderMode == CanvasRenderMode.WorldSpace || new Vector2(m.M11, m.M12).Length() < 1e-6f)
        {
            // A label in the world (a camera's projection) or one scaled away: drawn where it stands, passed by nothing.
            e.Kind = Kind.Alone;
            e.Bounds = Everywhere;
            return;
        }
        switch (item.Graphic)
        {
            case Image image: DescribeImage(image, item, axisAligned, ref e); break;
            case Text text: DescribeText(text, item, BoldSharesAtlas, ref e); break;
            default: e.Kind = Kind.Alone; e.Bounds = Everywhere; break;
        }
        if (item.HasClip)
        {
            e.Bounds = e.Bounds.Intersect(Grow(item.Clip, 1f));
            e.Opaque = e.Opaque.Intersect(item.Clip);
        }
    }

    private int ClipId(in UIDrawItem item, ref int clips)
    {
        if (!item.HasClip) return 0;
        for (int k = clips - 1; k >= 0; k--)
            if (_clips[k] == item.Clip) return k + 1;
        if (clips == _clips.Length) return -1 - clips; // too many masks in one frame: this one batches alone
        _clips[clips++] = item.Clip;
        return clips;
    }

    private void DescribeImage(Image image, in UIDrawItem item, bool axisAligned, ref Entry e)
    {
        var rect = item.Rect;
        var local = rect;
        bool shadow = image.ShadowColor.A > 0;
        if (shadow) local = Union(local, Offset(rect, image.ShadowOffset));
        e.Bounds = Grow(UIRect.Bounds(local, item.LocalToScreen), EdgePixels);

        bool border = image.BorderWidth > 0f && image.BorderColor.A > 0;
        if (image.FillMethod == FillMethod.Radial360 || (image.Sprite != null && (shadow || border)))
        {
            // Drawn in several textures or straight to the device: it stays where it is.
            e.Kind = Kind.Alone;
            return;
        }
        if (image.Sprite != null)
        {
            e.Kind = Kind.Sprite;
            e.Texture = image.Sprite;
            if (axisAligned && item.Alpha >= 1f && image.Color.A == 255 && image.FillMethod == FillMethod.None
                && !image.PreserveAspect && IsOpaque(image.Sprite))
                e.Opaque = UIRect.Bounds(rect, item.LocalToScreen); // clamped sampling: opaque to its very edge
            return;
        }
        e.Kind = Kind.Shapes;
        if (!axisAligned || item.Alpha < 1f || image.FillMethod != FillMethod.None) return;
        bool fillOpaque = image.Color.A == 255;
        // With a border the outer shape is the border's colour; the fill covers the inside.
        if (border ? image.BorderColor.A < 255 || (!fillOpaque && image.BorderWidth * 2f < Math.Min(rect.Width, rect.Height)) : !fillOpaque)
            return;
        float radius = Math.Min(image.CornerRadius, Math.Min(rect.Width, rect.Height) * 0.5f);
        // The larger arm of the cross a rounded rectangle is solid in.
        var arm = rect.Width - 2f * radius >= rect.Height - 2f * radius
            ? new Rect(rect.X, rect.Y + radius, rect.Width, rect.Height - 2f * radius)
            : new Rect(rect.X + radius, rect.Y, rect.Width - 2f * radius, rect.Height);
        var opaque = UIRect.Bounds(arm, item.LocalToScreen);
        // A square-cornered fill is one solid quad: opaque to its edge. Rounded ones fade at their edges.
        var m = item.LocalToScreen;
        e.Opaque = radius * MathF.Min(MathF.Abs(m.M11), MathF.Abs(m.M22)) < 0.75f ? opaque : Grow(opaque, -EdgePixels);
    }

    private static void DescribeText(Text text, in UIDrawItem item, bool boldShares, ref Entry e)
    {
        e.Kind = text.Bold && !boldShares ? Kind.BoldText : Kind.RegularText;
        var lines = text.Lines;
        var rect = item.Rect;
        float size = text.RenderFontSize, lineH = text.RenderLineHeight;
        // A focused field's caret stands a few units past the last line.
        float caret = size * 0.25f + 4f;
        if (lines.Count == 0)
        {
            // Nothing but maybe a caret, which is drawn from the shapes' texture.
            e.Kind = Kind.Alone;
            e.Bounds = Grow(UIRect.Bounds(new Rect(rect.X - caret, rect.Y - lineH, rect.Width + 2f * caret, rect.Height + 2f * lineH),
                item.LocalToScreen), EdgePixels);
            return;
        }
        var widths = text.LineWidths;
        float block = lines.Count * lineH;
        float top = rect.Y + rect.Height - (rect.Height - block) * text.Alignment.FromTop();
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            float left = rect.X + (rect.Width - widths[i]) * text.Alignment.Horizontal();
            x0 = Math.Min(x0, left);
            x1 = Math.Max(x1, left + widths[i]);
        }
        float grow = Math.Max(0f, text.OutlineWidth), gx = grow + caret, gy = grow + lineH * 0.15f;
        var local = new Rect(x0 - gx, top - block - gy, x1 - x0 + 2f * gx, block + 2f * gy);
        if (text.ShadowColor.A > 0) local = Union(local, Offset(local, text.ShadowOffset));
        e.Bounds = Grow(UIRect.Bounds(local, item.LocalToScreen), EdgePixels);
    }

    private bool IsOpaque(Sprite sprite)
    {
        if (_opaqueSprites.TryGetValue(sprite, out int version) && Math.Abs(version) == sprite.Version + 1) return version > 0;
        bool opaque = true;
        foreach (var p in sprite.Pixels)
            if (p.A != 255) { opaque = false; break; }
        if (_opaqueSprites.Count >= 256) _opaqueSprites.Clear();
        _opaqueSprites[sprite] = opaque ? sprite.Version + 1 : -(sprite.Version + 1);
        return opaque;
    }

    /// <summary>From the top down: a graphic wholly inside an opaque panel above it is hidden.</summary>
    private void HideCovered(Rect screen)
    {
        int occluders = 0, bands = 0;
        // Every pixel's centre: what covers these, covers the screen.
        var centres = Grow(screen, -0.5f);
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            for (int k = 0; k < occluders; k++)
            {
                if (!Inside(e.Bounds, _entries[_occluders[k]].Opaque)) continue;
                e.Hidden = true;
                break;
            }
            if (e.Hidden || e.Opaque.Width <= 0f || e.Opaque.Height <= 0f) continue;
            // Bands across the whole width (a backdrop above the banner's strip, the strip) may cover the screen together.
            if (e.Opaque.X <= centres.X && e.Opaque.X + e.Opaque.Width >= centres.X + centres.Width && bands < _bands.Length)
                _bands[bands++] = (e.Opaque.Y, e.Opaque.Y + e.Opaque.Height);
            float share = e.Opaque.Width * e.Opaque.Height / (screen.Width * screen.Height);
            if (share < MinOccluderShare) continue;
            if (occluders < MaxOccluders) _occluders[occluders++] = i;
            else
            {
                // Keep the largest panels.
                int smallest = 0;
                for (int k = 1; k < occluders; k++)
                    if (Area(_entries[_occluders[k]].Opaque) < Area(_entries[_occluders[smallest]].Opaque)) smallest = k;
                if (Area(_entries[_occluders[smallest]].Opaque) < Area(e.Opaque)) _occluders[smallest] = i;
            }
        }
        ScreenCovered = Covers(bands, centres.Y, centres.Y + centres.Height);
    }

    /// <summary>Whether the bands, taken together, span top to bottom.</summary>
    private bool Covers(int bands, float top, float bottom)
    {
        float reached = top;
        for (bool grew = true; grew && reached < bottom;)
        {
            grew = false;
            for (int k = 0; k < bands; k++)
            {
                var (y0, y1) = _bands[k];
                if (y0 > reached || y1 <= reached) continue;
                reached = y1;
                grew = true;
            }
        }
        return reached >= bottom;
    }

    private void Batch()
    {
        _runCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Hidden) continue;
            int target = e.Kind == Kind.Alone ? -1 : FindRun(e);
            if (target < 0)
            {
                if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
                target = _runCount++;
                _runs[target] = new Run { Kind = e.Kind, Texture = e.Texture, Clip = e.Clip, Bounds = e.Bounds, First = i, Last = i };
                continue;
            }
            ref var run = ref _runs[target];
            _entries[run.Last].Next = i;
            run.Last = i;
            run.Bounds = Union(run.Bounds, e.Bounds);
        }
        _drawn = 0;
        for (int r = 0; r < _runCount; r++)
            for (int i = _runs[r].First; i >= 0; i = _entries[i].Next)
                _order[_drawn++] = i;
    }

    /// <summary>The latest run this graphic can join without passing anything it overlaps; -1 when none.</summary>
    private int FindRun(in Entry e)
    {
        int checks = 0;
        for (int r = _runCount - 1; r >= 0 && r >= _runCount - MaxRunsBack; r--)
        {
            ref var run = ref _runs[r];
            if (run.Kind == e.Kind && ReferenceEquals(run.Texture, e.Texture) && run.Clip == e.Clip && run.Clip >= 0) return r;
            if (!Overlaps(run.Bounds, e.Bounds)) continue;
            for (int i = run.First; i >= 0; i = _entries[i].Next)
            {
                if (++checks > MaxChecks || Overlaps(_entries[i].Bounds, e.Bounds)) return -1;
            }
        }
        return -1;
    }

    private static Rect Grow(Rect r, float by)
    {
        var g = new Rect(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);
        return g.Width < 0f || g.Height < 0f ? default : g;
    }

    private static Rect Offset(Rect r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    private static float Area(Rect r) => r.Width * r.Height;

    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static bool Inside(Rect inner, Rect outer) =>
        outer.Width > 0f && outer.Height > 0f && inner.X >= outer.X && inner.Y >= outer.Y
        && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
