using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Desktop.Tests;

public class UIDrawPlanTests
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The engine's UI test scene (a portrait 1080 x 1920 canvas on a 540 x 960 window; graphics placed in
    /// canvas units from its centre) with a draw plan.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly Flipzon.Engine.Tests.UI.UITestScene _ui = new();
        public readonly UIDrawPlan Plan = new();
        public GameEngine Engine => _ui.Engine;
        public Canvas Canvas => _ui.Canvas;

        public Image Panel(string name, Component parent, Vector2 at, Vector2 size, Color color, float radius = 0f)
        {
            var image = _ui.Image(name, parent, at, size);
            image.Color = color;
            image.CornerRadius = radius;
            return image;
        }

        public Text Label(string name, Component parent, Vector2 at, Vector2 size, string value)
        {
            var text = new GameObject(name, parent.Transform).AddComponent<UIRect>().Place(Middle, at, size).GameObject.AddComponent<Text>();
            text.Value = value;
            text.FontSize = 30f;
            return text;
        }

        /// <summary>The names of the graphics in drawing order, hidden ones left out.</summary>
        public List<string> Drawn()
        {
            var list = Engine.UI.BuildDrawList();
            Plan.Plan(list, Engine.Screen.Width, Engine.Screen.Height);
            var names = new List<string>();
            foreach (int i in Plan.Order) names.Add(list[i].Graphic.GameObject.Name);
            return names;
        }

        public void Dispose() => _ui.Dispose();
    }

    [Fact]
    public void Labels_stay_over_their_buttons_while_buttons_and_labels_each_join_one_run()
    {
        using var s = new Scene();
        for (int i = 0; i < 4; i++)
        {
            var button = s.Panel("button" + i, s.Canvas, new Vector2(0f, 600f - 300f * i), new Vector2(600f, 200f), Color.SeaGreen, 40f);
            s.Label("label" + i, button, Vector2.Zero, new Vector2(500f, 100f), "PLAY " + i);
        }
        var drawn = s.Drawn();
        Assert.Equal(8, drawn.Count);
        for (int i = 0; i < 4; i++)
            Assert.True(drawn.IndexOf("label" + i) > drawn.IndexOf("button" + i), string.Join(", ", drawn));
        Assert.Equal(2, s.Plan.Runs);
    }

    public enum Reach { Veil, TextPastItsRect, Shadow }

    [Theory]
    [InlineData(Reach.Veil)]
    [InlineData(Reach.TextPastItsRect)]
    [InlineData(Reach.Shadow)]
    public void A_panel_over_any_part_of_a_label_is_drawn_after_it(Reach reach)
    {
        using var s = new Scene();
        var button = s.Panel("button", s.Canvas, new Vector2(-200f, 0f), new Vector2(150f, 100f), Color.SeaGreen);
        var label = s.Label("label", button, Vector2.Zero, new Vector2(100f, 60f), reach == Reach.TextPastItsRect ? "OVERFLOWING LABEL" : "OK");
        // Each panel overlaps the label only through the part named; the panels share the button's texture.
        switch (reach)
        {
            case Reach.Veil:
                s.Panel("over", s.Canvas, new Vector2(-200f, 0f), new Vector2(400f, 300f), new Color(0, 0, 0, 120));
                break;
            case Reach.TextPastItsRect:
                s.Panel("over", s.Canvas, new Vector2(-20f, 0f), new Vector2(100f, 100f), Color.Orange);
                break;
            case Reach.Shadow:
                label.ShadowColor = new Color(0, 0, 0, 200);
                label.ShadowOffset = new Vector2(0f, -40f);
                s.Panel("over", s.Canvas, new Vector2(-200f, -50f), new Vector2(40f, 20f), Color.Orange);
                break;
        }
        Assert.Equal(["button", "label", "over"], s.Drawn());
    }

    [Fact]
    public void Rows_of_a_masked_list_batch_by_texture_without_crossing_into_another_list()
    {
        using var s = new Scene();
        var flag = Sprite.Solid("flag", 4, 3, Color.Red);
        foreach (var (list, x) in new[] { ("left", -270f), ("right", 270f) })
        {
            var viewport = s.Panel(list, s.Canvas, new Vector2(x, 0f), new Vector2(500f, 1000f), new Color(16, 12, 40, 120));
            viewport.GameObject.AddComponent<RectMask>();
            for (int r = 0; r < 6; r++)
            {
                var row = s.Panel($"{list}row{r}", viewport, new Vector2(0f, 400f - 70f * r), new Vector2(480f, 64f), Color.DarkSlateBlue, 12f);
                s.Label($"{list}rank{r}", row, new Vector2(-170f, 0f), new Vector2(120f, 56f), $"{r + 1}.");
                var icon = s.Panel($"{list}flag{r}", row, new Vector2(-60f, 0f), new Vector2(48f, 32f), Color.White);
                icon.Sprite = flag;
                s.Label($"{list}name{r}", row, new Vector2(120f, 0f), new Vector2(220f, 56f), "Racer" + r);
            }
        }
        var drawn = s.Drawn();
        Assert.Equal(2 + 2 * 6 * 4, drawn.Count);
        foreach (var list in new[] { "left", "right" })
            for (int r = 0; r < 6; r++)
                foreach (var part in new[] { "rank", "flag", "name" })
                    Assert.True(drawn.IndexOf($"{list}{part}{r}") > drawn.IndexOf($"{list}row{r}"), $"{list}{part}{r}: {string.Join(", ", drawn)}");
        // The two viewports (unmasked, apart) share a run; each list's rows, texts and flags take one run each.
        Assert.Equal(1 + 2 * 3, s.Plan.Runs);
    }

    public static TheoryData<string, Vector2, Vector2, bool> UnderTheCard => new()
    {
        // name, centre and size in canvas units, hidden under the card (800 x 1200, corner radius 60, at the centre)
        { "well inside", new Vector2(0f, 0f), new Vector2(300f, 200f), true },
        { "poking out at the side", new Vector2(350f, 0f), new Vector2(200f, 100f), false },
        { "in a rounded corner", new Vector2(-385f, 585f), new Vector2(20f, 20f), false },
        { "against the straight edge", new Vector2(0f, 560f), new Vector2(200f, 60f), true },
        { "beside the card", new Vector2(0f, 800f), new Vector2(200f, 100f), false },
    };

    [Theory]
    [MemberData(nameof(UnderTheCard))]
    public void Only_what_an_opaque_card_wholly_covers_is_left_out(string name, Vector2 at, Vector2 size, bool hidden)
    {
        using var s = new Scene();
        s.Panel(name, s.Canvas, at, size, Color.Orange, 8f);
        s.Panel("card", s.Canvas, Vector2.Zero, new Vector2(800f, 1200f), new Color(44, 40, 86), 60f);
        Assert.Equal(hidden, !s.Drawn().Contains(name));
    }

    public static TheoryData<string, Color, bool> Cards => new()
    {
        { "opaque", new Color(44, 40, 86), true },
        { "translucent", new Color(44, 40, 86, 250), false },
        { "faded by its group", new Color(44, 40, 86), false },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_that_lets_anything_through_hides_nothing(string kind, Color color, bool hides)
    {
        using var s = new Scene();
        s.Panel("under", s.Canvas, Vector2.Zero, new Vector2(300f, 200f), Color.Orange);
        var popup = new GameObject("popup", s.Canvas.Transform).AddComponent<UIRect>().Place(Middle, Vector2.Zero, new Vector2(1000f, 1600f));
        if (kind == "faded by its group") popup.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        s.Panel("card", popup, Vector2.Zero, new Vector2(800f, 1200f), color, 60f);
        Assert.Equal(hides, !s.Drawn().Contains("under"));
    }

    public static TheoryData<string, bool> Backdrops => new()
    {
        { "opaque", true },
        { "one clear pixel", false },
        { "tinted translucent", false },
        { "short of the bottom", false },
        { "short of the bottom, a strip under it", true },
        { "short of the bottom, a rounded strip under it", false },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void The_screen_counts_as_covered_only_under_an_opaque_picture_that_fills_it(string kind, bool covered)
    {
        using var s = new Scene();
        var pixels = Enumerable.Repeat(Color.MidnightBlue, 9 * 16).ToArray();
        if (kind == "one clear pixel") pixels[40] = Color.Transparent;
        var backdrop = s.Panel("backdrop", s.Canvas, kind.StartsWith("short", StringComparison.Ordinal) ? new Vector2(0f, 20f) : Vector2.Zero,
                               new Vector2(1080f, 1920f), kind == "tinted translucent" ? new Color(255, 255, 255, 200) : Color.White);
        backdrop.Sprite = new Sprite("gradient", 9, 16, pixels);
        if (kind.Contains("strip", StringComparison.Ordinal))
        {
            // The banner's strip fills what the backdrop leaves; rounded, its corners would let the world through.
            s.Panel("strip", s.Canvas, new Vector2(0f, -950f), new Vector2(1080f, 20f), Color.White, kind.Contains("rounded") ? 8f : 0f);
        }
        s.Drawn();
        Assert.Equal(covered, s.Plan.ScreenCovered);
    }

    [Fact]
    public void A_picture_whose_pixels_change_is_looked_at_again()
    {
        using var s = new Scene();
        var sprite = Sprite.Solid("backdrop", 4, 4, Color.MidnightBlue);
        s.Panel("backdrop", s.Canvas, Vector2.Zero, new Vector2(1080f, 1920f), Color.White).Sprite = sprite;
        s.Drawn();
        Assert.True(s.Plan.ScreenCovered);
        sprite.Pixels[5] = Color.Transparent;
        sprite.MarkChanged();
        s.Drawn();
        Assert.False(s.Plan.ScreenCovered);
    }
}
