using System.Text;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Tests.Support;

/// <summary>
/// The engine time at which the game sent each request, taken from the trace line it logs as it sends (the game
/// must run with --log). Arrivals at a fake are no measure of the game's waits: the way there and back runs on the
/// wall clock, which a loaded machine stretches, while the engine ticks on.
/// </summary>
public sealed class TracedRequests : TextWriter, IDisposable
{
    private readonly GameEngine _engine;
    private readonly object _lock = new();
    private readonly List<(double Time, string Line)> _lines = new();

    public TracedRequests(GameEngine engine)
    {
        _engine = engine;
        Log.Output = this;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        lock (_lock) _lines.Add((_engine.Clock.UnscaledTime, value ?? ""));
    }

    /// <summary>When each request of those names went out, oldest first.</summary>
    public List<double> Sent(params string[] names)
    {
        lock (_lock)
            return _lines.Where(l => names.Any(n => l.Line.EndsWith(" INFO " + n, StringComparison.Ordinal))).Select(l => l.Time).ToList();
    }

    protected override void Dispose(bool disposing)
    {
        if (ReferenceEquals(Log.Output, this)) Log.Output = null;
        base.Dispose(disposing);
    }
}
