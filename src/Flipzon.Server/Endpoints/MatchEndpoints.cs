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
        app.MapPost("/pinto/find-opponent", (HttpContext ctx) => s.Pipe.Signed<FindOpponentRequest>(ctx, (caller, r) => FindOpponents(s, caller, r)));
        app.MapPost("/pinto/match-complete", (HttpContext ctx) => s.Pipe.Signed<MatchCompleteRequest>(ctx, (caller, r) => Complete(s, caller, r)));
        app.MapPost("/pinto/exit-game-event", (HttpContext ctx) => s.Pipe.Signed<ExitGameEventRequest>(ctx, async (caller, r) =>
        {
            if (!Validation.IsLevel(r.Level)) return Outcome.BadRequest;
            await s.Store.AddExitEventAsync(caller.Claim, caller.UserId, r.Record, r.Level, r.Trophy, caller.Now);
            return new EventReply();
        }));
    }

    private static async Task<Outcome> FindOpponents(ServerContext s, Caller caller, FindOpponentRequest r)
    {
        if (!Validation.IsParticipants(r.Participants) || !Validation.IsLevel(r.Level)) return Outcome.BadRequest;
        if (await s.Store.GetPlayerAsync(caller.UserId) is not { } user) return Outcome.NotFound;
        var wanted = r.Participants - 1;
        var runs = await s.Store.FindRunsAsync(caller.UserId, r.Level, user.Trophy, wanted);
        var opponents = runs
            .Concat(s.Ghosts.Nearest(r.Level, user.Trophy, wanted - runs.Count))
            .ToArray();
        return new FindOpponentReply { Opponents = opponents };
    }

    private static async Task<Outcome> Complete(ServerContext s, Caller caller, MatchCompleteRequest r)
    {
        var pending = r.Result
            .Where(m => IsValid(s, m))
            .Select(m => new PendingResult(ResultKey(m), m, m.IsCompleted && RunRecord.IsReplayable(m.Record)))
            .ToList();
        var now = caller.Now;
        var totals = await s.Store.SettleMatchesAsync(caller.Claim, caller.UserId, pending, (e, m) => Settle(s, e, m, now),
            s.Periods.Board(now), s.Periods.Tournament(now), now);
        if (pending.Count < r.Result.Length)
            s.Log.LogWarning("{Count} invalid match results from {UserId} ignored", r.Result.Length - pending.Count, caller.UserId);
        return new MatchCompleteReply { Trophy = totals.Trophy, Gold = totals.Gold, CrownLevel = totals.CrownLevel };
    }

    private static bool IsValid(ServerContext s, MatchResult m) =>
        Validation.IsParticipants(m.Participants) && m.Order >= 1 && m.Order <= m.Participants &&
        Validation.IsLevel(m.Level) && m.Time >= 0 && s.Tables.Car(m.CarId) is not null;

    // A stored result is sent again unchanged after a lost reply, so its content names it.
    public static string ResultKey(MatchResult m)
    {
        var text = string.Join('|', m.Time, m.Order, m.IsVideoWatched, m.CarId, m.Level.Id, m.Level.Version,
            m.IsCompleted, m.Participants, m.IsDailyGoldLimitReached, m.Record);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    // Trophies by place, gold for the place in the rank reached (doubled by the advert), crowns.
    public static Settlement Settle(ServerContext s, Economy e, MatchResult m, long now)
    {
        var day = now / 86400;
        var daily = e.DailyGoldDay == day ? e.DailyGold : 0;
        var trophy = Rules.TrophyAfter(e.Trophy, m.Order);
        var arena = s.Tables.Config.ArenaConfigs[s.RankOf(trophy) - 1];
        var gold = Rules.PlaceGold(arena.RewardGolds[0], m.Participants, m.Order) * (m.IsVideoWatched ? 2 : 1);
        if (m.IsDailyGoldLimitReached) gold = 0;
        if (s.Options.DailyGoldLimit > 0) gold = Math.Clamp(s.Options.DailyGoldLimit - daily, 0, gold);
        var crowns = Rules.Crowns(m.Order, m.Participants);
        var after = new Economy(trophy, Math.Max(e.MaxTrophy, trophy), e.Gold + gold,
            Math.Clamp(e.CrownLevel + crowns, 0, Rules.MaxCrownLevel), daily + gold, day);
        return new Settlement(after, crowns);
    }
}
