/*
 * Exercises routines, which are iterators started on a component and resumed by the engine's Tick.
 * Each test starts one or more on the shared host, advances a counted number of frames, and checks
 * how far the bodies have got. Local variables captured by the iterators carry the progress back
 * to the test. The waits covered are a plain yield, engine time, polled conditions, tasks and
 * nested iterators.
 */
using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Routines;

namespace Flipzon.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly Host _host;

    /// <summary>
    /// The engine comes from a field initializer, which runs before this constructor, so the host
    /// object has an engine to belong to.
    /// </summary>
    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();
    public void Dispose() => _engine.Dispose();

    private sealed class Host : Component { }

    private void Frames(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) _engine.Tick(dt); }

    [Fact]
    public void Runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var marks = new List<int>();
        IEnumerator Body() { marks.Add(0); yield return null; marks.Add(1); yield return null; marks.Add(2); }
        var r = _host.StartRoutine(Body());
        // The first mark is there before any Tick, because StartRoutine itself runs the body up to
        // its first yield.
        Assert.Equal(new[] { 0 }, marks);
        Frames(1);
        Assert.Equal(new[] { 0, 1 }, marks);
        Frames(1);
        Assert.Equal(new[] { 0, 1, 2 }, marks);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Wait_seconds_uses_engine_time()
    {
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(1f); done = true; }
        _host.StartRoutine(Body());
        // 49 frames of 0.02 s give 0.98 s, and two more give 1.02 s, which keeps the check clear
        // of rounding at exactly one second.
        Frames(49);
        Assert.False(done);
        Frames(2);
        Assert.True(done);
    }

    [Fact]
    public void Wait_until_and_while_poll_their_condition()
    {
        bool flag = false;
        var order = new List<string>();
        IEnumerator Until() { yield return new WaitUntil(() => flag); order.Add("until"); }
        IEnumerator While() { yield return new WaitWhile(() => !flag); order.Add("while"); }
        _host.StartRoutine(Until());
        _host.StartRoutine(While());
        Frames(5);
        Assert.Empty(order);
        flag = true;
        Frames(1);
        // Both conditions turn in the same frame, and the routines resume in the order they were
        // started.
        Assert.Equal(new[] { "until", "while" }, order);
    }

    [Fact]
    public void Waits_for_an_asynchronous_operation()
    {
        var tcs = new TaskCompletionSource<int>();
        int got = 0;
        IEnumerator Body() { yield return new WaitForTask(tcs.Task); got = tcs.Task.Result; }
        _host.StartRoutine(Body());
        Frames(3);
        Assert.Equal(0, got);
        // Completing the task does not resume the routine by itself; the next frame notices it,
        // and reading Result then cannot block.
        tcs.SetResult(7);
        Frames(1);
        Assert.Equal(7, got);
    }

    [Fact]
    public void Nested_iterators_and_routines_are_awaited()
    {
        var marks = new List<string>();
        IEnumerator Inner() { marks.Add("inner"); yield return null; marks.Add("inner-end"); }
        IEnumerator Outer() { yield return Inner(); marks.Add("outer"); }
        _host.StartRoutine(Outer());
        Frames(2);
        Assert.Equal(new[] { "inner", "inner-end", "outer" }, marks);
    }

    [Fact]
    public void Hiding_or_destroying_the_owner_stops_its_routines()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = _host.StartRoutine(Forever());
        Frames(2);
        _host.GameObject.SetActive(false);
        // Taken after hiding, so any later increase would mean the routine is still being resumed.
        int at = ticks;
        Frames(3);
        Assert.Equal(at, ticks);
        Assert.False(r.IsRunning);

        _host.GameObject.SetActive(true);
        // The routine stopped by hiding stays stopped, so the destruction half needs a fresh one.
        var r2 = _host.StartRoutine(Forever());
        GameObject.Destroy(_host.GameObject);
        Frames(2);
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void Starting_on_a_hidden_object_is_refused()
    {
        _host.GameObject.SetActive(false);
        static IEnumerator Body() { yield break; }
        // Calling Body() only creates the iterator, so the exception comes from StartRoutine and
        // not from the body.
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Body()));
    }
}
