using Flipzon.Engine.Storage;
using Flipzon.StoreCrash;

// Usage: Flipzon.StoreCrash <path to prefs.db>
// Each round writes a new key, rewrites the large blob and the counter, flushes, then prints the round.
// A printed round is therefore on disk; the test kills this process with SIGKILL at some point in the loop.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Flipzon.StoreCrash <prefs.db path>");
    return 2;
}

using var store = KeyValueStore.Open(args[0]);
for (int n = store.GetInt(CrashPayload.CounterKey) + 1; ; n++)
{
    store.SetString(CrashPayload.KeyFor(n), CrashPayload.ValueFor(n));
    store.SetString(CrashPayload.BlobKey, CrashPayload.BlobFor(n));
    store.SetInt(CrashPayload.CounterKey, n);
    store.Flush();
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
