using Flipzon.Desktop;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;

namespace Flipzon.Bench;

/// <summary>
/// What the host benches add to a window's run: the frame's sections (time and bytes) and the bytes of the
/// physics steps counted apart (see <see cref="CountedPhysics"/>).
/// </summary>
internal sealed class WindowProbe
{
    private readonly FlipzonGame _game;
    private readonly GameEngine _engine;
    private CountedPhysics? _physics;
    private long _bytes;
    private int _gc0, _layouts0;
    // Sampled allocation types (one sample per ~100 KB), to say what allocates when something does.
    private readonly AllocationBench.AllocationSampler _sampler = new();

    /// <summary>Runs the first frame, which loads the window and sets the game's own frame rate, then uncaps
    /// the frame rate so the bench measures frames back to back.</summary>
    public static void FirstFrameUncapped(FlipzonGame game)
    {
        game.RunOneFrame();
        game.IsFixedTimeStep = false;
    }

    public WindowProbe(FlipzonGame game, GameEngine engine)
    {
        _game = game;
        _engine = engine;
    }

    /// <summary>Starts counting; call once the scene to measure runs (the physics world exists by then).</summary>
    public void Start()
    {
        if (_engine.Physics is not CountedPhysics)
        {
            if (_engine.Physics is { } inner) _engine.Physics = _physics = new CountedPhysics(inner);
        }
        else _physics = (CountedPhysics)_engine.Physics;
        if (_physics != null) { _physics.Bytes = 0; _physics.Steps = 0; }
        _game.Sections ??= new FrameSections();
        _game.Sections.Reset();
        _gc0 = GC.CollectionCount(0);
        _layouts0 = _engine.UI.LayoutCount;
        lock (_sampler.ByType) _sampler.ByType.Clear();
        _sampler.Recording = true;
        _bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Our bytes per frame (physics steps apart), the physics steps' bytes per step, collections and the sections.</summary>
    public string Report(int frames)
    {
        long all = GC.GetAllocatedBytesForCurrentThread() - _bytes;
        _sampler.Recording = false;
        string types;
        lock (_sampler.ByType)
            types = string.Join(", ", _sampler.ByType.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} ~{kv.Value * 100} KB"));
        long physics = _physics?.Bytes ?? 0;
        int steps = _physics?.Steps ?? 0;
        return $"  ours {(all - physics) / (double)frames:F1} B/frame outside the physics step; physics step {physics / (double)Math.Max(1, steps):F0} B/step " +
               $"over {steps} steps; {GC.CollectionCount(0) - _gc0} gen-0 collections; " +
               $"UI layouts {(_engine.UI.LayoutCount - _layouts0) / (double)frames:F2} a frame\n  sections per frame: {_game.Sections}" +
               (types.Length > 0 ? $"\n  sampled allocations: {types}" : "");
    }
}
