using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Flipzon.Server.Bench;

// The runtime's allocation ticks (one per ~100 KB allocated, named by the type that crossed it):
// a cheap sample of which types fill the heap during a phase.
internal sealed class AllocationSampler : EventListener
{
    private const int GcKeyword = 0x1;
    private readonly ConcurrentDictionary<string, long> _ticks = new();
    private volatile bool _on;

    public void Start()
    {
        _ticks.Clear();
        _on = true;
    }

    public void StopAndPrint(string phase)
    {
        _on = false;
        Console.WriteLine($"allocation ticks during {phase}:");
        foreach (var (type, ticks) in _ticks.OrderByDescending(t => t.Value).Take(20)) Console.WriteLine($"{ticks,8}  {type}");
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName?.StartsWith("GCAllocationTick") != true || e.PayloadNames is null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload![i] is string type) _ticks.AddOrUpdate(type, 1, (_, n) => n + 1);
    }
}
