using System.Diagnostics;
using Flipzon.Desktop;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

/// <summary>
/// An 8-racer match through the game's own flow (match-making, "GameplayScene" with seven replayed opponents,
/// their name labels and the live place), the player's car driven by the reference driver through the
/// pointer. With no backend the match is a practice race against the offline opponents, the same cars.
/// Headless: the simulation step (every car's fixed step and the physics) against Aether's own stepping,
/// the whole 60 s race, our bytes per frame outside Aether, collections. Windowed (under xvfb-run): frame times.
/// </summary>
public static class MatchBench
{
    private const int Participants = 8;
    private const int Level = 3;
    private const int RaceFrames = 3600; // 60 s at 60 frames a second: 3000 physics steps

    /// <summary>Starts its clock in the first fixed-step handler of a step; the physics wrapper stops it.</summary>
    private sealed class StepClock : Component
    {
        public readonly Stopwatch Clock = new();
        protected override void FixedUpdate() => Clock.Start();
    }

    /// <summary>The finger: the reference driver's press or release, through the engine's input each frame.</summary>
    private sealed class Finger : Component
    {
        private readonly Bot _bot = new();
        protected override void Update()
        {
            var race = GameObject.Engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();
            if (race?.Car is not { } car || race.Phase != GameplayController.RacePhase.Racing) return;
            var screen = GameObject.Engine.Screen;
            GameObject.Engine.Input.SetPointer(_bot.ShouldPress(car, race.CurrentLevel), new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
        }
    }

    private static LaunchOptions Options(params string[] extra) =>
        LaunchOptions.Parse(["--data-dir", Directory.CreateTempSubdirectory("flipzon-bench").FullName, "--seed", "5", .. extra]);

    /// <summary>Asks for the match and ticks until its race runs.</summary>
    private static GameplayController StartMatch(GameEngine engine, GameSession session, Action frame)
    {
        var hub = session.Hub!;
        // Past the boot's one-off reports (the analytics segment goes out 5 s in), as a player's race is.
        for (int i = 0; i < 60 || engine.Clock.UnscaledTime < ConfigController.SegmentReportDelaySeconds + 1f; i++) frame();
        bool? found = null;
        hub.MatchMakingController.FindOpponents(ok => found = ok, Participants, Level);
        for (int i = 0; i < 100_000 && found == null; i++) frame();
        if (found != true) throw new InvalidOperationException("No opponents for the match.");
        hub.MatchMakingController.StartMatch();
        for (int i = 0; i < 100_000; i++)
        {
            frame();
            var race = engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();
            if (race is { IsOnline: true, Phase: GameplayController.RacePhase.Racing }) return race;
        }
        throw new InvalidOperationException("The match race never started.");
    }

    private static (double total, double sim, double aether, long ours, long aetherBytes, int gcs, int steps, int opponentsFinished,
        long racingBytes, int racingFrames, int allocatingFrames) Race()
    {
        using var engine = GameLauncher.NewEngine();
        engine.QuietHeap.Enabled = true; // as the window's host has it
        var step = new GameObject("StepClock").AddComponent<StepClock>();
        GameObject.DontDestroyOnLoad(step.GameObject);
        using var session = GameLauncher.Launch(engine, Options());
        var world = engine.PhysicsWorld;
        var physics = new CountedPhysics(engine.Physics!, step.Clock);
        engine.Physics = physics;
        var finger = new GameObject("Finger").AddComponent<Finger>();
        GameObject.DontDestroyOnLoad(finger.GameObject);
        var race = StartMatch(engine, session, () => engine.Tick(1f / 60f));
        world.AetherClock = new Stopwatch();
        step.Clock.Reset();
        physics.Bytes = 0;
        physics.Steps = 0;
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long racingBytes = 0;
        int racingFrames = 0, allocatingFrames = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < RaceFrames; i++)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread(), physicsStart = physics.Bytes;
            bool racing = race.Phase == GameplayController.RacePhase.Racing;
            engine.Tick(1f / 60f);
            if (!racing || race.Phase != GameplayController.RacePhase.Racing) continue;
            long ours = GC.GetAllocatedBytesForCurrentThread() - frameStart - (physics.Bytes - physicsStart);
            racingFrames++;
            racingBytes += ours;
            if (ours > 0) allocatingFrames++;
            if (ours > 0 && Environment.GetEnvironmentVariable("MATCH_BENCH_TRACE") != null)
                Console.WriteLine($"    frame {i}: {ours} bytes; rotates {race.CarRotateCount} gold {race.TotalGoldPicked} order {race.MyOrder} finished {race.Opponents.Count(o => o.IsFinished)}");
        }
        sw.Stop();
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        int finished = race.Opponents.Count(o => o.IsFinished);
        return (sw.Elapsed.TotalSeconds, step.Clock.Elapsed.TotalSeconds, world.AetherClock.Elapsed.TotalSeconds,
            all - physics.Bytes, physics.Bytes, GC.CollectionCount(0) - gc0, physics.Steps, finished, racingBytes, racingFrames, allocatingFrames);
    }

    public static void Run()
    {
        for (int i = 0; i < 2; i++) Race();
        var runs = Enumerable.Range(0, 5).Select(_ => Race()).ToList();
        var m = runs.OrderBy(r => r.sim / r.aether).ElementAt(runs.Count / 2);
        double Median(Func<(double total, double sim, double aether, long ours, long aetherBytes, int gcs, int steps, int opponentsFinished,
            long racingBytes, int racingFrames, int allocatingFrames), double> f) => runs.Select(f).OrderBy(x => x).ElementAt(runs.Count / 2);
        Console.WriteLine($"8-racer match on level {Level} through the game's flow, {RaceFrames} frames ({m.steps} steps, 60 s), median of 5 after warm-up");
        Console.WriteLine($"  simulation step (every car's fixed step + physics) against Aether's own stepping: ratio {Median(r => r.sim / r.aether):0.00} (target <= 1.5)");
        Console.WriteLine($"  the 60 s race's simulation: {Median(r => r.sim) * 1000:0.0} ms (target < 100 ms); whole frames incl. HUD and labels: {Median(r => r.total) * 1000:0.0} ms");
        Console.WriteLine($"  our code while racing: {m.racingBytes / (double)Math.Max(1, m.racingFrames):0.0} bytes per frame over {m.racingFrames} frames " +
                          $"({m.allocatingFrames} frames allocated anything); over all {RaceFrames} frames incl. the finish and results: {m.ours} bytes");
        Console.WriteLine($"  Aether inside the step: {m.aetherBytes / (double)m.steps:0} bytes per step");
        Console.WriteLine($"  gen-0 collections during the race: {Median(r => r.gcs):0} (target 0); opponents that finished: {m.opponentsFinished} of 7");
    }

    /// <summary>The match in the window: frame times with 8 cars, their labels and the HUD. Run under xvfb-run -a.</summary>
    public static void RunWindowed()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine("match window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var fonts = new UIFonts(FontLocator.Locate(null));
        TextMeasurer.Current = fonts;
        var engine = GameLauncher.NewEngine();
        engine.QuietHeap.Enabled = true;
        // The level driver keeps the window's own mouse out of the input; it does nothing in a match.
        var options = Options("--autoplay", "1");
        GameSession? session = null;
        using var game = new FlipzonGame(engine, options, fonts, e =>
        {
            session = GameLauncher.Launch(e, options);
            var finger = new GameObject("Finger").AddComponent<Finger>();
            GameObject.DontDestroyOnLoad(finger.GameObject);
            return session;
        }, new StartupTimer(false));
        WindowProbe.FirstFrameUncapped(game);
        StartMatch(engine, session!, game.RunOneFrame);
        for (int i = 0; i < 120; i++) game.RunOneFrame();
        const int frames = 1500;
        var times = new double[frames];
        var sw = new Stopwatch();
        var probe = new WindowProbe(game, engine);
        probe.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            game.RunOneFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"match window 540x960, 8 cars with labels: frame median {times[frames / 2]:F2} ms, p99 {times[frames * 99 / 100]:F2} ms " +
                          $"(target <= 8.3 ms), {bytes / (double)frames:F1} bytes per frame, {GC.CollectionCount(0) - gc0} gen-0 collections over {frames} frames");
        Console.WriteLine(probe.Report(frames));
        session?.Dispose();
    }
}
