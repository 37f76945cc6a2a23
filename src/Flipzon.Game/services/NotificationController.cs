using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Storage;
using Flipzon.Game.Progression;
using Flipzon.Game.Services.Notifications;

namespace Flipzon.Game.Services;

/// <summary>
/// The reminders: three that ask the player back (a day, a week, a month after they last came) and one a few
/// hours before a joined tournament ends. Each id is kept in the store so scheduling again replaces it.
/// </summary>
public class NotificationController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;

    public const string Day1Key = "Day1NotificationId";
    public const string Day7Key = "Day7NotificationId";
    public const string Day30Key = "Day30NotificationId";
    public const string TournamentKey = "TournamentNotificationId";
    public const string Title = "Quarzo";
    public const string GiftText = "\U0001F381 Free Gift is waiting for you! \U0001F381";
    public const string TournamentText = "\U0001F3C6 Last hours of Tournament! \U0001F3C6";
    public const long TournamentLeadSeconds = 18000;
    /// <summary>How often a due reminder is looked for while the game runs.</summary>
    public const float CheckSeconds = 1f;

    private bool _registered;
    private float _nextCheck;
    private bool _hadFocus = true;

    public INotificationService Service { get; set; } = null!;
    public TournamentController? Tournament { get; set; }
    /// <summary>Shows due reminders; the desktop service, when that is the one in use.</summary>
    public DesktopNotificationService? Desktop { get; set; }

    public bool IsRegistered => _registered;

    public void RegisterNotification()
    {
        if (_registered) return;
        _registered = true;
        Service.Register();
    }

    protected override void Start()
    {
        // A reminder that fell due while the game was closed shows first; then the start counts as gaining focus.
        Desktop?.ShowDue();
        OnApplicationFocusGained();
    }

    protected override void Update()
    {
        // Coming back to the window counts as coming back to the game.
        bool focus = GameObject.Engine.Screen.HasFocus;
        if (focus && !_hadFocus) OnApplicationFocusGained();
        _hadFocus = focus;
        if (Desktop == null) return;
        float now = GameObject.Engine.Clock.UnscaledTime;
        if (now < _nextCheck) return;
        _nextCheck = now + CheckSeconds;
        Desktop.ShowDue();
    }

    public void OnApplicationFocusGained()
    {
        Schedule(Day1Key, GiftText, 86400, false);
        Schedule(Day7Key, GiftText, 604800, false);
        Schedule(Day30Key, GiftText, 2592000, true);
    }

    public void SetTournamentNotification()
    {
        if (Tournament == null || string.IsNullOrEmpty(Tournament.ActiveTournamentId) || Tournament.TournamentEndTimestamp == 0) return;
        long delay = (long)Tournament.GetTournamentRemainingTimestamp() - TournamentLeadSeconds;
        if (delay < 1) return;
        Schedule(TournamentKey, TournamentText, delay, false);
    }

    private void Schedule(string key, string text, long delay, bool monthly)
    {
        if (Prefs.HasKey(key)) Service.Cancel(Prefs.GetString(key));
        Prefs.SetString(key, Service.Schedule(key, Title, text, delay, monthly));
    }
}
