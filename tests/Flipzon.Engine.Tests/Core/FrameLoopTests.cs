using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;

namespace Flipzon.Engine.Tests.Core;

public class FrameLoopTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    private sealed class CountingPhysics : IPhysicsStep
    {
        public int Steps;
        public void Step(float dt) { Assert.Equal(0.02f, dt); Steps++; }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 60 fps for one second: 50 steps
    [InlineData(0.05f, 20, 50)]      // 20 fps: 2 or 3 steps a frame, 50 in all
    [InlineData(0.01f, 100, 50)]     // frames shorter than a step: a step every second frame
    public void Fixed_steps_accumulate_from_frame_time(float frame, int frames, int expectedSteps)
    {
        var physics = new CountingPhysics();
        _engine.Physics = physics;
        for (int i = 0; i < frames; i++) _engine.Tick(frame);
        Assert.InRange(physics.Steps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void A_stalled_frame_is_capped_so_steps_cannot_spiral()
    {
        var physics = new CountingPhysics();
        _engine.Physics = physics;
        _engine.Tick(5f);
        Assert.InRange(physics.Steps, 16, 17);
        Assert.True(_engine.Clock.Time < 0.34f);
    }

    [Fact]
    public void Time_inside_the_fixed_step_is_the_step_time()
    {
        var seen = new List<(float time, float delta)>();
        new GameObject("a").AddComponent<FixedReader>(r => r.Seen = seen);
        _engine.Tick(0.05f);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal(0.02f, s.delta));
        Assert.Equal(0.02f, seen[0].time, 4);
        Assert.Equal(0.04f, seen[1].time, 4);
        Assert.Equal(0.05f, Time.Delta);
    }

    private sealed class FixedReader : Component
    {
        public List<(float, float)> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add((Time.Elapsed, Time.Delta));
    }

    [Fact]
    public void Time_scale_zero_pauses_steps_but_not_real_time()
    {
        var physics = new CountingPhysics();
        _engine.Physics = physics;
        Time.Scale = 0f;
        for (int i = 0; i < 10; i++) _engine.Tick(0.1f);
        Assert.Equal(0, physics.Steps);
        Assert.Equal(0f, Time.Elapsed);
        Assert.Equal(1f, Time.UnscaledElapsed, 3);
    }

    [Fact]
    public void Posted_work_runs_on_the_loop_thread_during_the_next_frame()
    {
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var poster = new Thread(() => _engine.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        Assert.Equal(-1, ranOn);
        _engine.Tick(0.016f);
        Assert.Equal(loopThread, ranOn);
    }

    /// <summary>Logs each phase of a frame, and queues after-step work from inside the step as a contact would.</summary>
    private sealed class PhaseLog : Component
    {
        public List<string> Seen = new();
        protected internal override void EarlyUpdate() => Seen.Add("early:" + (Engine.Input.PointerDown ? "down" : "up"));
        protected internal override void FixedUpdate()
        {
            Seen.Add("fixed");
            Engine.AfterFixedStep(() => Seen.Add("after:" + (Engine.Clock.InFixedStep ? "in-step" : "out")));
        }
        protected internal override void Update() => Seen.Add("update");
        private GameEngine Engine => GameObject.Engine;
    }

    [Fact]
    public void Input_is_read_before_the_frames_steps_and_after_step_work_runs_between_step_and_update()
    {
        var log = new GameObject("a").AddComponent<PhaseLog>();
        _engine.Tick(0.01f);   // Start runs; no step yet
        log.Seen.Clear();
        _engine.Input.SetPointer(true, default);
        _engine.Tick(0.03f);   // two steps
        Assert.Equal(new[] { "early:down", "fixed", "after:out", "fixed", "after:out", "update" }, log.Seen);

        // Outside a step the work runs at once.
        bool ran = false;
        _engine.AfterFixedStep(() => ran = true);
        Assert.True(ran);
    }
}
