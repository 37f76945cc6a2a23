// Benchmarks: dotnet run -c Release --project bench/Flipzon.Bench -- <name>
var benches = new Dictionary<string, Action>
{
    ["tween"] = Flipzon.Bench.TweenBench.Run,
    ["loop"] = Flipzon.Bench.FrameLoopBench.Run,
    ["host"] = Flipzon.Bench.HostBench.Run,
    ["host-crowded"] = Flipzon.Bench.HostBench.RunCrowded,
    ["store"] = Flipzon.Bench.StoreFlushBench.Run,
    ["json"] = Flipzon.Bench.JsonRecordBench.Run,
    ["alloc"] = Flipzon.Bench.AllocationBench.Run,
    ["physics"] = Flipzon.Bench.PhysicsBench.Run,
    ["replay"] = Flipzon.Bench.ReplayBench.Run,
    ["boards"] = Flipzon.Bench.BoardScrollBench.Run,
    ["menu-load"] = Flipzon.Bench.MenuBench.RunLoad,
    ["menu-alloc"] = Flipzon.Bench.MenuBench.RunIdleAllocation,
    ["host-menu"] = Flipzon.Bench.MenuBench.RunWindowed,
    ["match"] = Flipzon.Bench.MatchBench.Run,
    ["host-match"] = Flipzon.Bench.MatchBench.RunWindowed,
    ["host-promo"] = Flipzon.Bench.PromoBench.Run,
};
// The host benchmarks open a window, so it runs only when named.
var pick = args.Length > 0 ? args : benches.Keys.Where(k => !k.StartsWith("host", StringComparison.Ordinal)).ToArray();
foreach (var name in pick)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    Console.WriteLine($"== {name}");
    run();
}
return 0;
