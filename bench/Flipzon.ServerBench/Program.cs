using Flipzon.Server.Bench;

// bench [--clients 64] [--seconds 5] [--pg CONNECTION] [--only ENDPOINT] [--server-url URL] [--alloc-types]   throughput and latency on SQLite and PostgreSQL
// fault-client --url URL --clients N --matches M         match results in a loop, retried until acknowledged
return args.FirstOrDefault() switch
{
    "fault-client" => await FaultClient.RunAsync(args),
    _ => await LoadBench.RunAsync(args),
};
