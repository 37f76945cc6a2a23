/*
 * Builds a small 3D scene with a canvas over it, all from code. Boot registers Build under a scene
 * name and loads that name, which leads to Build creating the camera, boxes, sprite and sparks and
 * then calling BuildUI. Panel and Label create the canvas elements and return the component, so
 * callers can style it further. After that, the motion comes from Spinner and SparkEmitter, which
 * advance by frame time, and the button's click handler changes its label.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Desktop;

/// <summary>A stand-in boot scene that exercises every kind of drawing, until the game's own start-up is wired in.</summary>
public static class DemoScene
{
    public static void Boot(GameEngine engine)
    {
        // The name must be registered before the next line asks for it.
        engine.Scenes.Register("StarterScene", Build);
        engine.Scenes.LoadSceneImmediate("StarterScene");
    }

    private static void Build(Flipzon.Engine.Scenes.Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>(c =>
        {
            c.EulerAngles = new Vector2(20.2f, 28.2f);
            c.BackgroundTop = new Color(255, 140, 90);
            c.BackgroundBottom = new Color(120, 60, 160);
        });
        // Forward depends on the angles set above, so the position comes after them. Stepping back
        // 14 along it and rising 1 makes the line of sight pass through (0, 1, 0).
        cam.Transform.Position = new Vector3(0, 0, 0) - cam.Forward * 14f + new Vector3(0, 1, 0);

        var road = new GameObject("Road").AddComponent<MeshRenderer>(r => { r.Mesh = Box(new Vector3(16, 1, 3), new Color(60, 60, 90)); r.Emission = new Color(30, 30, 60); });
        // Box centres its mesh on the origin, so a height of 1 at y -1.5 puts the road's surface
        // at y -1.
        road.Transform.Position = new Vector3(0, -1.5f, 0);
        var car = new GameObject("Car").AddComponent<MeshRenderer>(r => r.Mesh = Box(new Vector3(2, 0.8f, 1.2f), new Color(230, 60, 70)));
        car.Transform.LocalRotation = 12f;
        car.GameObject.AddComponent<Spinner>();
        var coin = new GameObject("Coin").AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.Solid("coin", 8, 8, new Color(255, 210, 60)); s.Size = new Vector2(0.6f, 0.6f); });
        coin.Transform.Position = new Vector3(3, 0.5f, 0);
        // SparkEmitter makes about 50 sparks a second that live 1.2 s, so some 60 are alive at
        // once, well within this capacity.
        var sparks = new GameObject("Sparks").AddComponent<SparkEmitter>(p => { p.Additive = true; p.Gravity = new Vector3(0, -3, 0); p.Capacity = 200; });
        sparks.Transform.Position = new Vector3(-2, 0, 0);

        BuildUI();
    }

    private static void BuildUI()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var top = Panel(canvas, "TopBar", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 140), new Color(20, 20, 40, 200), 40);
        // Panel sets a central pivot. With it, a bar 140 high at -40 would reach 30 past the top
        // edge; pivoting on its own top edge turns the 40 into a gap.
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        Label(top, "Level", "LEVEL 1", 64, Color.White, UIAlignment.MiddleLeft, new Vector2(-180, 0), new Vector2(560, 120));
        var gold = Label(top, "Gold", "1,250", 56, new Color(255, 215, 70), UIAlignment.MiddleRight, new Vector2(200, 0), new Vector2(500, 120));
        gold.OutlineColor = new Color(80, 40, 0);
        gold.OutlineWidth = 3;

        // A radius of 85 is half the height of 170, which makes the ends semicircles. The bar
        // below does the same with 30 of 60, and the timer's 110 of 220 makes a full circle.
        var button = Panel(canvas, "Play", new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(640, 170), new Color(60, 200, 110), 85);
        button.ShadowColor = new Color(0, 0, 0, 90);
        button.BorderWidth = 8;
        button.BorderColor = Color.White;
        var label = Label(button, "Text", "TAP TO PLAY", 72, Color.White, UIAlignment.MiddleCenter, Vector2.Zero, new Vector2(620, 150));
        label.Bold = true;
        label.ShadowColor = new Color(0, 0, 0, 120);
        label.ShadowOffset = new Vector2(0, -5);
        // The handler captures this local, so the count lasts as long as the handler and starts
        // again when the scene is rebuilt. The first click shows 1.
        var clicks = 0;
        button.GameObject.AddComponent<Button>().OnClick.Subscribe(() => label.Value = $"CLICKED {++clicks}");

        var ring = Panel(canvas, "Timer", new Vector2(0.5f, 0.5f), new Vector2(-300, 300), new Vector2(220, 220), new Color(255, 255, 255, 230), 110);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        var bar = Panel(canvas, "Bar", new Vector2(0.5f, 0.5f), new Vector2(120, 300), new Vector2(560, 60), new Color(255, 200, 60), 30);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
    }

    /// <summary>
    /// The position is an offset from the anchor, a fraction of the parent where (0.5, 1) is the
    /// middle of the top edge.
    /// </summary>
    private static Image Panel(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<UIRect>().Place(anchor, pos, size, new Vector2(0.5f, 0.5f));
        return go.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = radius; });
    }

    /// <summary>
    /// Labels are anchored to the parent's centre, and the alignment places the text within the
    /// given box, not within the parent.
    /// </summary>
    private static Text Label(Component parent, string name, string value, float size, Color color, UIAlignment align, Vector2 pos, Vector2 box)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), pos, box);
        return go.AddComponent<Text>(t => { t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = align; });
    }

    /// <summary>
    /// Makes four faces: +Z, top, +X and -X. There is none at the bottom or at -Z, so keep the
    /// camera on the sides that are drawn.
    /// </summary>
    private static Mesh Box(Vector3 size, Color color)
    {
        var h = size * 0.5f;
        var p = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        // Corners go round the edge in order, and each face adds its own four so that its shade
        // stays flat. The second face starts at index 4 and gives triangles 4, 5, 6 and 4, 6, 7.
        void Face(Vector3 a, Vector3 b, Vector3 d, Vector3 e, float shade)
        {
            int i = p.Count;
            p.AddRange(new[] { a, b, d, e });
            // A shade above 1 can pass 255: red 230 at 1.25 gives 287, which the Color constructor
            // clamps to 255. Alpha is not carried over.
            var col = new Color((int)(color.R * shade), (int)(color.G * shade), (int)(color.B * shade));
            c.AddRange(new[] { col, col, col, col });
            idx.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), 1f);
        Face(new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), 1.25f);
        Face(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), 0.7f);
        Face(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), 0.7f);
        return new Mesh(p.ToArray(), c.Select(x => x).ToArray(), idx.ToArray());
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaling by frame time keeps the speed at 40 per second at any frame rate.
        /// </summary>
        protected override void Update() => Transform.LocalRotation += 40f * Time.Delta;
    }

    private sealed class SparkEmitter : ParticleSystem
    {
        /// <summary>
        /// Time not yet turned into sparks, carried over to the next frame.
        /// </summary>
        private float _t;
        protected override void Update()
        {
            // The override must still run the particle system's own update.
            base.Update();
            _t += Time.Delta;
            // One spark is due per 0.02 s, so the rate does not follow the frame rate. A frame of
            // 0.05 s emits two and leaves about 0.01.
            while (_t > 0.02f)
            {
                _t -= 0.02f;
                // The angle comes from the frame number, so sparks emitted in the same frame share
                // a direction. Upward speed stays between 2 and 4, sideways between -2 and 2.
                float a = Time.FrameCount * 0.7f;
                Emit(new Particle
                {
                    Position = Transform.Position, Velocity = new Vector3(MathF.Cos(a) * 2, 3 + MathF.Sin(a), 0),
                    Lifetime = 1.2f, StartSize = 0.4f, EndSize = 0.05f,
                    StartColor = new Color(255, 220, 120), EndColor = new Color(255, 60, 20, 0),
                });
            }
        }
    }
}
