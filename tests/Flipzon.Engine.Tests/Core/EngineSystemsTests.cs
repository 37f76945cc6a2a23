using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Tests.Audio;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Core;

/// <summary>The engine's systems: made with it, in one order, whatever the game touches first.</summary>
public class EngineSystemsTests
{
    private sealed class Probe(string name, List<string> log) : IFrameSystem
    {
        public void OnFrame(float deltaTime, float unscaledDeltaTime) => log.Add(name);
    }

    [Fact]
    public void A_click_sounds_in_its_own_frame_and_the_games_systems_run_after_the_engines_in_their_order()
    {
        EngineErrors.Rethrow = true;
        var log = new List<string>();
        using var engine = new GameEngine(_ => new Probe("first", log), _ => new Probe("second", log));
        Assert.Equal(new[] { typeof(PhysicsWorld), typeof(UISystem), typeof(AudioSystem), typeof(ScreenState), typeof(Probe), typeof(Probe) },
                     engine.Systems.Select(s => s.GetType()));

        // The sound output is given before any UI exists, as the window does it: the order stays the engine's.
        var backend = new RecordingBackend();
        engine.Audio.Backend = backend;
        engine.Screen.SetWindowSize(540, 960);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.Transform).AddComponent<UIRect>()
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f), new Vector2(0.5f, 0.5f))
            .GameObject.AddComponent<Image>().GameObject.AddComponent<Button>();
        var clip = new AudioClip("click", new float[4410], 44100);
        button.OnClick.Subscribe(() =>
        {
            log.Add("click");
            engine.Audio.PlayClipAtPoint(clip, Vector3.Zero);
        });

        var centre = new Vector2(270f, 480f);
        foreach (bool down in new[] { true, true })
        {
            engine.Input.SetPointer(down, centre);
            engine.Tick(1f / 60f);
        }
        log.Clear();
        engine.Input.SetPointer(false, centre);
        engine.Tick(1f / 60f);

        Assert.Equal(new[] { "click", "first", "second" }, log);
        Assert.Equal(new[] { "start click" }, backend.Calls);
    }

    [Fact]
    public void Bodies_fall_in_the_engines_world_without_anything_installing_it()
    {
        using var engine = new GameEngine();
        var ball = new GameObject("ball");
        var body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
        for (int i = 0; i < 25; i++) engine.Tick(GameClock.FixedDeltaTime);
        Assert.Same(engine.PhysicsWorld, engine.Physics);
        Assert.True(body.Velocity.Y < -3f, $"falls: {body.Velocity.Y}");
    }

    [Fact]
    public void Asking_for_a_system_the_engine_was_not_made_with_says_so()
    {
        using var engine = new GameEngine();
        var e = Assert.Throws<InvalidOperationException>(() => engine.System<Probe>());
        Assert.Contains(nameof(Probe), e.Message);
        Assert.Same(engine.UI, engine.System<UISystem>());
    }
}
