using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;
using Flipzon.Server.Storage;

namespace Flipzon.Server.Endpoints;

// Rows shown around the player's place when it lies below the top rows.
public static class BoardAround
{
    public const int Above = 5, Below = 10;
}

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
            var rows = await s.Store.GetBoardAsync(s.Periods.Board(caller.Now), country, r.min - 1, r.max - r.min + 1, caller.UserId);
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
        var global = await WithPlayer(s, await s.Boards.TopAsync(period, null, s.Options.MainPageRows, user.UserId), period, null, user);
        var local = await WithPlayer(s, await s.Boards.TopAsync(period, user.Country, s.Options.MainPageRows, user.UserId), period, user.Country, user);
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


    // The top rows, and when the player's place lies below them, the rows around that place and the player's
    // own row, each with its rank: the game places the player among them, so its rank is the board's.
    private static async Task<List<PlayerDTO>> WithPlayer(ServerContext s, SerializedBoard top, long period, string? country, BoardEntry user)
    {
        var rank = await s.Store.GetBoardRankAsync(period, country, user.UserId, user.Trophy);
        // A copy may be a second behind others' moves, never behind the player's own: when it holds the
        // player, its rows around them are as the player last changed them.
        if (top.Any(r => r._id == user.UserId)) return top;
        var rows = new List<PlayerDTO>(top);
        var around = await s.Store.GetBoardAroundAsync(period, country, user.Trophy, rank.First, BoardAround.Above, BoardAround.Below);
        foreach (var r in around)
            if (r.Order > rows.Count) rows.Add(Row(r.Entry, r.Order));
        int last = rows.Count == 0 ? 0 : rows[^1].order;
        if (rank.Own > last && await s.Store.GetBoardRowAsync(period, country, user.UserId) is { } own) rows.Add(Row(own, rank.Own));
        return rows;
    }

    private static PlayerDTO Row(BoardEntry e, int order) =>
        new() { _id = e.UserId, order = order, nickname = e.Nickname, trophy = e.Trophy, country = e.Country };

    // The main page's board as its reply carries it.
    public static SerializedBoard MainPageRows(IReadOnlyList<BoardEntry> entries) => new(Rows(entries, 1), WireJson.Options);

    private static List<PlayerDTO> Rows(IReadOnlyList<BoardEntry> entries, int firstOrder) =>
        entries.Select((e, i) => new PlayerDTO { _id = e.UserId, order = firstOrder + i, nickname = e.Nickname, trophy = e.Trophy, country = e.Country })
            .ToList();
}
