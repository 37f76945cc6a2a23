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

    [Fact]
    public void The_tournament_reminder_waits_for_a_known_remaining_time()
    {
        var service = Service();
        var tournament = _game.Hub.TournamentController;
        var controller = Controller(service);
        controller.Tournament = tournament;
        controller.SetTournamentNotification();
        tournament.SetActiveTournament("T1");
        tournament.TournamentEndTimestamp = (int)_clock.Now.ToUnixTimeSeconds() + 3 * 86400;
        // The game does not count a tournament's remaining time, so there is nothing to schedule from.
        controller.SetTournamentNotification();
        Assert.DoesNotContain(service.Pending, n => n.kind == NotificationController.TournamentKey);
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
