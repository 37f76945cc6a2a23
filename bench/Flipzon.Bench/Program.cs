using Flipzon.Bench;

// Usage: Flipzon.Bench [host]
var which = args.Length > 0 ? args[0] : "host";
switch (which)
{
    case "host": HostBench.Run(); break;
    default: Console.Error.WriteLine($"unknown benchmark '{which}'"); return 2;
}
return 0;
