using System.Reflection;
using System.Runtime.Loader;
using System.Threading.Channels;

namespace Flipzon.Server.Verification;

// A fixed number of threads that re-drive records, fed through a bounded queue, so however many
// results arrive (or however hostile) they never take more than these threads from the endpoints.
// Work nobody waits for (the seeded ghost runs at start-up) has a queue of its own, taken only when
// the first one is empty.
//
// Admission: an endpoint reserves room for a request's runs (EnterAsync) before it hands them over. The
// work waiting (steps of the runs queued, running and reserved) at the measured cost of a step is compared
// with the wait a result may take; a request that finds no room is held a moment for a run to finish, so
// the workers never stand idle between clients, and past that it is answered "busy" (the game keeps its
// results and sends them again later) instead of waiting behind the others for longer and longer.
//
// A run is checked in parts at once (RunParts) when workers stand idle, so one long run's answer takes a
// part's time rather than the whole run's; when every worker is busy the runs go whole, one a worker, which
// costs the least.
//
// The physics library keeps scratch shapes in static fields, so the game's physics lets only one world
// step at a time in a process. Each worker therefore loads its own copy of the game, the engine and the
// physics library into a load context of its own: its statics, and that lock, are its alone.
public sealed class SimulationWorkers : IAsyncDisposable
{
    private delegate (int Verdict, int FinishStep, int Steps, float Position, float Velocity, float Rotation, float Gain) ReplayEntry(
        string levelResource, string recordText, int stepBudget, float[] tolerance, int first, int end);

    private sealed record Job(string LevelResource, string Record, int First, int End, long Steps, TaskCompletionSource<ReplayOutcome> Done);

    // Parts shorter than this cost more in warming up than they save; more parts than this would load
    // more copies of the game (see TakesBackground) for little: a minute's run in four answers in a quarter
    // of the time.
    public const int MinPartSamples = 5;
    public const int MaxParts = 4;

    private readonly Channel<Job> _jobs;
    private readonly Channel<Job> _background;
    private readonly Thread[] _threads;
    private readonly float[] _tolerance;
    private readonly int _stepBudget;

    private readonly float _gainTolerance;
    private int _busy;

    // Steps of the waiting and running runs others wait for, and the cost of a step as last measured
    // (nanoseconds of a worker, averaged over recent runs; a 60-s run of 3000 steps took about 17 ms).
    private long _queuedSteps;
    private double _nsPerStep = 6000;
    private readonly double _waitLimitNs;

    // How long a result may wait for a thread before its request is answered busy (see ServerOptions).
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromMilliseconds(10);

    public SimulationWorkers(int workers, int queue, ReplayTolerance tolerance, int stepBudget, bool parts = true, TimeSpan? waitLimit = null)
    {
        _waitLimitNs = (waitLimit ?? DefaultWaitLimit).TotalMilliseconds * 1e6;
        _tolerance = tolerance.ToArray();
        _gainTolerance = tolerance.Gain;
        _parts = parts;
        _stepBudget = stepBudget;
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(queue) { FullMode = BoundedChannelFullMode.Wait });
        _background = Channel.CreateBounded<Job>(new BoundedChannelOptions(queue) { FullMode = BoundedChannelFullMode.Wait });
        _threads = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            var index = i;
            _threads[i] = new Thread(() => Work(index)) { IsBackground = true, Name = "Run verifier " + i };
            _threads[i].Start();
        }
    }

    private readonly bool _parts;

    public int Workers => _threads.Length;

    // How long a run handed over now would wait for a worker, as far as the queue and the cost of a step tell.
    public TimeSpan ExpectedWait => TimeSpan.FromMilliseconds(WaitNs(0) / 1e6);

    private double WaitNs(long more) =>
        Math.Max(0, Interlocked.Read(ref _queuedSteps) + Interlocked.Read(ref _reservedSteps) + more) * Volatile.Read(ref _nsPerStep) / _threads.Length;

    // Steps of requests that have room and are about to hand their runs over.
    private long _reservedSteps;
    // Completed (and replaced) whenever a run finishes: requests held for room look again.
    private TaskCompletionSource _room = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Reserves room for this many steps of runs, waiting up to hold for it; false when none came. With
    // nothing waiting at all any request has room, however long its runs. Leave gives the reservation
    // back once the runs are handed over.
    public async Task<bool> EnterAsync(long steps, TimeSpan hold)
    {
        var until = Environment.TickCount64 + (long)hold.TotalMilliseconds;
        while (true)
        {
            // Taken before trying: a run finishing in between completes this one.
            var room = Volatile.Read(ref _room).Task;
            if (TryEnter(steps)) return true;
            var left = until - Environment.TickCount64;
            if (left <= 0)
            {
                Volatile.Write(ref _lastRefused, Environment.TickCount64);
                Interlocked.Increment(ref _refused);
                return false;
            }
            Interlocked.Increment(ref _holding);
            try { await Task.WhenAny(room, Task.Delay(TimeSpan.FromMilliseconds(left))); }
            finally { Interlocked.Decrement(ref _holding); }
        }
    }

    // Requests held for room, and when one was last refused: parts are for a pool with time to spare.
    private int _holding;
    private long _lastRefused = long.MinValue / 2;

    private bool Pressed => Volatile.Read(ref _holding) > 0 || Environment.TickCount64 - Volatile.Read(ref _lastRefused) < 1000;

    private bool TryEnter(long steps)
    {
        lock (_threads)
        {
            if (WaitNs(steps) > _waitLimitNs && WaitNs(0) > 0) return false;
            Interlocked.Add(ref _reservedSteps, steps);
            return true;
        }
    }

    public void Leave(long steps) => Interlocked.Add(ref _reservedSteps, -steps);

    // Requests refused room, and so answered busy.
    public long Refused => Interlocked.Read(ref _refused);
    private long _refused;

    // Runs checked in parts, and of them those the parts did not pass and that went again whole.
    public long PartedRuns => Interlocked.Read(ref _partedRuns);
    public long WholeAgain => Interlocked.Read(ref _wholeAgain);
    private long _partedRuns, _wholeAgain;

    // Waits for room in the queue when every worker is busy and the queue is full. Runs that come in a batch
    // (a search's ghosts) go whole: they keep the workers busy as they are, and parts would only have every
    // worker build the same level and cars before any part is through.
    // parsed: the record already parsed by the caller, if it was.
    public async Task<ReplayOutcome> ReplayAsync(string levelResource, string record, CancellationToken cancel = default, bool background = false,
        bool whole = false, Flipzon.Game.Race.RecordDTO? parsed = null)
    {
        if (background) return await Enqueue(levelResource, record, 0, int.MaxValue, 0, cancel, true);
        var idle = _threads.Length - Volatile.Read(ref _busy) - _jobs.Reader.Count;
        var run = parsed ?? Game.RunRecord.Parse(record);
        var samples = run?.SampleCount ?? 1;
        // Parts cost more in all (each builds the level and car), so they wait for a pool with time to spare.
        if (whole || !_parts || idle < 2 || Pressed || run is null || samples < 2 * MinPartSamples)
            return await Enqueue(levelResource, record, 0, int.MaxValue, samples, cancel, false);
        var cuts = RunParts.Split(samples, Math.Min(idle, MaxParts), MinPartSamples);
        if (cuts.Length == 1) return await Enqueue(levelResource, record, 0, int.MaxValue, samples, cancel, false);
        Interlocked.Increment(ref _partedRuns);
        var parts = new Task<ReplayOutcome>[cuts.Length];
        for (var k = 0; k < cuts.Length; k++)
            parts[k] = Enqueue(levelResource, record, cuts[k].First, cuts[k].End, Math.Min(cuts[k].End, samples) - cuts[k].First, cancel, false);
        var outcomes = await Task.WhenAll(parts);
        var outcome = RunParts.Combine(outcomes, _gainTolerance);
        if (outcome.Finished) return outcome;
        // The first part is the whole run's own beginning, step for step: where it fails, so does the run.
        if (!outcomes[0].Finished) return outcomes[0];
        // A later part starts from the samples, which hold less than the car's whole state, so it may miss
        // where the whole run passes: the whole run decides.
        Interlocked.Increment(ref _wholeAgain);
        return await Enqueue(levelResource, record, 0, int.MaxValue, samples, cancel, false);
    }

    private async Task<ReplayOutcome> Enqueue(string levelResource, string record, int first, int end, int samples, CancellationToken cancel,
        bool background)
    {
        // A run whose record says little still costs a step budget's worth at worst; its samples are the best guess.
        var steps = background ? 0 : Math.Max(1, samples) * (long)Game.RunRecord.SampleInterval;
        var job = new Job(levelResource, record, first, end, steps, new TaskCompletionSource<ReplayOutcome>(TaskCreationOptions.RunContinuationsAsynchronously));
        Interlocked.Add(ref _queuedSteps, steps);
        try
        {
            await (background ? _background : _jobs).Writer.WriteAsync(job, cancel);
        }
        catch
        {
            Interlocked.Add(ref _queuedSteps, -steps);
            throw;
        }
        return await job.Done.Task;
    }

    // Each worker that has verified loads a copy of the game (some 35 MB): the work nobody waits for keeps
    // to the first half of them (two at least, so a small pool gets through it as fast as before), so a
    // server that starts with its ghosts to check and then sees few results does not load every copy.
    private bool TakesBackground(int index) => index < Math.Max(2, _threads.Length / 2);

    private void Work(int index)
    {
        var background = TakesBackground(index);
        Yielding();
        ReplayEntry? entry = null;
        while (true)
        {
            if (!_jobs.Reader.TryRead(out var job) && !(background && _background.Reader.TryRead(out job)))
            {
                if (_jobs.Reader.Completion.IsCompleted && (!background || _background.Reader.Completion.IsCompleted)) return;
                if (background) Task.WaitAny(_jobs.Reader.WaitToReadAsync().AsTask(), _background.Reader.WaitToReadAsync().AsTask());
                else _jobs.Reader.WaitToReadAsync().AsTask().Wait();
                continue;
            }
            if (_stopping)
            {
                job.Done.TrySetCanceled();
                continue;
            }
            Interlocked.Increment(ref _busy);
            try
            {
                entry ??= Load();
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var r = entry(job.LevelResource, job.Record, _stepBudget, _tolerance, job.First, job.End);
                Measured(System.Diagnostics.Stopwatch.GetElapsedTime(started), r.Steps);
                job.Done.TrySetResult(new ReplayOutcome((ReplayVerdict)r.Verdict, r.FinishStep, r.Steps, r.Position, r.Velocity, r.Rotation, r.Gain));
            }
            catch (Exception e)
            {
                job.Done.TrySetException(e);
            }
            finally
            {
                Interlocked.Add(ref _queuedSteps, -job.Steps);
                Interlocked.Decrement(ref _busy);
                if (job.Steps > 0) Interlocked.Exchange(ref _room, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            }
        }
    }

    // Wall time of a worker per step, so a loaded machine (or a slower build) shows in the expected wait.
    // Short runs weigh little: their warming up would make every step look dear.
    private void Measured(TimeSpan took, int steps)
    {
        if (steps < 100) return;
        var ns = took.TotalMilliseconds * 1e6 / steps;
        var weight = Math.Min(0.2, steps / 30_000.0);
        Volatile.Write(ref _nsPerStep, Volatile.Read(ref _nsPerStep) * (1 - weight) + ns * weight);
    }

    // On Linux a thread can have a scheduling class of its own: an idle-class thread runs only on a core
    // no request wants, so with every core busy, requests go first (a niced thread still took a tenth of
    // each core from them). Where that class is refused, the thread is niced instead.
    private static void Yielding()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var param = 0;
            if (SchedSetScheduler(0, SchedIdle, ref param) != 0) _ = SetPriority(0, GetTid(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int SchedIdle = 5;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static extern int SchedSetScheduler(int pid, int policy, ref int param);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    private static ReplayEntry Load()
    {
        var context = new WorkerContext();
        var server = context.LoadFromAssemblyPath(typeof(RunReplay).Assembly.Location);
        var method = server.GetType(typeof(RunReplay).FullName!)!.GetMethod(nameof(RunReplay.Replay),
            [typeof(string), typeof(string), typeof(int), typeof(float[]), typeof(int), typeof(int)])!;
        var entry = method.CreateDelegate<ReplayEntry>();
        QuietLog(context);
        return entry;
    }

    // The game's diagnostic log would write a line per coin and finish from every worker.
    private static void QuietLog(AssemblyLoadContext context)
    {
        var engine = context.Assemblies.FirstOrDefault(a => a.GetName().Name == "Flipzon.Engine")
                     ?? context.LoadFromAssemblyName(new AssemblyName("Flipzon.Engine"));
        engine.GetType("Flipzon.Engine.Diagnostics.Log")!.GetProperty("Enabled")!.SetValue(null, false);
    }

    // Loads the game's own assemblies (and the server's, which drives them) afresh; the framework and
    // everything else are shared with the server.
    private sealed class WorkerContext() : AssemblyLoadContext("run verifier", isCollectible: false)
    {
        private static readonly HashSet<string> Own = ["Flipzon.Server", "Flipzon.Game", "Flipzon.Engine", "Aether.Physics2D", "MonoGame.Framework"];

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is null || !Own.Contains(name.Name)) return null;
            var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            if (!File.Exists(path)) path = Path.Combine(Path.GetDirectoryName(typeof(RunReplay).Assembly.Location)!, name.Name + ".dll");
            return LoadFromAssemblyPath(path);
        }
    }

    private volatile bool _stopping;

    public async ValueTask DisposeAsync()
    {
        _stopping = true;
        _jobs.Writer.TryComplete();
        _background.Writer.TryComplete();
        foreach (var t in _threads) await Task.Run(t.Join);
    }
}

// How far the re-driven car may be from a sample, in units, units a second and degrees, and how far
// ahead of it, summed over the samples, the record may put the car along the track. Honest runs re-driven
// (the reference driver on every online level with every car and on the 17 other levels without moving
// parts, and the game's 1512 generated offline opponents, another driver): the worst drift at any sample
// was 0.63 units, 5.2 units a second and 14.2 degrees (half the runs stay within 0.01, 0.02 and 0.13;
// a landing a step earlier or later changes the velocity most), and the sum along the track stayed
// between -0.63 and 0.57. The bounds are about half as much again per sample, and 2 units in sum: a car
// more than a unit off, a press left out, a run of another car or level, or one nudged ahead a little at
// every sample cannot pass.
public readonly record struct ReplayTolerance(float Position, float Velocity, float Rotation, float Gain)
{
    public static readonly ReplayTolerance Default = new(0.9f, 7.5f, 22f, 2f);

    public float[] ToArray() => [Position, Velocity, Rotation, Gain];
}

public readonly record struct ReplayOutcome(ReplayVerdict Verdict, int FinishStep, int Steps, float Position, float Velocity, float Rotation, float Gain)
{
    public bool Finished => Verdict == ReplayVerdict.Finished;
}
