using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class PointerEventTests
{
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(270, 100);

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]   // pressed on it, slid off and released elsewhere
    [InlineData(false, true, 0)]   // pressed elsewhere, released on it
    public void Click_needs_press_and_release_on_the_button(bool pressOn, bool releaseOn, int clicks)
    {
        using var s = new UITestScene();
        var log = new List<string>();
        s.Button("play", s.Canvas, Vector2.Zero, new Vector2(300, 120), log);
        s.Frame(true, pressOn ? OnButton : OffButton);
        s.Frame(true, releaseOn ? OnButton : OffButton);
        s.Frame(false, releaseOn ? OnButton : OffButton);
        Assert.Equal(clicks, log.Count);
    }

    [Fact]
    public void Press_feedback_and_long_press_events()
    {
        using var s = new UITestScene();
        var button = s.Button("hold", s.Canvas, Vector2.Zero, new Vector2(300, 120));
        var events = new List<string>();
        button.OnPointerDownEvent.Subscribe(() => events.Add("down"));
        button.OnPointerUpEvent.Subscribe(() => events.Add("up"));
        button.OnClick.Subscribe(() => events.Add("click"));
        s.Frame(true, OnButton);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedScale, button.GetComponent<UIRect>()!.FeedbackScale);
        for (int i = 0; i < 60; i++) s.Frame(true, OnButton);
        s.Frame(false, OnButton);
        Assert.Equal(new[] { "down", "up", "click" }, events);
        Assert.Equal(1f, button.GetComponent<UIRect>()!.FeedbackScale);
    }

    public enum Blocker { NotInteractable, GroupNotInteractable, Hidden }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.Hidden)]
    public void Unusable_buttons_do_not_click(Blocker blocker)
    {
        using var s = new UITestScene();
        var log = new List<string>();
        var page = s.Rect("page", s.Canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var button = s.Button("buy", page, Vector2.Zero, new Vector2(300, 120), log);
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.GroupNotInteractable: page.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.Hidden: button.GameObject.SetActive(false); break;
        }
        s.Tap(OnButton);
        Assert.Empty(log);
    }

    [Fact]
    public void Covered_button_does_not_click_and_a_click_may_destroy_its_button()
    {
        using var s = new UITestScene();
        var log = new List<string>();
        var close = s.Button("close", s.Canvas, Vector2.Zero, new Vector2(300, 120), log);
        var popup = s.Image("popup", s.Canvas, Vector2.Zero, new Vector2(600, 600));
        s.Tap(OnButton);
        Assert.Empty(log);
        GameObject.Destroy(popup.GameObject);
        close.OnClick.Subscribe(() => GameObject.Destroy(close.GameObject));
        s.Tap(OnButton);
        s.Tap(OnButton);
        Assert.Equal(new[] { "close" }, log);
    }

    /// <summary>Reads the UI state from Update, as the race's touch reader does.</summary>
    private sealed class TouchProbe : Component
    {
        public readonly List<(bool began, bool captured, bool over)> Seen = new();
        protected internal override void Update()
        {
            var input = GameObject.Engine.Input;
            if (input.TouchCount > 0)
                Seen.Add((input.FirstTouch.Phase == Input.TouchPhase.Began, UIEvents.PointerCapturedByUI, UIEvents.IsPointerOverUI));
        }
    }

    [Fact]
    public void Gameplay_input_can_tell_a_press_on_UI_from_a_press_on_the_track()
    {
        using var s = new UITestScene();
        s.Button("pause", s.Canvas, Vector2.Zero, new Vector2(300, 120));
        var probe = new GameObject("probe").AddComponent<TouchProbe>();
        s.Frame(true, OnButton);
        s.Frame(true, OffButton);  // slid off the button: the press stays the UI's
        s.Frame(false, OffButton);
        s.Frame(true, OffButton);
        s.Frame(false, OffButton);
        Assert.Equal(new[]
        {
            (true, true, true), (false, true, false), (false, true, false),
            (true, false, false), (false, false, false),
        }, probe.Seen);
    }

    [Fact]
    public void Drag_in_a_scroll_list_cancels_the_pressed_button()
    {
        using var s = new UITestScene();
        var log = new List<string>();
        var (scroll, content) = ScrollTests.MakeList(s, 10);
        var button = content.Transform.GetChild(0).GameObject.AddComponent<Button>();
        button.OnClick.Subscribe(() => log.Add("click"));
        var at = content.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!.ScreenRect.Center;
        s.Frame(true, at);
        Assert.True(button.IsPressed);
        s.Frame(true, at - new Vector2(0, 30));
        Assert.False(button.IsPressed);
        Assert.True(scroll.IsDragging);
        s.Frame(false, at - new Vector2(0, 30));
        Assert.Empty(log);
    }
}
