using Flipzon.Bench;

// Usage: dotnet run -c Release --project bench/Flipzon.Bench -- <name>
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["store"] = StoreFlushBench.Run,
    ["json"] = JsonRecordBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine("usage: Flipzon.Bench <" + string.Join("|", benches.Keys) + ">");
    return 2;
}
bench();
return 0;
