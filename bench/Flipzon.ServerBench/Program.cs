using Flipzon.Server.Bench;

// bench [--clients 64] [--seconds 5] [--pg CONNECTION] [--only ENDPOINT] [--server-url URL] [--alloc-types] [--workers N] [--whole] [--matches M] [--wait-ms MS] [--hold-ms MS]  throughput and latency on SQLite and PostgreSQL
// fault-client --url URL --clients N --matches M         match results in a loop, retried until acknowledged
// verify [--cars N] [--levels L,..] [--offline DIR] [--repeat S] [--parts S [--plain]] [--latency [--workers N]] [--warm [--workers N]]   CPU time of verifying one recorded run, how far honest runs drift, runs checked in parts
// write-floor [--seconds 3] [--batch 64]                 the most match results one SQLite file can commit
// boards [--players 100000] [--clients 64] [--seconds 5] [--alloc-types]  board reads among many seeded players on SQLite
// abuse --url URL --case CASE [--pid PID] [--data DIR] [--pg CONNECTION] [--short]   one hostile case (scripts/abuse.sh)
return args.FirstOrDefault() switch
{
    "fault-client" => await FaultClient.RunAsync(args),
    "verify" => VerifyBench.Run(args),
    "write-floor" => await WriteFloor.RunAsync(args),
    "boards" => await BoardBench.RunAsync(args),
    "abuse" => await AbuseClient.RunAsync(args),
    _ => await LoadBench.RunAsync(args),
};
