using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class RaycastTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Topmost_in_draw_order_wins_across_siblings_children_and_canvases()
    {
        using var s = new UITestScene();
        var back = s.Image("back", s.Canvas, Vector2.Zero, new Vector2(400, 400));
        Assert.Same(back, s.UI.Raycast(Centre));
        var child = s.Image("child", back, Vector2.Zero, new Vector2(100, 100));
        Assert.Same(child, s.UI.Raycast(Centre));
        var sibling = s.Image("sibling", s.Canvas, Vector2.Zero, new Vector2(300, 300));
        Assert.Same(sibling, s.UI.Raycast(Centre));
        Assert.Same(back, s.UI.Raycast(s.ScreenOf(new Vector2(180, 0)))); // outside the sibling, inside back

        // a canvas made later but sorted lower stays underneath; raising it above puts it on top
        var low = s.NewCanvas("low", -1);
        var under = s.Image("under", low, Vector2.Zero, new Vector2(100, 100));
        Assert.Same(sibling, s.UI.Raycast(Centre));
        low.SortingOrder = 5;
        Assert.Same(under, s.UI.Raycast(Centre));
    }

    public enum PassThrough { Inactive, NotRaycastTarget, GroupNotBlocking, DisabledComponent, NestedCanvasDisabled }

    [Theory]
    [InlineData(PassThrough.Inactive)]
    [InlineData(PassThrough.NotRaycastTarget)]
    [InlineData(PassThrough.GroupNotBlocking)]
    [InlineData(PassThrough.DisabledComponent)]
    [InlineData(PassThrough.NestedCanvasDisabled)]
    public void Pointer_passes_through_elements_that_do_not_catch_it(PassThrough how)
    {
        using var s = new UITestScene();
        var below = s.Image("below", s.Canvas, Vector2.Zero, new Vector2(400, 400));
        var holder = s.Rect("holder", s.Canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var top = s.Image("top", holder, Vector2.Zero, new Vector2(400, 400));
        Assert.Same(top, s.UI.Raycast(Centre));
        switch (how)
        {
            case PassThrough.Inactive: holder.GameObject.SetActive(false); break;
            case PassThrough.NotRaycastTarget: top.RaycastTarget = false; break;
            case PassThrough.GroupNotBlocking: holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case PassThrough.DisabledComponent: top.Enabled = false; break;
            case PassThrough.NestedCanvasDisabled: holder.GameObject.AddComponent<Canvas>().Enabled = false; break;
        }
        Assert.Same(below, s.UI.Raycast(Centre));
    }

    [Fact]
    public void Transparent_overlay_still_blocks_and_a_mask_clips_its_children()
    {
        using var s = new UITestScene();
        var viewport = s.Image("viewport", s.Canvas, Vector2.Zero, new Vector2(200, 200));
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask>();
        var item = s.Image("item", viewport, new Vector2(0, 150), new Vector2(100, 200)); // spans y 50..250
        Assert.Same(item, s.UI.Raycast(s.ScreenOf(new Vector2(0, 80))));
        Assert.Null(s.UI.Raycast(s.ScreenOf(new Vector2(0, 200)))); // drawn outside the viewport: clipped

        var overlay = s.NewCanvas("overlay", 100);
        var dark = s.Image("dark", overlay, Vector2.Zero, Vector2.Zero);
        dark.RectTransform.Stretch();
        dark.Color = new Color(34, 34, 60, 0);
        Assert.Same(dark, s.UI.Raycast(s.ScreenOf(new Vector2(0, 80))));
    }

    [Fact]
    public void A_long_masked_list_draws_only_what_the_mask_and_the_screen_show()
    {
        using var s = new UITestScene();
        var viewport = s.Image("viewport", s.Canvas, Vector2.Zero, new Vector2(400, 300));
        viewport.GameObject.AddComponent<RectMask>();
        var rows = new List<Image>();
        for (int i = 0; i < 40; i++) rows.Add(s.Image("row" + i, viewport, new Vector2(0, 100 - i * 120), new Vector2(380, 90)));
        // A row sliding out of the view sideways, as a page of a swiped strip does.
        var wide = s.Image("wide", viewport, new Vector2(5000, 0), new Vector2(380, 90));

        var drawn = s.UI.BuildDrawList().Select(d => d.Graphic).ToHashSet();
        Assert.Contains(viewport, drawn);
        // Rows at 100, -20 and -140 overlap the 300-unit view (-140 only partly); the next one starts well below it.
        Assert.Equal(new[] { 0, 1, 2 }, rows.Select((r, i) => (r, i)).Where(x => drawn.Contains(x.r)).Select(x => x.i));
        Assert.DoesNotContain(wide, drawn);
        Assert.Same(rows[1], s.UI.Raycast(s.ScreenOf(Vector2.Zero)));
    }

    [Fact]
    public void Rotated_element_is_hit_by_its_shape_not_its_bounds()
    {
        using var s = new UITestScene();
        var bar = s.Image("bar", s.Canvas, Vector2.Zero, new Vector2(400, 40));
        bar.Transform.LocalRotation = 90;
        Assert.Same(bar, s.UI.Raycast(s.ScreenOf(new Vector2(0, 150))));
        Assert.Null(s.UI.Raycast(s.ScreenOf(new Vector2(150, 0))));
    }
}
