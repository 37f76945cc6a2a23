using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Endpoints;

// Weekly trophy boards: everyone who finished a match this period, global and per country.
public static class BoardEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/get-current-leaderboard", (HttpContext ctx) => s.Pipe.Guarded(ctx, () => MainPage(ctx, s)));
        app.MapPost("/get-leaderboard", (HttpContext ctx) => s.Pipe.Signed<GetLeaderboardRequestDTO>(ctx, async (caller, r) =>
        {
            if (r.min < 1 || r.max < r.min || r.max - r.min + 1 > s.Options.MaxPageRows) return Outcome.BadRequest;
            string? country = null;
            if (r.country.Length > 0 && (country = Validation.Country(r.country)) is null) return Outcome.BadRequest;
            var rows = await s.Store.GetBoardAsync(s.Periods.Board(caller.Now), country, r.min - 1, r.max - r.min + 1);
            return new GetLeaderboardResponseDTO { success = true, leaderboard = Rows(rows, r.min) };
        }));
    }

    // The request carries a salt but no hash header: the token alone names the player.
    private static async Task<Outcome> MainPage(HttpContext ctx, ServerContext s)
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        if (body is null) return Outcome.TooLarge;
        var request = WireJson.TryDeserialize<GetMainPageRequestDTO>(body);
        if (request is null) return Outcome.BadRequest;
        var now = s.Now;
        if (s.Tokens.Validate(request.jwt, now) is not { } session) return Outcome.BadToken;
        if (!s.Limits.TryRequest(session.UserId)) return Outcome.RateLimited;
        if (await s.Store.GetPlayerAsync(session.UserId) is not { } user) return Outcome.NotFound;
        var period = s.Periods.Board(now);
        var global = await s.Boards.TopAsync(period, null, s.Options.MainPageRows);
        var local = await s.Boards.TopAsync(period, user.Country, s.Options.MainPageRows);
        await s.Pipe.WriteSignedAsync(ctx, new GetMainPageResponseDTO
        {
            success = true,
            endDate = (int)s.Periods.BoardEnd(now),
            leaderboard = global,
            countryLeaderboard = local,
            myTrophy = user.Trophy,
            serverTime = (int)now,
        }, user.UserId);
        return Outcome.Written;
    }

    // The main page's board as its reply carries it.
    public static SerializedBoard MainPageRows(IReadOnlyList<BoardEntry> entries) => new(Rows(entries, 1), WireJson.Options);

    private static List<PlayerDTO> Rows(IReadOnlyList<BoardEntry> entries, int firstOrder) =>
        entries.Select((e, i) => new PlayerDTO { _id = e.UserId, order = firstOrder + i, nickname = e.Nickname, trophy = e.Trophy, country = e.Country })
            .ToList();
}
