using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests.Support;

// Matches played as the game plays them: find-opponent opens each match, and the result carries the
// reference driver's record of that level, so the server re-drives it and counts it.
public static class HonestPlay
{
    // The honest runs of a level, one per car that finishes it, fastest last.
    public static IReadOnlyList<ReferenceRuns.Run> Runs(int level) =>
        Enumerable.Range(0, 28).Select(car => ReferenceRuns.Get(level, car)).OfType<ReferenceRuns.Run>()
            .OrderByDescending(r => r.FinishStep).ToList();

    public static string Result(ReferenceRuns.Run run, int participants = 4, int order = 1, bool video = false, int timeOffset = 0) =>
        RawBackendClient.Result(order, participants, video, run.Record, run.Time + timeOffset, run.CarId, run.Level);

    public static Task<Reply> FindOpponentAsync(this RawBackendClient player, int level, int participants = 4) =>
        player.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 1)},\"participants\":{participants}");

    // Opens one match per result, then sends them all in one request.
    public static async Task<Reply> PlayAsync(this RawBackendClient player, params (ReferenceRuns.Run Run, int Participants, bool Video)[] matches)
    {
        foreach (var m in matches) Assert.True((await player.FindOpponentAsync(m.Run.Level, m.Participants)).Success);
        return await player.SendResultsAsync(
            MatchComplete(matches.Select((m, i) => Result(m.Run, m.Participants, 1, m.Video, timeOffset: Repeats(matches, i))).ToArray()));
    }

    // Results the server answers busy are sent again a moment later, as the game's store does.
    public static async Task<Reply> SendResultsAsync(this RawBackendClient player, string body)
    {
        for (var attempt = 0; ; attempt++)
        {
            var reply = await player.SignedAsync("/pinto/match-complete", body);
            if (!IsBusy(reply) || attempt == 200) return reply;
            await Task.Delay(20);
        }
    }

    public static bool IsBusy(Reply reply) => reply.Status == 503 && reply.Text("error") == "busy";

    // The same run again is told apart by its time, a hundredth later each time (well within what the server allows).
    private static int Repeats((ReferenceRuns.Run Run, int, bool)[] matches, int i) => matches.Take(i).Count(m => m.Run == matches[i].Run);

    // Wins on a level nobody else in this server plays, so no opponent is ever served and every match is first place.
    public static async Task<Reply> WinAsync(this RawBackendClient player, TestServer server, int wins, int participants = 4, bool video = false)
    {
        var runs = Runs(server.LevelOf(player));
        var reply = await player.PlayAsync(Enumerable.Range(0, wins).Select(i => (runs[i % runs.Count], participants, video)).ToArray());
        var rejected = await server.RejectedRunsAsync(player.UserId);
        Assert.True(rejected.Count == 0, $"honest runs of level {server.LevelOf(player)} rejected: {string.Join(", ", rejected.Select(r => r.Verdict))}");
        return reply;
    }
}
