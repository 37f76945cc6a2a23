using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 600 x 800 viewport in the canvas centre holding <paramref name="items"/> rows of 200 units.</summary>
    internal static (ScrollRect scroll, UIRect content) MakeList(UITestScene s, int items)
    {
        var viewport = s.Image("viewport", s.Canvas, Vector2.Zero, new Vector2(600, 800));
        viewport.GameObject.AddComponent<RectMask>();
        var content = new GameObject("content", viewport.Transform).AddComponent<UIRect>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.GameObject.AddComponent<LayoutGroup>(g => g.FitContent = true);
        for (int i = 0; i < items; i++)
            s.Image("row" + i, content, Vector2.Zero, new Vector2(600, 200));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(r => r.Content = content);
        s.UI.BuildDrawList();
        return (scroll, content);
    }

    private static readonly Vector2 Middle = new(270, 480);

    [Fact]
    public void Drag_moves_content_and_stops_at_both_ends()
    {
        using var s = new UITestScene();
        var (scroll, content) = MakeList(s, 10); // 2000 tall in an 800 viewport: 1200 of travel
        s.Frame(true, Middle);
        s.Frame(true, Middle - new Vector2(0, 50)); // past the threshold: the drag starts from the press, 100 units
        s.Frame(true, Middle - new Vector2(0, 150));
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.75f, scroll.NormalizedPosition.Y, 3);

        s.Frame(true, Middle - new Vector2(0, 700)); // far beyond the end
        s.Frame(true, Middle - new Vector2(0, 720));
        s.Frame(false, Middle - new Vector2(0, 720));
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
        for (int i = 0; i < 120; i++) s.Frame(false, Middle);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        s.Frame(true, Middle);
        s.Frame(true, Middle + new Vector2(0, 100)); // pulling down at the top goes nowhere
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Flick_glides_on_and_slows_down()
    {
        using var s = new UITestScene();
        var (scroll, content) = MakeList(s, 30);
        s.Frame(true, Middle);
        for (int i = 1; i <= 5; i++) s.Frame(true, Middle - new Vector2(0, 20 * i));
        s.Frame(false, Middle - new Vector2(0, 100));
        float atRelease = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 1000f);
        for (int i = 0; i < 30; i++) s.Frame(false, Middle);
        Assert.True(content.AnchoredPosition.Y > atRelease + 100f);
        Assert.True(scroll.Velocity.Y < speed * 0.6f);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_stays_at_the_top()
    {
        using var s = new UITestScene();
        var (scroll, content) = MakeList(s, 2);
        scroll.NormalizedPosition = new Vector2(0, 0);
        s.Frame(true, Middle);
        s.Frame(true, Middle - new Vector2(0, 200));
        s.Frame(false, Middle - new Vector2(0, 200));
        s.Frame(false, Middle);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }
}
