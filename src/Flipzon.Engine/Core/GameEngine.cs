using Flipzon.Engine.Audio;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Input;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Scenes;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;

namespace Flipzon.Engine.Core;

/// <summary>
/// The frame loop. One <see cref="Tick"/> per rendered frame:
/// input, main-thread queue, pending starts, EarlyUpdate, fixed steps (each followed by the work queued to run
/// after it) (0.02 s each, from accumulated frame time, capped),
/// Update, routines, tweens, LateUpdate, frame systems, end-of-frame destruction, scene load.
/// The engine's systems are made with it, in a fixed order: physics, UI, audio, screen, then the ones the game
/// hands to the constructor; nothing is installed on first use.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _current;

    private readonly List<Component> _earlyUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Action> _afterStep = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingStartBuffer = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<object> _systems = new();
    private readonly List<GameObject> _destroyQueue = new();
    // A whole level's components go at once when the next level is under way: room for a big one's.
    private readonly List<Component> _componentDestroyQueue = new(1024);
    private readonly List<(GameObject obj, float at)> _delayedDestroy = new();
    // Room for a busy race's updaters (about 140 on the larger levels), so it does not grow mid-race.
    private Component[] _iter = new Component[512];
    private float _accumulator;

    /// <param name="gameSystems">
    /// The game's own systems (an SDK stand-in, say), made right after the engine's and run after them each frame,
    /// in this order.
    /// </param>
    public GameEngine(params Func<GameEngine, IFrameSystem>[] gameSystems)
    {
        _current = this;
        Clock = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Input = new InputState();
        MainThread = new MainThreadQueue();

        PhysicsWorld = new PhysicsWorld();
        Physics = PhysicsWorld;
        UI = new UISystem(this);
        Audio = new AudioSystem(NullAudioBackend.Instance);
        Screen = new ScreenState();
        _systems.Add(PhysicsWorld);
        Add(UI);
        Add(Audio);
        _systems.Add(Screen);
        foreach (var make in gameSystems) Add(make(this));
    }

    private void Add(IFrameSystem system)
    {
        _systems.Add(system);
        _frameSystems.Add(system);
    }

    /// <summary>The engine of this thread (the game has one; tests create their own).</summary>
    public static GameEngine? Current => _current;

    public GameClock Clock { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; }
    public MainThreadQueue MainThread { get; }
    /// <summary>The game's seeded generator: every random draw of the simulation comes from it.</summary>
    public RandomStream Random { get; } = new(0);
    /// <summary>The world the bodies and colliders of this engine live in.</summary>
    public PhysicsWorld PhysicsWorld { get; }
    /// <summary>The canvases, the draw list and the pointer events.</summary>
    public UISystem UI { get; }
    /// <summary>The sound; silent until the host gives it an output.</summary>
    public AudioSystem Audio { get; }
    /// <summary>The screen the game renders to.</summary>
    public ScreenState Screen { get; }
    /// <summary>A race's stretch without collections; off unless the host turns it on.</summary>
    public QuietHeap QuietHeap { get; } = new();
    /// <summary>The camera the world is drawn through: the first one woken, until it is destroyed.</summary>
    public Camera? MainCamera { get; internal set; }
    /// <summary>Every system, in the order made: physics, UI, audio, screen, then the game's.</summary>
    public IReadOnlyList<object> Systems => _systems;

    /// <summary>The first system of type <typeparamref name="T"/>; it is an error to ask for one the engine was not made with.</summary>
    public T System<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T found) return found;
        throw new InvalidOperationException($"This engine was made without a {typeof(T).Name}.");
    }
    /// <summary>Value animations, advanced once per frame after the routines.</summary>
    public Tweener Tweens { get; } = new();
    /// <summary>
    /// What is stepped after the components' fixed-step handlers: <see cref="PhysicsWorld"/>, or a benchmark's
    /// timing wrapper that steps it.
    /// </summary>
    public IPhysicsStep Physics { get; set; }
    // Volatile: a signal handler asks from another thread.
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    /// <summary>Target frame rate asked by the game; the host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Runs <paramref name="action"/> right after the fixed step now under way, still in this frame, or at once
    /// outside a step: for work a contact or step handler must not do inside the step, such as writing to disk.
    /// </summary>
    public void AfterFixedStep(Action action)
    {
        if (Clock.InFixedStep) _afterStep.Add(action);
        else action();
    }

    /// <summary>A host's own per-frame service (the window's rumble), run after the engine's and the game's systems.</summary>
    public void AddFrameSystem(IFrameSystem system)
    {
        if (!_frameSystems.Contains(system)) _frameSystems.Add(system);
    }

    /// <summary>Advances one rendered frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Tick(float frameSeconds)
    {
        _current = this;
        var clock = Clock;
        float unscaled = Math.Clamp(frameSeconds, 0f, GameClock.MaximumDeltaTime);
        float scaled = unscaled * clock.TimeScale;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        clock.DeltaTime = scaled;
        clock.Time += scaled;
        clock.FrameCount++;
        clock.InFrame = true;

        Input.BeginFrame();
        MainThread.Drain();
        RunPendingStarts();
        Run(_earlyUpdaters, Phase.Early);

        _accumulator += scaled;
        while (_accumulator >= GameClock.FixedDeltaTime - 1e-6f)
        {
            _accumulator -= GameClock.FixedDeltaTime;
            clock.FixedTime += GameClock.FixedDeltaTime;
            clock.BeginFixed();
            try
            {
                RunPendingStarts();
                Run(_fixedUpdaters, Phase.Fixed);
                try { Physics.Step(GameClock.FixedDeltaTime); }
                catch (Exception e) { EngineErrors.Report(e); }
            }
            finally { clock.EndFixed(); }
            RunAfterStep();
        }

        RunPendingStarts();
        Run(_updaters, Phase.Update);
        Routines.StepAll();
        try { Tweens.Update(scaled, unscaled); }
        catch (Exception e) { EngineErrors.Report(e); }
        Run(_lateUpdaters, Phase.Late);
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            try { _frameSystems[i].OnFrame(scaled, unscaled); }
            catch (Exception e) { EngineErrors.Report(e); }
        }

        ProcessDelayedDestroy();
        FlushDestroyQueue();
        Scenes.ProcessPendingLoad();
        Input.EndFrame();
        clock.InFrame = false;
    }

    private void RunAfterStep()
    {
        for (int i = 0; i < _afterStep.Count; i++)
        {
            try { _afterStep[i](); }
            catch (Exception e) { EngineErrors.Report(e); }
        }
        _afterStep.Clear();
    }

    private enum Phase { Early, Fixed, Update, Late }

    private void Run(List<Component> list, Phase phase)
    {
        int n = list.Count;
        if (_iter.Length < n) _iter = new Component[Math.Max(n, _iter.Length * 2)];
        list.CopyTo(_iter);
        for (int i = 0; i < n; i++)
        {
            var c = _iter[i];
            _iter[i] = null!;
            if (!c.StartCalled || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Early: c.EarlyUpdate(); break;
                    case Phase.Fixed: c.FixedUpdate(); break;
                    case Phase.Update: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { EngineErrors.Report(e); }
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _pendingStartBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _pendingStartBuffer)
            {
                if (c.StartCalled || !c.IsActiveAndEnabled) continue;
                c.StartCalled = true;
                try { c.Start(); }
                catch (Exception e) { EngineErrors.Report(e); }
            }
            _pendingStartBuffer.Clear();
        }
    }

    internal void Register(Component c)
    {
        var kind = HandlerCache.Get(c.GetType());
        if (kind.Early) _earlyUpdaters.Add(c);
        if (kind.Fixed) _fixedUpdaters.Add(c);
        if (kind.Update) _updaters.Add(c);
        if (kind.Late) _lateUpdaters.Add(c);
    }

    internal void Activate(Component c)
    {
        if (c.Destroyed || !c.Enabled) return;
        if (!c.AwakeCalled)
        {
            c.AwakeCalled = true;
            try { c.Awake(); }
            catch (Exception e) { EngineErrors.Report(e); }
            if (!c.IsActiveAndEnabled) return;
        }
        if (!c.EnabledCalled)
        {
            c.EnabledCalled = true;
            try { c.OnEnable(); }
            catch (Exception e) { EngineErrors.Report(e); }
        }
        if (!c.StartCalled) _pendingStart.Add(c);
    }

    internal void Deactivate(Component c)
    {
        c.StopAllRoutines();
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { EngineErrors.Report(e); }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        Deactivate(c);
        c.Destroyed = true;
        if (c.AwakeCalled)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { EngineErrors.Report(e); }
        }
        _componentDestroyQueue.Add(c);
    }

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Clock.Time + delay));
            return;
        }
        if (obj.MarkedForDestroy) return;
        obj.MarkedForDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    private void ProcessDelayedDestroy()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (obj.IsDestroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (Clock.Time >= at)
            {
                _delayedDestroy.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
    }

    private void FlushDestroyQueue()
    {
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
            _destroyQueue.Clear();
        }
        FlushDestroyedComponents();
    }

    /// <summary>Removes destroyed components from the handler lists (and runs single-component destroys).</summary>
    internal void FlushDestroyedComponents()
    {
        if (_componentDestroyQueue.Count == 0) return;
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (!c.Destroyed)
            {
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
            }
            _earlyUpdaters.Remove(c);
            _fixedUpdaters.Remove(c);
            _updaters.Remove(c);
            _lateUpdaters.Remove(c);
        }
        _componentDestroyQueue.Clear();
    }

    public void Dispose()
    {
        NotifyQuit(Scenes.PersistentScene.RootObjects);
        NotifyQuit(Scenes.ActiveScene.RootObjects);
        foreach (var r in new List<GameObject>(Scenes.ActiveScene.RootObjects)) r.DestroyNow();
        foreach (var r in new List<GameObject>(Scenes.PersistentScene.RootObjects)) r.DestroyNow();
        FlushDestroyedComponents();
        QuietHeap.Leave();
        if (_current == this) _current = null;
    }

    private static void NotifyQuit(IEnumerable<GameObject> roots)
    {
        foreach (var root in new List<GameObject>(roots))
        {
            var components = new List<Component>();
            root.GetComponentsInChildren(components);
            foreach (var c in components)
            {
                if (!c.AwakeCalled) continue;
                try { c.OnApplicationQuit(); }
                catch (Exception e) { EngineErrors.Report(e); }
            }
        }
    }
}
