using Flipzon.Engine.Storage;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Notifications;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

[Collection(nameof(BuildSettingsCollection))]
public class NotificationTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly FakeClock _clock = new(DateTimeOffset.Parse("2026-03-02T10:00:00Z"));

    public NotificationTests() => _game.Launch();

    public void Dispose() => _game.Dispose();

    private DesktopNotificationService Service() => new(_game.DataFolder, _clock);

    private NotificationController Controller(DesktopNotificationService service) =>
        new Flipzon.Engine.Core.GameObject("n").AddComponent<NotificationController>(n =>
        {
            n.Service = service;
            n.Prefs = _game.Session.Prefs;
        });

    [Fact]
    public void Coming_back_twice_leaves_one_reminder_of_each_kind_counted_from_the_second_time()
    {
        var service = Service();
        var controller = Controller(service);
        controller.OnApplicationFocusGained();
        _clock.Now = _clock.Now.AddHours(5);
        controller.OnApplicationFocusGained();
        var pending = Service().Pending; // as the next start reads it from disk
        Assert.Equal(["Day1NotificationId", "Day7NotificationId", "Day30NotificationId"], pending.Select(n => n.kind));
        long now = _clock.Now.ToUnixTimeSeconds();
        Assert.Equal([now + 86400, now + 604800, now + 2592000], pending.Select(n => n.fireAt));
        Assert.Equal([false, false, true], pending.Select(n => n.monthly));
        Assert.All(pending, n => Assert.Equal(_game.Session.Prefs.GetString(n.kind), n.id));
        Assert.Equal(NotificationController.GiftText, pending[0].body);
        Assert.Equal("\U0001F381 Free Gift is waiting for you! \U0001F381", pending[0].body);
    }

    [Fact]
    public void A_due_reminder_shows_once_and_the_monthly_one_comes_back_a_month_later()
    {
        var service = Service();
        var shown = new List<string>();
        service.ShowInGame = (_, body) => shown.Add(body);
        service.ShowOnDesktop = (_, _) => { };
        service.Schedule("Day1NotificationId", "Quarzo", "day", 86400, false);
        service.Schedule("Day30NotificationId", "Quarzo", "month", 2592000, true);
        Assert.Equal(0, service.ShowDue());
        _clock.Now = _clock.Now.AddDays(31);
        // The game was closed meanwhile: the next start shows what fell due.
        var next = Service();
        next.ShowInGame = (_, body) => shown.Add(body);
        next.ShowOnDesktop = (_, _) => { };
        Assert.Equal(2, next.ShowDue());
        Assert.Equal(["day", "month"], shown);
        var left = Assert.Single(next.Pending);
        Assert.Equal("month", left.body);
        Assert.Equal(DateTimeOffset.Parse("2026-05-01T10:00:00Z").ToUnixTimeSeconds(), left.fireAt);
        Assert.Equal(0, next.ShowDue());
    }

    [Theory]
    [InlineData("{\"notifications\":[{\"id\":\"a\",\"kind\":\"Day1Noti")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void A_reminder_file_broken_by_hand_is_ignored_and_rebuilt_by_the_next_schedule(string text)
    {
        File.WriteAllText(Path.Combine(_game.DataFolder, DesktopNotificationService.FileName), text);
        var service = Service();
        Assert.Empty(service.Pending);
        Controller(service).OnApplicationFocusGained();
        Assert.Equal(3, Service().Pending.Count);
    }

    [Fact]
    public void A_lost_id_still_never_leaves_two_of_a_kind()
    {
        var service = Service();
        var controller = Controller(service);
        controller.OnApplicationFocusGained();
        _game.Session.Prefs.DeleteKey(NotificationController.Day1Key);
        controller.OnApplicationFocusGained();
        Assert.Single(Service().Pending, n => n.kind == NotificationController.Day1Key);
    }

    // The server's clock runs an hour ahead of the device's: the reminder is five hours before the server's end.
    [Theory]
    [InlineData(3 * 86400, true)]
    [InlineData(18001, true)] // one second to spare
    [InlineData(18000, false)] // too late to warn: the earlier tournament's reminder stays
    [InlineData(-60, false)] // already over
    public void Joining_a_tournament_sets_its_reminder_five_hours_before_the_servers_end(int remaining, bool replaced)
    {
        var service = Service();
        var hub = _game.Hub;
        hub.TimeController.Clock = _clock;
        long device = _clock.Now.ToUnixTimeSeconds();
        hub.TimeController.SetServerTimestamp((int)device + 3600);
        var tournament = hub.TournamentController;
        var controller = Controller(service);
        controller.Tournament = tournament;

        tournament.SetActiveTournament("T1");
        tournament.TournamentEndTimestamp = (int)device + 3600 + 4 * 86400;
        controller.SetTournamentNotification();
        var first = Assert.Single(service.Pending, n => n.kind == NotificationController.TournamentKey);
        Assert.Equal(device + 4 * 86400 - 18000, first.fireAt);

        tournament.SetActiveTournament("T2");
        tournament.TournamentEndTimestamp = (int)device + 3600 + remaining;
        controller.SetTournamentNotification();
        var pending = Assert.Single(Service().Pending, n => n.kind == NotificationController.TournamentKey);
        Assert.Equal(replaced ? device + remaining - 18000 : first.fireAt, pending.fireAt);
        Assert.Equal(NotificationController.TournamentText, pending.body);
        Assert.Equal(pending.id, _game.Session.Prefs.GetString(NotificationController.TournamentKey));
    }

    [Fact]
    public void A_tournament_without_an_end_or_an_id_sets_no_reminder()
    {
        var service = Service();
        var tournament = _game.Hub.TournamentController;
        _game.Hub.TimeController.Clock = _clock;
        var controller = Controller(service);
        controller.Tournament = tournament;
        tournament.TournamentEndTimestamp = (int)_clock.Now.ToUnixTimeSeconds() + 86400;
        controller.SetTournamentNotification(); // no active tournament
        tournament.SetActiveTournament("T1");
        tournament.TournamentEndTimestamp = 0;
        controller.SetTournamentNotification();
        Assert.DoesNotContain(service.Pending, n => n.kind == NotificationController.TournamentKey);
    }

    [Fact]
    public void A_due_reminder_shows_as_a_banner_while_the_game_runs_and_coming_back_pushes_the_others_back()
    {
        var service = Service();
        var toast = NotificationToast.Create(_game.Hub.Transform);
        service.ShowInGame = toast.Show;
        service.ShowOnDesktop = (_, _) => { };
        var tournament = _game.Hub.TournamentController;
        _game.Hub.TimeController.Clock = _clock;
        _game.Hub.TimeController.SetServerTimestamp((int)_clock.Now.ToUnixTimeSeconds());
        tournament.SetActiveTournament("T1");
        tournament.TournamentEndTimestamp = (int)_clock.Now.ToUnixTimeSeconds() + 18000 + 120;
        // Kept across the launch's scene changes, as the hub's own is.
        var holder = new Flipzon.Engine.Core.GameObject("n");
        Flipzon.Engine.Core.GameObject.DontDestroyOnLoad(holder);
        var controller = holder.AddComponent<NotificationController>(n =>
        {
            n.Prefs = _game.Session.Prefs;
            n.Service = service;
            n.Desktop = service;
            n.Tournament = tournament;
        });
        _game.Frames(2); // its start schedules the return reminders
        controller.SetTournamentNotification();
        _game.Run(2f);
        Assert.False(toast.IsShown);

        _clock.Now = _clock.Now.AddSeconds(121);
        _game.Run(1.5f);
        Assert.True(toast.IsShown);
        // The font has no emoji: the banner shows the words beside its own trophy.
        Assert.Equal("Last hours of Tournament!", toast.Body);
        Assert.True(toast.TrophyIcon.ActiveSelf && !toast.GiftIcon.ActiveSelf);
        Assert.DoesNotContain(Service().Pending, n => n.kind == NotificationController.TournamentKey);

        // The window loses focus and gets it back an hour later: the return reminders count from then.
        var screen = _game.Engine.Screen;
        screen.HasFocus = false;
        _game.Frames(2);
        _clock.Now = _clock.Now.AddHours(1);
        screen.HasFocus = true;
        _game.Frames(2);
        long now = _clock.Now.ToUnixTimeSeconds();
        Assert.Equal([now + 86400, now + 604800, now + 2592000],
                     Service().Pending.Where(n => n.kind != NotificationController.TournamentKey).Select(n => n.fireAt));
    }

    [Fact]
    public void Registration_happens_once()
    {
        var controller = Controller(Service());
        controller.RegisterNotification();
        controller.RegisterNotification();
        Assert.True(controller.IsRegistered);
    }
}
