using Flipzon.Engine.Core;
using Flipzon.Game.Backend;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Support;
using Flipzon.Server.Hosting;

namespace Flipzon.Integration.Tests;

/// <summary>A server clock the test moves.</summary>
public sealed class MovableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The game's boards and tournament panel against the real server, with many seeded players.</summary>
public sealed class StandingsFlowTests : IAsyncLifetime, IDisposable
{
    private const int Seeded = 900;
    private readonly MovableClock _clock = new(DateTimeOffset.UtcNow);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flipzon-standings-" + Guid.NewGuid().ToString("N"));
    private readonly List<BackendGame> _games = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await FlipzonServer.StartAsync(new ServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = _folder,
            RegisterPerMinute = 100_000,
            LoginPerMinute = 100_000,
            SeedPlayers = Seeded,
            TournamentGroupSize = 3,
            Clock = _clock,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private BackendGame NewPlayer()
    {
        var game = new BackendGame(_server.BaseUrl);
        _games.Add(game);
        bool loggedIn = false;
        game.User.Register(ok => loggedIn = ok);
        game.RunUntil(() => loggedIn);
        return game;
    }

    // A first place on a level only this test plays: the server opens the match, re-drives the honest run and
    // finds nobody to place above it.
    private static MatchCompleteResponseDTO Win(BackendGame player, int level, params int[] cars)
    {
        var results = new List<MatchResultDTO>();
        foreach (int car in cars)
        {
            Assert.True(player.Get<FindOpponentResponseDTO>((n, cb) => n.FindOpponentRequest(new LevelDTO { id = level, version = 1 }, 2, cb)).success);
            var run = Flipzon.Server.Tests.Support.ReferenceRuns.Get(level, car)!;
            results.Add(new MatchResultDTO
            {
                time = run.Time, order = 1, record = run.Record, carId = car, level = new LevelDTO { id = level, version = 1 },
                isCompleted = true, participants = 2,
            });
        }
        return player.Get<MatchCompleteResponseDTO>((n, cb) => n.MatchCompleteRequest(results, cb));
    }

    private static LeaderboardController Boards(BackendGame game)
    {
        var holder = new GameObject("Boards");
        GameObject.DontDestroyOnLoad(holder);
        var boards = holder.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = game.Network;
            l.UserController = game.User;
        });
        game.Game.Frames(1);
        return boards;
    }

    /// <summary>The server's whole board, page by page, as the game's own requests get it.</summary>
    private static List<PlayerDTO> ServerBoard(BackendGame game, bool global)
    {
        var all = new List<PlayerDTO>();
        for (int first = 1; ; first += 100)
        {
            var page = game.Get<GetLeaderboardResponseDTO>((n, cb) => n.GetLeaderboardRequest(global, first, first + 99, cb));
            Assert.True(page.success);
            all.AddRange(page.leaderboard);
            if (page.leaderboard.Count < 100) return all;
        }
    }

    [Fact]
    public void The_players_ranks_are_the_servers_and_paging_never_lists_them_twice()
    {
        var player = NewPlayer();
        var settled = Win(player, 2, 0, 1, 2);
        Assert.True(settled.success);
        var boards = Boards(player);
        boards.GetCurrentLeaderboard();
        player.RunUntil(() => boards.CurrentLeaderboardAvailable);
        Assert.Equal(settled.trophy, player.User.GetUserTrophy());

        foreach (bool global in new[] { true, false })
        {
            var server = ServerBoard(player, global);
            var board = global ? boards.GlobalBoard : boards.LocalBoard;
            int expected = server.Count(r => r.trophy > settled.trophy) + 1;
            Assert.Equal(expected, board.MyOrder);
            Assert.True(expected > 50, "the player should sit below the top rows of a seeded board");
            // Rows above the player are the server's at the same rank.
            for (int o = 1; o < expected; o++)
                if (board.Get(o) is { } row) Assert.Equal(server[o - 1]._id, row.Id);

            // Page across the player's place, then the end of the board.
            int serverRank = server.FindIndex(r => r._id == player.User.GetUserId()) + 1;
            foreach (int first in new[] { Math.Max(1, expected - 40), Math.Max(1, serverRank - 20), server.Count - 30 })
            {
                if (global) boards.GetMoreGlobalLeaderboard(first, first + 99);
                else boards.GetMoreLocalLeaderboard(first, first + 99);
                player.RunUntil(() => !boards.IsPaging);
            }
            var held = Enumerable.Range(board.MinOrder, board.MaxOrder - board.MinOrder + 1).Select(board.Get).Where(p => p != null).ToList();
            Assert.Single(held, p => p!.Id == player.User.GetUserId());
            Assert.Equal(held.Count, held.Select(p => p!.Id).Distinct().Count());
            Assert.True(held.Single(p => p!.IsMyPlayer)!.Order == expected);
            Assert.Equal(server.Count, board.EndOrder);
            // The held rows run best first.
            Assert.Equal(held.Select(p => p!.Trophy).OrderByDescending(t => t), held.Select(p => p!.Trophy));
        }
        Assert.Equal($"board global={boards.MyGlobalOrder} local={boards.MyLocalOrder} crowns=0", boards.BoardLine(0));
    }

    [Fact]
    public void A_tournament_is_joined_played_finished_and_claimed_once_through_the_panel()
    {
        var player = NewPlayer();
        var hub = player.Game.Hub;
        var tournament = hub.TournamentController;
        Assert.NotEmpty(tournament.ActiveTournamentId);
        Assert.Empty(player.User.GetLastJoinedTournamentId());
        hub.PopupController.Leaderboard = Boards(player);

        TournamentScrollUI Panel()
        {
            hub.PopupController.ShowLeaderboardPopup();
            player.RunUntil(() => hub.PopupController.ActivePopup is LeaderboardPopup p && p.WeeklyTournamentTab.GetComponent<TournamentScrollUI>() is { } s
                                  && s.Current != TournamentScrollUI.View.Loading);
            return ((LeaderboardPopup)hub.PopupController.ActivePopup!).WeeklyTournamentTab.GetComponent<TournamentScrollUI>()!;
        }

        // The join sets the reminder of the tournament's last hours, counted on the server's clock.
        void ReminderSet()
        {
            int left = tournament.GetTournamentRemainingTimestamp();
            var reminders = hub.NotificationController.Desktop!.Pending.Where(n => n.kind == Flipzon.Game.Services.NotificationController.TournamentKey).ToList();
            if (left <= 18000)
            {
                Assert.Empty(reminders);
                return;
            }
            long due = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + left - 18000;
            Assert.InRange(Assert.Single(reminders).fireAt, due - 5, due + 5);
        }

        var panel = Panel();
        Assert.Equal(TournamentScrollUI.View.Active, panel.Current);
        Assert.Equal(tournament.ActiveTournamentId, player.User.GetLastJoinedTournamentId());
        Assert.Single(panel.Rows, r => r.IsMe);
        Assert.True(tournament.GetTournamentRemainingTimestamp() > 0);
        Assert.StartsWith("Ends in ", panel.EndTimeText.Value);
        ReminderSet();
        ((LeaderboardPopup)hub.PopupController.ActivePopup!).OnCloseButtonClicked();
        player.RunUntil(() => !hub.PopupController.IsPopupActive());

        Assert.True(Win(player, 3, 0).success);
        panel = Panel();
        Assert.True(tournament.MyPoint > 0);
        Assert.Equal(tournament.MyPoint.ToString(), panel.Rows.Single(r => r.IsMe).GoldText.Value);
        ((LeaderboardPopup)hub.PopupController.ActivePopup!).OnCloseButtonClicked();
        player.RunUntil(() => !hub.PopupController.IsPopupActive());

        // The server moves on to the next tournament; the next login brings its id.
        string finished = player.User.GetLastJoinedTournamentId(), group = player.User.GetLastJoinedTournamentGroupId();
        _clock.Now = _clock.Now.AddDays(7);
        bool again = false;
        player.User.Login(ok => again = ok);
        player.RunUntil(() => again);
        Assert.NotEqual(finished, tournament.ActiveTournamentId);

        panel = Panel();
        Assert.Equal(TournamentScrollUI.View.Finished, panel.Current);
        Assert.Equal(1, panel.MyOrder);
        Assert.True(panel.ClaimParent.ActiveSelf);
        Assert.Equal("20000", panel.ClaimRewardText.Value);
        int gold = player.User.GetGold();
        panel.OnClaimButtonClicked();
        panel.OnClaimButtonClicked(); // the panel takes one press
        player.RunUntil(() => panel.Current == TournamentScrollUI.View.Active && player.User.GetLastJoinedTournamentId() == tournament.ActiveTournamentId);
        Assert.Equal(gold + 20000, player.User.GetGold());
        ReminderSet(); // the new tournament's, in place of the finished one's

        // Claiming again, or another group's, pays nothing.
        Assert.False(player.Get<ClaimTournamentResponseDTO>((n, cb) => n.ClaimTournamentRequest(finished, group, cb)).success);
        Assert.False(player.Get<ClaimTournamentResponseDTO>((n, cb) => n.ClaimTournamentRequest(finished, group + "x", cb)).success);
        bool relogged = false;
        player.User.Login(ok => relogged = ok);
        player.RunUntil(() => relogged);
        Assert.Equal(gold + 20000, player.User.GetGold());
    }

    [Fact]
    public void A_returning_player_who_has_not_joined_the_running_tournament_is_shown_it_when_the_menu_starts()
    {
        var player = NewPlayer();
        player.User.SetIsGdprAccepted();
        player.EnterOnlineMenu();
        player.Game.Run(2f);
        // The first session is left alone.
        Assert.False(player.Game.Hub.PopupController.IsPopupActive());
        Assert.Empty(player.User.GetLastJoinedTournamentId());
        player.Game.Quit();

        var again = BackendGame.Restart(_server.BaseUrl, player.Game.DataFolder);
        _games.Add(again);
        var hub = again.Game.Hub;
        again.EnterOnlineMenu();
        again.RunUntil(() => hub.PopupController.ActivePopup is LeaderboardPopup p
                             && p.WeeklyTournamentTab.GetComponent<TournamentScrollUI>() is { Current: TournamentScrollUI.View.Active });
        var popup = (LeaderboardPopup)hub.PopupController.ActivePopup!;
        Assert.Equal(LeaderboardPopup.WeeklyTab, popup.CurrentTab);
        Assert.NotEmpty(hub.TournamentController.ActiveTournamentId);
        Assert.Equal(hub.TournamentController.ActiveTournamentId, again.User.GetLastJoinedTournamentId());

        // Joined now: the next start opens nothing.
        popup.OnCloseButtonClicked();
        again.Game.Quit();
        var third = BackendGame.Restart(_server.BaseUrl, player.Game.DataFolder);
        _games.Add(third);
        third.EnterOnlineMenu();
        third.RunUntil(() => third.User.IsUserLoggedIn);
        third.Game.Run(2f);
        Assert.False(third.Game.Hub.PopupController.IsPopupActive());
    }
}
