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
        app.MapPost("/get-leaderboard", (HttpContext ctx) => s.Pipe.Signed<LeaderboardRequest>(ctx, async (caller, r) =>
        {
            if (r.Min < 1 || r.Max < r.Min || r.Max - r.Min + 1 > s.Options.MaxPageRows) return Outcome.BadRequest;
            string? country = null;
            if (r.Country.Length > 0 && (country = Validation.Country(r.Country)) is null) return Outcome.BadRequest;
            var rows = await s.Store.GetBoardAsync(s.Periods.Board(caller.Now), country, r.Min - 1, r.Max - r.Min + 1);
            return new LeaderboardReply { Leaderboard = Rows(rows, r.Min) };
        }));
    }

    // The request carries a salt but no hash header: the token alone names the player.
    private static async Task<Outcome> MainPage(HttpContext ctx, ServerContext s)
    {
        var body = await s.Pipe.ReadBodyAsync(ctx);
        if (body is null) return Outcome.TooLarge;
        var request = WireJson.TryDeserialize<MainPageRequest>(body);
        if (request is null) return Outcome.BadRequest;
        var now = s.Now;
        if (s.Tokens.Validate(request.Jwt, now) is not { } session) return Outcome.BadToken;
        if (await s.Store.GetPlayerAsync(session.UserId) is not { } user) return Outcome.NotFound;
        var period = s.Periods.Board(now);
        var global = await s.Boards.TopAsync(period, null, s.Options.MainPageRows);
        var local = await s.Boards.TopAsync(period, user.Country, s.Options.MainPageRows);
        await s.Pipe.WriteSignedAsync(ctx, new MainPageReply
        {
            EndDate = (int)s.Periods.BoardEnd(now),
            Leaderboard = global,
            CountryLeaderboard = local,
            MyTrophy = user.Trophy,
            ServerTime = (int)now,
        }, user.UserId);
        return Outcome.Written;
    }

    // The main page's board as its reply carries it.
    public static RawJson MainPageRows(IReadOnlyList<BoardEntry> entries) => new(WireJson.Serialize(Rows(entries, 1)));

    private static BoardRow[] Rows(IReadOnlyList<BoardEntry> entries, int firstOrder) =>
        entries.Select((e, i) => new BoardRow { Id = e.UserId, Order = firstOrder + i, Nickname = e.Nickname, Trophy = e.Trophy, Country = e.Country })
            .ToArray();
}
