using System.Diagnostics;
using Flipzon.Engine.Storage;

namespace Flipzon.Bench;

/// <summary>Time of one flush that rewrites 50 keys (a profile-sized text among them), on the real disk under /tmp.</summary>
public static class StoreFlushBench
{
    private const int Keys = 50;
    private const int Rounds = 200;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("flipzon-bench-").FullName;
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(dir, KeyValueStore.FileName));
            string profile = new('x', 2000);
            var times = new double[Rounds];
            for (int round = -10; round < Rounds; round++) // the first rounds warm up
            {
                for (int k = 0; k < Keys; k++)
                {
                    if (k % 2 == 0) store.SetInt("int" + k, round * k);
                    else store.SetString("text" + k, k == 1 ? profile + round : "value " + round);
                }
                var watch = Stopwatch.StartNew();
                store.Flush();
                if (round >= 0) times[round] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"store flush of {Keys} keys over {Rounds} rounds: median {times[Rounds / 2]:F3} ms, "
                + $"p90 {times[Rounds * 9 / 10]:F3} ms, max {times[^1]:F3} ms, mean {times.Average():F3} ms");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
