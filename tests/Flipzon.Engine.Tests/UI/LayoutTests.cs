using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 0f, 1f, 1080f, 1920f)]
    [InlineData(1920, 1080, 0.5f, 1f, 1920f, 1080f)]     // twice as wide, half as tall: the blend cancels out
    [InlineData(1920, 1080, 1f, 0.5625f, 3413.33f, 1920f)] // height matched: the wide window shows more width
    [InlineData(1920, 1080, 0f, 1.7778f, 1080f, 607.5f)]
    [InlineData(810, 1755, 0f, 0.75f, 1080f, 2340f)]
    public void Canvas_scales_reference_resolution_to_screen(int w, int h, float match, float scale, float cw, float ch)
    {
        using var s = new UITestScene(w, h, match);
        Assert.Equal(scale, s.Canvas.ScaleFactor, 3);
        Assert.Equal(cw, s.Canvas.Size.X, 0);
        Assert.Equal(ch, s.Canvas.Size.Y, 0);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]     // the reference's own shape: no change
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)] // landscape: the whole height shows, the width has room to spare
    [InlineData(540, 885, 0.4609f, 1171.5f, 1920f)] // a little shorter than the reference: the blend would cut the top and bottom
    [InlineData(810, 1755, 0.75f, 1080f, 2340f)]   // taller: the blend already shows all of it
    public void Keeping_the_reference_visible_caps_the_blended_scale(int w, int h, float scale, float cw, float ch)
    {
        using var s = new UITestScene(w, h);
        s.Canvas.KeepReferenceVisible = true;
        Assert.Equal(scale, s.Canvas.ScaleFactor, 3);
        Assert.Equal(cw, s.Canvas.Size.X, 0);
        Assert.Equal(ch, s.Canvas.Size.Y, 0);
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> PlacementCases => new()
    {
        // anchor, pivot, anchored position, size delta -> screen rect on 540 x 960 (scale 0.5)
        { new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new(1, 1), new Rect(485, 10, 50, 25) },
        { new(0, 0), new(0, 0), new(0, 0), new(200, 100), new(0, 0), new Rect(0, 910, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 100), new(200, 100), new(0.5f, 0.5f), new Rect(220, 405, 100, 50) },
        // stretched: anchors at the corners, a negative size delta insets every edge
        { new(0, 0), new(0.5f, 0.5f), new(0, 0), new(-40, -40), new(1, 1), new Rect(10, 10, 520, 940) },
        // stretched horizontally only, 80 units tall at the top
        { new(0, 1), new(0.5f, 1), new(0, 0), new(0, 80), new(1, 1), new Rect(0, 0, 540, 40) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Anchors_pivot_and_size_place_the_rect(Vector2 anchorMin, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Vector2 anchorMax, Rect expected)
    {
        using var s = new UITestScene();
        var r = new GameObject("r", s.Canvas.Transform).AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = sizeDelta;
        AssertRect(expected, r.ScreenRect);
    }

    [Fact]
    public void Wide_window_keeps_edge_anchored_elements_on_their_edges()
    {
        using var s = new UITestScene(1920, 1080);
        var left = s.Rect("left", s.Canvas, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, 100));
        var right = s.Rect("right", s.Canvas, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(100, 100));
        AssertRect(new Rect(10, 490, 100, 100), left.ScreenRect);
        AssertRect(new Rect(1810, 490, 100, 100), right.ScreenRect);
    }

    [Fact]
    public void Children_follow_parent_scale_rotation_and_position()
    {
        using var s = new UITestScene();
        var parent = s.Rect("parent", s.Canvas, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(400, 400));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = s.Rect("child", parent, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 50));
        // child centre: the parent's right edge, 200 units from its pivot, doubled: canvas x 500, screen x 520
        AssertRect(new Rect(520 - 50, 480 - 25, 100, 50), child.ScreenRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalRotation = 90; // counter-clockwise: the right edge goes to the top
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetCanvasCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(200f, centre.Y, 3);
        AssertRect(new Rect(320 - 12.5f, 380 - 25, 25, 50), child.ScreenRect);
    }

    [Fact]
    public void SetSize_keeps_the_anchors_and_reports_the_size()
    {
        using var s = new UITestScene();
        var bar = new GameObject("bar", s.Canvas.Transform).AddComponent<UIRect>();
        bar.AnchorMin = new Vector2(0, 0.5f);
        bar.AnchorMax = new Vector2(0.5f, 0.5f);
        bar.SetSize(1280, 76.5f);
        Assert.Equal(new Vector2(0.5f, 0.5f), bar.AnchorMax);
        Assert.Equal(1280f, bar.Width, 3);
        Assert.Equal(76.5f, bar.Height, 3);
        Assert.Equal(1280f - 540f, bar.SizeDelta.X, 3);
    }

    [Fact]
    public void Vertical_group_stacks_children_and_fits_its_height()
    {
        using var s = new UITestScene();
        var list = s.Rect("list", s.Canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 10));
        list.Pivot = new Vector2(0.5f, 1);
        var group = list.GameObject.AddComponent<LayoutGroup>(g =>
        {
            g.PaddingTop = 10; g.Spacing = new Vector2(0, 20); g.FitContent = true; g.ChildAlignment = UIAlignment.UpperCenter;
        });
        var a = s.Rect("a", list, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var hidden = s.Rect("hidden", list, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        hidden.GameObject.SetActive(false);
        var b = s.Rect("b", list, Vector2.Zero, Vector2.Zero, new Vector2(400, 50));
        group.Arrange();
        Assert.Equal(180f, list.Height, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        a.GetCanvasCorners(c);
        Assert.Equal(new Vector2(-100, 960 - 10), c[1]); // top-left of a
        b.GetCanvasCorners(c);
        Assert.Equal(new Vector2(-200, 960 - 130), c[1]);
    }

    [Theory]
    [InlineData(0, 660f, 3, 2)]  // columns fitted: (660 + 30) / (200 + 30) = 3
    [InlineData(2, 660f, 2, 3)]
    public void Grid_fills_rows_of_cells(int columns, float width, int expectColumns, int expectRows)
    {
        using var s = new UITestScene();
        var grid = s.Rect("grid", s.Canvas, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, 0));
        grid.Pivot = new Vector2(0.5f, 1);
        var group = grid.GameObject.AddComponent<LayoutGroup>(g =>
        {
            g.Direction = LayoutDirection.Grid; g.CellSize = new Vector2(200, 250); g.Spacing = new Vector2(30, 40);
            g.Columns = columns; g.FitContent = true;
        });
        var cells = new List<UIRect>();
        for (int i = 0; i < 6; i++) cells.Add(s.Rect("c" + i, grid, Vector2.Zero, Vector2.Zero, Vector2.One));
        group.Arrange();
        Assert.Equal(expectRows * 250 + (expectRows - 1) * 40, grid.Height, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        cells[expectColumns].GetCanvasCorners(c); // first cell of the second row
        Assert.Equal(-width / 2, c[1].X, 3);
        Assert.Equal(960 - 290f, c[1].Y, 3);
        Assert.Equal(new Vector2(200, 250), cells[5].Rect.Size);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_shrinks_to_fit()
    {
        using var s = new UITestScene();
        var rect = s.Rect("t", s.Canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 100));
        var text = rect.GameObject.AddComponent<Text>(t => { t.FontSize = 20; t.Wrap = true; t.Value = "tap to play the game"; });
        // the estimate is 11 units a glyph at size 20: 22 glyphs fit a line
        Assert.Equal(new[] { "tap to play the game" }, text.Lines);
        rect.SizeDelta = new Vector2(130, 100);
        Assert.Equal(new[] { "tap to play", "the game" }, text.Lines);
        text.Value = "unbreakable-word here";
        Assert.Equal(new[] { "unbreakable-word", "here" }, text.Lines);

        text.Wrap = false;
        text.ShrinkToFit = true;
        text.Value = "LEVEL 100";
        rect.SizeDelta = new Vector2(60, 100);
        Assert.True(text.RenderFontSize < 20f && text.RenderFontSize >= 10f);
        Assert.True(text.LineWidths[0] <= 60f);
        Assert.Equal(9 * 20 * 0.55f, text.PreferredWidth, 3);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
