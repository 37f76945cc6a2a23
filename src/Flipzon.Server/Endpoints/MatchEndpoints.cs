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

    private static async Task<Outcome> FindOpponents(ServerContext s, Caller caller, FindOpponentRequestDTO r)
    {
        if (!Validation.IsParticipants(r.participants) || !Validation.IsLevel(r.level)) return Outcome.BadRequest;
        if (await s.Store.GetPlayerAsync(caller.UserId) is not { } user) return Outcome.NotFound;
        var wanted = r.participants - 1;
        var runs = await s.Store.FindRunsAsync(caller.UserId, r.level, user.Trophy, wanted);
        var opponents = runs
            .Concat(s.Ghosts.Nearest(r.level, user.Trophy, wanted - runs.Count))
            .ToList();
        return new FindOpponentResponseDTO { success = true, opponents = opponents };
    }

    private static async Task<Outcome> Complete(ServerContext s, Caller caller, MatchCompleteRequestDTO r)
    {
        if (!s.Limits.TryResults(caller.UserId, r.result.Length)) return Outcome.RateLimited;
        var pending = r.result
            .Where(m => IsValid(s, m))
            .Select(m => new PendingResult(ResultKey(m), m, m.isCompleted && RunRecord.IsReplayable(m.record)))
            .ToList();
        var now = caller.Now;
        var totals = await s.Store.SettleMatchesAsync(caller.Claim, caller.UserId, pending, (e, m) => Settle(s, e, m, now),
            s.Periods.Board(now), s.Periods.Tournament(now), now);
        if (pending.Count < r.result.Length)
            s.Log.LogWarning("{Count} invalid match results from {UserId} ignored", r.result.Length - pending.Count, caller.UserId);
        return new MatchCompleteResponseDTO { success = true, trophy = totals.Trophy, gold = totals.Gold, crownLevel = totals.CrownLevel };
    }

    private static bool IsValid(ServerContext s, MatchResultDTO m) =>
        Validation.IsParticipants(m.participants) && m.order >= 1 && m.order <= m.participants &&
        Validation.IsLevel(m.level) && m.time >= 0 && s.Tables.Car(m.carId) is not null;

    // A stored result is sent again unchanged after a lost reply, so its content names it.
    public static string ResultKey(MatchResultDTO m)
    {
        var text = string.Join('|', m.time, m.order, m.isVideoWatched, m.carId, m.level.id, m.level.version,
            m.isCompleted, m.participants, m.isDailyGoldLimitReached, m.record);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    // Trophies by place, gold for the place in the rank reached (doubled by the advert), crowns.
    public static Settlement Settle(ServerContext s, Economy e, MatchResultDTO m, long now)
    {
        var day = now / 86400;
        var daily = e.DailyGoldDay == day ? e.DailyGold : 0;
        var trophy = Rules.TrophyAfter(e.Trophy, m.order);
        var arena = s.Tables.Config.arenaConfigs[s.RankOf(trophy) - 1];
        var gold = Rules.PlaceGold(arena.rewardGolds[0], m.participants, m.order) * (m.isVideoWatched ? 2 : 1);
        if (m.isDailyGoldLimitReached) gold = 0;
        if (s.Options.DailyGoldLimit > 0) gold = Math.Clamp(s.Options.DailyGoldLimit - daily, 0, gold);
        var crowns = Rules.Crowns(m.order, m.participants);
        var after = new Economy(trophy, Math.Max(e.MaxTrophy, trophy), e.Gold + gold,
            Math.Clamp(e.CrownLevel + crowns, 0, Rules.MaxCrownLevel), daily + gold, day);
        return new Settlement(after, crowns);
    }
}
