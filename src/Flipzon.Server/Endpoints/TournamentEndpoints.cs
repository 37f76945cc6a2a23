using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Endpoints;

// One tournament per period; players join into groups in joining order and collect crowns.
public static class TournamentEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/join-tournament", (HttpContext ctx) => s.Pipe.Signed<TokenDTO>(ctx, async (caller, _) =>
        {
            var tournament = s.Periods.Tournament(caller.Now);
            var member = await s.Store.JoinTournamentAsync(caller.Claim, caller.UserId, tournament, s.Options.TournamentGroupSize, caller.Now);
            return await Standings(s, tournament, member.GroupId);
        }));
        app.MapPost("/pinto/get-tournament", (HttpContext ctx) => s.Pipe.Signed<GetTournamentRequestDTO>(ctx, async (caller, r) =>
        {
            if (!IsIdShaped(r)) return Outcome.BadRequest;
            var member = await s.Store.GetMembershipAsync(caller.UserId, r.tournamentId);
            if (member is null || member.GroupId != r.groupId) return Outcome.Forbidden;
            // A claimed tournament is over for the player: the empty id tells the game to forget it.
            if (member.Claimed) return new JoinTournamentResponseDTO { success = true, tournamentId = "", groupId = "", endDate = 0, leaderboard = [] };
            return await Standings(s, r.tournamentId, r.groupId);
        }));
        app.MapPost("/pinto/claim-tournament", (HttpContext ctx) => s.Pipe.Signed<GetTournamentRequestDTO>(ctx, async (caller, r) =>
        {
            if (!IsIdShaped(r)) return Outcome.BadRequest;
            if (r.tournamentId == s.Periods.Tournament(caller.Now)) return Outcome.Fail(StatusCodes.Status409Conflict, "not_finished");
            var claim = await s.Store.ClaimTournamentAsync(caller.Claim, caller.UserId, r.tournamentId, r.groupId, Rules.TournamentReward);
            if (claim is null) return Outcome.Forbidden;
            // Refused, so a game that sends it again is not told of gold it already has.
            if (claim.AlreadyClaimed) return Outcome.Fail(StatusCodes.Status409Conflict, "already_claimed");
            return new ClaimTournamentResponseDTO { success = true, rewardGold = claim.Reward, order = claim.Order };
        }));
    }

    private static bool IsIdShaped(GetTournamentRequestDTO r) => r.tournamentId.Length is > 0 and <= 64 && r.groupId.Length is > 0 and <= 64;

    private static async Task<JoinTournamentResponseDTO> Standings(ServerContext s, string tournament, string group)
    {
        var rows = await s.Store.GetStandingsAsync(tournament, group);
        return new JoinTournamentResponseDTO
        {
            success = true,
            tournamentId = tournament,
            groupId = group,
            endDate = (int)s.Periods.TournamentEnd(tournament),
            leaderboard = rows.Select(r => new TournamentLeaderboardDTO
            {
                tournamentId = tournament, groupId = group, userId = r.UserId, nickname = r.Nickname, country = r.Country, earnedCrown = r.Crowns,
            }).ToArray(),
        };
    }
}
