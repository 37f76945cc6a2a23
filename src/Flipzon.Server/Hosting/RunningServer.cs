using Flipzon.Server.Storage;

namespace Flipzon.Server.Hosting;

public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IGameStore _store;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _pruning;
    private bool _stopped;

    private readonly Verification.SimulationWorkers _verifier;

    internal RunningServer(WebApplication app, IGameStore store, Verification.SimulationWorkers verifier, Task ghostsVerified,
        string baseUrl, ServerOptions options, ILogger log)
    {
        _app = app;
        _store = store;
        _verifier = verifier;
        GhostsVerified = ghostsVerified;
        BaseUrl = baseUrl;
        _pruning = Prune(options, log);
    }

    // For example http://127.0.0.1:41234, without a trailing slash.
    public string BaseUrl { get; }

    // Match-complete requests answered busy because the verifier's queue was full, and how long a run
    // handed over now would wait.
    public long VerifierRefused => _verifier.Refused;
    public TimeSpan VerifierWait => _verifier.ExpectedWait;

    // Ends once every ghost run has been re-driven (served from then on, or dropped).
    public Task GhostsVerified { get; }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    // Forgets salts whose tokens have expired, and applied results and exit events past their
    // retention; any process may do it, it is idempotent.
    private async Task Prune(ServerOptions o, ILogger log)
    {
        using var timer = new PeriodicTimer(o.PruneEvery, o.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                var now = o.Clock.GetUtcNow();
                try
                {
                    await _store.PruneAsync(now.ToUnixTimeSeconds());
                    await _store.PruneKeptAsync((now - o.ResultRetention).ToUnixTimeSeconds(), (now - o.ExitEventRetention).ToUnixTimeSeconds());
                }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Pruning failed: {Error}", e.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _stop.CancelAsync();
        await _pruning;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _verifier.DisposeAsync();
        await _store.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
