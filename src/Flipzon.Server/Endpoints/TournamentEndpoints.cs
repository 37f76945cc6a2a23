using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Endpoints;

// One tournament per period; players join into groups in joining order and collect crowns.
public static class TournamentEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/join-tournament", (HttpContext ctx) => s.Pipe.Signed<TokenRequest>(ctx, async (caller, _) =>
        {
            var tournament = s.Periods.Tournament(caller.Now);
            var member = await s.Store.JoinTournamentAsync(caller.Claim, caller.UserId, tournament, s.Options.TournamentGroupSize, caller.Now);
            return await Standings(s, tournament, member.GroupId);
        }));
        app.MapPost("/pinto/get-tournament", (HttpContext ctx) => s.Pipe.Signed<TournamentRequest>(ctx, async (caller, r) =>
        {
            if (!IsIdShaped(r)) return Outcome.BadRequest;
            var member = await s.Store.GetMembershipAsync(caller.UserId, r.TournamentId);
            if (member is null || member.GroupId != r.GroupId) return Outcome.Forbidden;
            // A claimed tournament is over for the player: the empty id tells the game to forget it.
            if (member.Claimed) return new TournamentReply { TournamentId = "", GroupId = "", EndDate = 0, Leaderboard = [] };
            return await Standings(s, r.TournamentId, r.GroupId);
        }));
        app.MapPost("/pinto/claim-tournament", (HttpContext ctx) => s.Pipe.Signed<TournamentRequest>(ctx, async (caller, r) =>
        {
            if (!IsIdShaped(r)) return Outcome.BadRequest;
            if (r.TournamentId == s.Periods.Tournament(caller.Now)) return Outcome.Fail(StatusCodes.Status409Conflict, "not_finished");
            var claim = await s.Store.ClaimTournamentAsync(caller.Claim, caller.UserId, r.TournamentId, r.GroupId, Rules.TournamentReward);
            if (claim is null) return Outcome.Forbidden;
            return new ClaimTournamentReply { RewardGold = claim.Reward, Order = claim.Order };
        }));
    }

    private static bool IsIdShaped(TournamentRequest r) => r.TournamentId.Length is > 0 and <= 64 && r.GroupId.Length is > 0 and <= 64;

    private static async Task<TournamentReply> Standings(ServerContext s, string tournament, string group)
    {
        var rows = await s.Store.GetStandingsAsync(tournament, group);
        return new TournamentReply
        {
            TournamentId = tournament,
            GroupId = group,
            EndDate = (int)s.Periods.TournamentEnd(tournament),
            Leaderboard = rows.Select(r => new StandingRow
            {
                TournamentId = tournament, GroupId = group, UserId = r.UserId, Nickname = r.Nickname, Country = r.Country, EarnedCrown = r.Crowns,
            }).ToArray(),
        };
    }
}
