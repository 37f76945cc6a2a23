using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Bench;

// Players that keep finishing matches while the server may die under them (honest runs of the reference
// driver, each on a level of its own). Like the game, each keeps
// its unsent results and sends all of them until a reply confirms them; a confirmed result counts as
// acknowledged. At the end every player's trophies and gold must be exactly those of its acknowledged
// results: more means a result was paid twice, less means an acknowledged one was lost.
internal static class FaultClient
{
    public static async Task<int> RunAsync(string[] args)
    {
        var url = Args.Get(args, "--url") ?? throw new ArgumentException("--url is required");
        var clients = Args.Int(args, "--clients", 16);
        var matches = Args.Int(args, "--matches", 300);
        var pause = TimeSpan.FromMilliseconds(Args.Int(args, "--pause-ms", 20));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Play(http, url, matches, pause, i)));
        var retries = results.Sum(r => r.Retries);
        Console.WriteLine($"{clients} players acknowledged {clients * matches} results after {retries} failed sends");

        var wrong = 0;
        foreach (var (player, _) in results)
        {
            var login = await Retry(() => player.LoginAsync(), r => r.Status == 200);
            var (trophy, gold) = Expected(matches);
            if (login.Int("trophy") != trophy || login.Int("gold") != gold)
            {
                wrong++;
                Console.WriteLine($"player {player.UserId}: trophy {login.Int("trophy")} gold {login.Int("gold")}, expected {trophy} and {gold}");
            }
        }
        Console.WriteLine(wrong == 0 ? "every acknowledged result applied exactly once" : $"{wrong} players with wrong totals");
        return wrong == 0 ? 0 : 1;
    }

    private static async Task<(RawBackendClient Player, int Retries)> Play(HttpClient http, string url, int matches, TimeSpan pause, int index)
    {
        var player = new RawBackendClient(http, url);
        await Retry(() => player.RegisterAsync(), r => r.Status == 200);
        await Retry(() => player.LoginAsync(), r => r.Status == 200);
        // A level of its own (the server runs with every level of the game), so no other player's run is
        // ever served to it and every counted result is a win.
        var level = ReferenceRuns.PlainLevels[index % ReferenceRuns.PlainLevels.Length];
        var runs = Enumerable.Range(0, 28).Select(c => ReferenceRuns.Get(level, c)).OfType<ReferenceRuns.Run>().ToArray();
        var pending = new List<string>();
        var retries = 0;
        for (var m = 0; m < matches; m++)
        {
            // Results differ by car, participant count and a hundredth of time, so none repeats another.
            var run = runs[m % runs.Length];
            var participants = 2 + m / runs.Length % 7;
            pending.Add(Result(1, participants, false, run.Record, run.Time + m / (runs.Length * 7), run.CarId, level));
            var wait = TimeSpan.FromMilliseconds(50);
            while (true)
            {
                RawBackendClient.Reply? reply = null;
                try
                {
                    // Every try opens a match first: the last one may have died with the server before it was
                    // written. One left over is closed by the next result.
                    var opened = await player.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 1)},\"participants\":{participants}");
                    if (opened.Success) reply = await player.SignedAsync("/pinto/match-complete", MatchComplete(pending.ToArray()));
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                if (reply is { Success: true }) break;
                if (reply is { Status: 401 }) await Retry(() => player.LoginAsync(), r => r.Status == 200);
                retries++;
                await Task.Delay(wait);
                wait = TimeSpan.FromMilliseconds(Math.Min(wait.TotalMilliseconds * 2, 1000));
            }
            pending.Clear();
            await Task.Delay(pause);
        }
        return (player, retries);
    }

    // All wins of four: +20 trophies each, the first-place gold of the arena reached.
    private static (int Trophy, int Gold) Expected(int wins)
    {
        int trophy = 0, gold = 50;
        for (var i = 0; i < wins; i++)
        {
            trophy += 20;
            gold += 40 + 10 * (Math.Min(trophy / 200, 19));
        }
        return (trophy, gold);
    }

    private static async Task<RawBackendClient.Reply> Retry(Func<Task<RawBackendClient.Reply>> send, Func<RawBackendClient.Reply, bool> ok)
    {
        var wait = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try
            {
                var reply = await send();
                if (ok(reply)) return reply;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(wait);
            wait = TimeSpan.FromMilliseconds(Math.Min(wait.TotalMilliseconds * 2, 1000));
        }
    }
}
