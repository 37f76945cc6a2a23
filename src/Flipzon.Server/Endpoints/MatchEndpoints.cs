using System.Security.Cryptography;
using System.Text;
using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Endpoints;

public static class MatchEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/find-opponent", (HttpContext ctx) => s.Pipe.Signed<FindOpponentRequestDTO>(ctx, (caller, r) => FindOpponents(s, caller, r)));
        app.MapPost("/pinto/match-complete", (HttpContext ctx) => s.Pipe.Signed<MatchCompleteRequestDTO>(ctx, (caller, r) => Complete(s, caller, r)));
        app.MapPost("/pinto/exit-game-event", (HttpContext ctx) => s.Pipe.Signed<ExitGameEventRequestDTO>(ctx, async (caller, r) =>
        {
            if (!Validation.IsLevel(r.level) || r.trophy < 0) return Outcome.BadRequest;
            if (r.record.Length > s.Options.MaxExitRecordChars) return Outcome.TooLarge;
            if (!await s.Store.AddExitEventAsync(caller.Claim, caller.UserId, r.record, r.level, r.trophy, caller.Now, s.Options.ExitEventsPerDay))
                return Outcome.RateLimited;
            return new EventReply { success = true };
        }));
    }

    // The reply opens a match: its level, participant count and served runs (their finish steps) are
    // committed with the request's salt before the reply, and the result of that race must close it.
    private static async Task<Outcome> FindOpponents(ServerContext s, Caller caller, FindOpponentRequestDTO r)
    {
        if (!Validation.IsParticipants(r.participants) || !Validation.IsLevel(r.level)) return Outcome.BadRequest;
        if (s.Levels.Resource(r.level) is null || r.level.id == s.Levels.TutorialId) return Outcome.BadRequest;
        if (await s.Store.GetPlayerAsync(caller.UserId) is not { } user) return Outcome.NotFound;
        var wanted = r.participants - 1;
        var runs = await s.Store.FindRunsAsync(caller.UserId, r.level, user.Trophy, wanted);
        var served = runs.Concat(await s.Ghosts.NearestAsync(r.level, user.Trophy, wanted - runs.Count)).ToList();
        var now = caller.Now;
        // A time-ordered id lands at the end of the id index, not on a random page the commit must write
        // out (a quarter more find-opponents a second), and orders a second's matches as they were opened.
        await s.Store.OpenMatchAsync(caller.Claim, caller.UserId, new OpenMatch(Guid.CreateVersion7().ToString("N"), r.level, r.participants,
            Opponents.Encode(served.Select(o => (o.FinishStep, o.Fingerprint))), now, now + (long)s.Options.MatchLifetime.TotalSeconds));
        return new FindOpponentResponseDTO { success = true, opponents = served.ConvertAll(o => o.Opponent) };
    }

    // Every result is re-driven first (on the verifier's threads, outside the store's transaction), then the
    // store applies the new ones in order. A result that closes no match, or the tutorial a second time, is
    // refused without a word: the reply still succeeds with the server's totals, so the game's store lets
    // it go instead of sending it forever, and the totals put the player's numbers right.
    //
    // Room for the request's runs is reserved with the verifier first: when there is none within a moment,
    // the request is answered busy before anything is counted or claimed, and the game keeps its results
    // and sends them again later.
    private static async Task<Outcome> Complete(ServerContext s, Caller caller, MatchCompleteRequestDTO r)
    {
        var valid = r.result.Where(m => IsValid(s, m)).ToList();
        var runs = valid.Select(m => m.isCompleted && !string.IsNullOrWhiteSpace(m.record) ? RunRecord.Parse(m.record) : null).ToArray();
        var steps = runs.Sum(run => (long)(run?.SampleCount ?? 0)) * RunRecord.SampleInterval;
        if (steps > 0 && !await s.Verifier.EnterAsync(steps, s.Options.VerifyHold)) return Outcome.Busy;
        Task<RunCheck[]> checking;
        try
        {
            if (!s.Limits.TryResults(caller.UserId, r.result.Length)) return Outcome.RateLimited;
            // Every run is in the verifier's queue once these have started.
            checking = Task.WhenAll(valid.Select((m, i) => Check(s, m, runs[i])).ToArray());
        }
        finally
        {
            if (steps > 0) s.Verifier.Leave(steps);
        }
        var checks = await checking;
        var pending = valid.Select((m, i) => new PendingResult(ResultKey(m), m, checks[i])).ToList();
        var now = caller.Now;
        var totals = await s.Store.SettleMatchesAsync(caller.Claim, caller.UserId, pending,
            (e, p, open, later, tutorial) => s.Referee.Decide(e, p, Referee.Pair(p, open, later), tutorial, now), s.Levels.TutorialId,
            s.Periods.Board(now), s.Periods.Tournament(now), now,
            (p, d) =>
            {
                if (d.Note.Length > 0)
                    s.Log.LogInformation("Match result of {UserId} on level {Level}: {Fate} ({Note})", caller.UserId, p.Result.level.id, d.Fate, d.Note);
            });
        if (valid.Count < r.result.Length)
            s.Log.LogWarning("{Count} invalid match results from {UserId} ignored", r.result.Length - valid.Count, caller.UserId);
        return new MatchCompleteResponseDTO { success = true, trophy = totals.Trophy, gold = totals.GoldOnWire, crownLevel = totals.CrownLevel };
    }

    // The race time the game reports (hundredths of a second) against the replay's finish, 2 per step:
    // a few frames either way, never a tenth of the run.
    private const int TimeSlack = 10;

    // run: the record parsed, null when it is missing or malformed.
    private static async Task<RunCheck> Check(ServerContext s, MatchResultDTO m, Flipzon.Game.Race.RecordDTO? run)
    {
        if (!m.isCompleted) return new RunCheck(RunKind.NotCompleted, 0, "", "not completed");
        if (string.IsNullOrWhiteSpace(m.record)) return new RunCheck(RunKind.Empty, 0, "", "empty record");
        if (run is null) return new RunCheck(RunKind.Rejected, 0, "", "malformed record");
        if (run.carId != m.carId) return new RunCheck(RunKind.Rejected, 0, "", "record of another car");
        var outcome = await s.Verifier.ReplayAsync(s.Levels.Resource(m.level)!, m.record, parsed: run);
        var check = RunCheck.Of(outcome, run);
        if (check.Kind == RunKind.Verified && Math.Abs(m.time - outcome.FinishStep * 2) > Math.Max(TimeSlack, outcome.FinishStep / 50))
            return new RunCheck(RunKind.Rejected, 0, "", $"time {m.time} against {outcome.FinishStep * 2}");
        return check;
    }

    private static bool IsValid(ServerContext s, MatchResultDTO m) =>
        Validation.IsParticipants(m.participants) && m.order >= 1 && m.order <= m.participants &&
        Validation.IsLevel(m.level) && s.Levels.Resource(m.level) is not null && m.time >= 0 && s.Tables.Car(m.carId) is not null;

    // A stored result is sent again unchanged after a lost reply, so its content names it.
    public static string ResultKey(MatchResultDTO m)
    {
        var text = string.Join('|', m.time, m.order, m.isVideoWatched, m.carId, m.level.id, m.level.version,
            m.isCompleted, m.participants, m.isDailyGoldLimitReached, m.record);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
