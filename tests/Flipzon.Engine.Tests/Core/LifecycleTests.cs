/*
 * Drives a real engine frame by frame and checks which component handlers run, and in what order,
 * as objects are created, hidden, shown and destroyed. Probe components append each call to a list
 * owned by the test, which compares that list after Tick. Objects are created without being handed
 * an engine, yet land in the active scene of the one built for the test, so the engine must exist
 * first and be disposed afterwards.
 */
using Flipzon.Engine.Core;

namespace Flipzon.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Handlers_run_in_engine_order_and_start_precedes_the_first_step()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        // The callback has to run before Awake: were Log assigned later, the Awake entry would go
        // to the probe's own default list and be missing here.
        go.AddComponent<Probe>(p => { p.Log = log; p.LogFixed = true; });
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, log);

        // A 0.02 s frame is expected to hold exactly one fixed step, hence a single "p.Fixed", and
        // Start must come ahead of it.
        _engine.Tick(0.02f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Fixed", "p.Update", "p.Late" }, log);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_calls_the_destruction_handler()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => p.Log = log);
        _engine.Tick(0.016f);
        log.Clear();

        // Destroy only marks the object. It still gets Update and LateUpdate in the next frame,
        // and its teardown handlers run after those.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        _engine.Tick(0.016f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "p.Update", "p.Late", "p.OnDisable", "p.OnDestroy" }, log);
        Assert.DoesNotContain(go, _engine.Scenes.ActiveScene.RootObjects);

        log.Clear();
        _engine.Tick(0.016f);
        Assert.Empty(log);
    }

    [Fact]
    public void Delayed_destroy_waits_engine_seconds()
    {
        var go = new GameObject("a");
        GameObject.Destroy(go, 0.5f);
        // 24 frames of 0.02 s make 0.48 s, just short of the delay. Two more reach 0.52 s, so
        // rounding around exactly 0.50 cannot decide the result.
        for (int i = 0; i < 24; i++) _engine.Tick(0.02f);
        Assert.False(go.IsDestroyed);
        _engine.Tick(0.02f);
        _engine.Tick(0.02f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Hidden_objects_get_no_updates_and_their_children_follow()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<Probe>(p => { p.Log = log; p.Id = "c"; });
        _engine.Tick(0.016f);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        log.Clear();
        _engine.Tick(0.016f);
        Assert.Empty(log);

        parent.SetActive(true);
        _engine.Tick(0.016f);
        // Showing the parent again repeats OnEnable but neither Awake nor Start, which belong to
        // the component's first activation.
        Assert.Equal(new[] { "c.OnEnable", "c.Update", "c.Late" }, log);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_it_is_shown()
    {
        var log = new List<string>();
        var go = new GameObject("a", active: false);
        go.AddComponent<Probe>(p => p.Log = log);
        _engine.Tick(0.016f);
        Assert.Empty(log);
        go.SetActive(true);
        _engine.Tick(0.016f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Late" }, log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.AddComponent<Probe>(p => { p.Log = log; p.Id = "parent"; });
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<Probe>(p => { p.Log = log; p.Id = "child"; });
        log.Clear();
        GameObject.Destroy(parent);
        // A frame of zero length still carries out pending destruction.
        _engine.Tick(0f);
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy" },
            log.Where(l => l.EndsWith("Destroy") || l.EndsWith("Disable")));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void One_failing_handler_does_not_stop_the_frame()
    {
        var log = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>(p => p.Log = log);
        var errors = new List<Exception>();
        // Other tests' engines report on other threads; count only this one's.
        int thread = Environment.CurrentManagedThreadId;
        void OnError(Exception e) { if (Environment.CurrentManagedThreadId == thread) errors.Add(e); }
        // Rethrow and Raised are static and shared with other tests, so the old value is kept and
        // put back in the finally block even if Tick throws.
        bool rethrow = Flipzon.Engine.Diagnostics.EngineErrors.Rethrow;
        Flipzon.Engine.Diagnostics.EngineErrors.Rethrow = false;
        Flipzon.Engine.Diagnostics.EngineErrors.Raised += OnError;
        try { _engine.Tick(0.016f); }
        finally
        {
            Flipzon.Engine.Diagnostics.EngineErrors.Raised -= OnError;
            Flipzon.Engine.Diagnostics.EngineErrors.Rethrow = rethrow;
        }
        Assert.Contains("p.Update", log);
        Assert.Single(errors);
    }
}
