using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class FrameLayoutTests
{
    private static readonly Vector2 Left = new(-300, 0), Right = new(300, 0);

    /// <summary>Moves a button from Update, before the press is looked at, and asks what the race's input asks.</summary>
    private sealed class Mover : Component
    {
        public UIRect? Target;
        public Vector2 To;
        public bool Over, Captured;
        protected internal override void Update()
        {
            if (Target != null) Target.AnchoredPosition = To;
            Target = null;
            Over = UIEvents.IsPointerOverUI;
            Captured = UIEvents.PointerCapturedByUI;
        }
    }

    private sealed class Wheel : Component, IScrollHandler
    {
        public float Notches;
        public void OnScroll(float notches) => Notches += notches;
    }

    public enum Host { Window, Headless }

    [Theory]
    [InlineData(Host.Window)]
    [InlineData(Host.Headless)]
    public void The_UI_is_laid_out_once_a_frame_however_often_it_is_hit_tested(Host host)
    {
        using var s = new UITestScene();
        var log = new List<string>();
        s.Button("play", s.Canvas, Left, new Vector2(200, 120), log);
        var probe = new GameObject("probe").AddComponent<Mover>();
        var wheel = s.Image("list", s.Canvas, Right, new Vector2(200, 400)).GameObject.AddComponent<Wheel>();
        void Frame(bool down, Vector2 at, float notches = 0f)
        {
            if (notches != 0f) s.Engine.Input.AddScroll(notches);
            s.Frame(down, at);
            if (host == Host.Window) _ = s.UI.FrameLayout; // the draw after the frame
        }
        Frame(false, s.ScreenOf(Left));
        int before = s.UI.LayoutCount;
        // each frame asks from Update whether the pointer is over the UI; then a press, a hold, a release that
        // clicks (hit-testing again) and a scroll
        Frame(true, s.ScreenOf(Left));
        Frame(true, s.ScreenOf(Left));
        Frame(false, s.ScreenOf(Left));
        Frame(false, s.ScreenOf(Right), notches: 1f);
        Assert.Equal(new[] { "play" }, log);
        Assert.Equal(1f, wheel.Notches);
        Assert.Equal(4, s.UI.LayoutCount - before);
        // headless, a frame that nothing hit-tests lays nothing out
        probe.Enabled = false;
        Frame(false, s.ScreenOf(Left));
        Assert.Equal(host == Host.Window ? 5 : 4, s.UI.LayoutCount - before);
    }

    [Fact]
    public void In_the_window_a_press_lands_on_what_was_drawn_and_the_draw_shows_the_frame_s_changes()
    {
        using var s = new UITestScene();
        var log = new List<string>();
        var button = s.Button("play", s.Canvas, Left, new Vector2(200, 120), log);
        var mover = new GameObject("mover").AddComponent<Mover>();
        s.Frame(false, s.ScreenOf(Left));
        _ = s.UI.FrameLayout;

        // The button moves in the very frame the player presses where it was drawn: the press is the button's,
        // not the track's.
        mover.Target = button.GetComponent<UIRect>();
        mover.To = Right;
        s.Frame(true, s.ScreenOf(Left));
        Assert.True(mover.Over && mover.Captured);
        var drawn = s.UI.FrameLayout.Single(d => d.Graphic.GameObject == button.GameObject);
        var centre = new Vector2(drawn.LocalToScreen.M41, drawn.LocalToScreen.M42);
        Assert.True(Vector2.Distance(s.ScreenOf(Right), centre) < 0.5f, $"drawn at {centre}");
        // Let go where it is drawn now: a click.
        s.Frame(false, s.ScreenOf(Right));
        Assert.Equal(new[] { "play" }, log);

        // Between frames a hit-test sees the UI as it stands.
        Assert.Same(button.GetComponent<Image>(), s.UI.Raycast(s.ScreenOf(Right)));
        Assert.Null(s.UI.Raycast(s.ScreenOf(Left)));
    }

    [Theory]
    [InlineData(0f, true)]       // on the screen
    [InlineData(-560f, true)]    // across the left edge
    [InlineData(700f, true)]     // just past the right edge, where its shadow or outline still shows
    [InlineData(1080f, false)]   // the next page of a paged strip
    [InlineData(-1080f, false)]
    public void A_graphic_wholly_off_the_screen_is_left_out_of_the_layout(float x, bool drawn)
    {
        using var s = new UITestScene();
        var page = s.Image("page", s.Canvas, new Vector2(x, 0), new Vector2(200, 200));
        Assert.Equal(drawn, s.UI.BuildDrawList().Any(d => d.Graphic == page));
    }
}
