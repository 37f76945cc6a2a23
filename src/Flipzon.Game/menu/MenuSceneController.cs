using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Storage;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Services;

namespace Flipzon.Game.Menu;

/// <summary>Where the menu is in playing back the last race: the rank-up celebration, then the rank bar's move.</summary>
public enum CelebrationState
{
    Idle,
    RankUp,
    Progress,
}

/// <summary>
/// The online menu: wires it to the hub's controllers, signs the player in, plays the last race's results
/// (the rank-up celebration, then the rank bar), places the menu interstitial, and runs the play buttons
/// through the rate-us and nickname prompts to the find-opponent popup.
/// </summary>
public class MenuSceneController : Component
{
    /// <summary>The game's store; handed in with the component.</summary>
    public Prefs Prefs { get; set; } = null!;

    public static readonly string[] RateUsKeys = ["RateUs-100", "RateUs-200", "RateUs-300", "RateUs-400"];
    public static readonly int[] RateUsTrophies = [100, 200, 300, 400];
    /// <summary>A nickname this long or longer that starts so is the backend's placeholder, not the player's choice.</summary>
    public const string GuestPrefix = "Guest";

    /// <summary>What the end of a race left for the rank animation; the hub's match controller keeps it.</summary>
    public RankHandOver RankHandOver { get; set; } = new();

    private int DeltaTrophy { get => RankHandOver.DeltaTrophy; set => RankHandOver.DeltaTrophy = value; }
    private bool ShowRankUpCelebration { get => RankHandOver.ShowRankUpCelebration; set => RankHandOver.ShowRankUpCelebration = value; }

    private bool _isFindingOpponent;
    private bool _isLastRaceWin;
    private bool _reported;
    private long _signInStarted;

    public CanvasGroup CanvasGroup { get; set; } = null!;
    public GameObject RankParent { get; set; } = null!;
    public RankupCelebrationUI RankupCelebration { get; set; } = null!;
    public RankButton RankButton { get; set; } = null!;
    public TopBarUI TopBar { get; set; } = null!;
    public MainMenuUI MainMenuUI { get; set; } = null!;
    /// <summary>The garage page's cards, refreshed when gold, the selection or the owned cars change.</summary>
    public GaragePageUI? GaragePage { get; set; }

    public AudioController AudioController { get; set; } = null!;
    public PopupController PopupController { get; set; } = null!;
    public AdvertisementController AdvertisementController { get; set; } = null!;
    public UserController UserController { get; set; } = null!;
    public ConfigController ConfigController { get; set; } = null!;
    public RankController RankController { get; set; } = null!;
    public AnalyticsController AnalyticsController { get; set; } = null!;
    public SceneLoadingController SceneLoadingController { get; set; } = null!;
    public NotificationController? NotificationController { get; set; }
    public TournamentController? TournamentController { get; set; }
    /// <summary>The marker on the leaderboard button: the player has passed the one above them in the tournament.</summary>
    public GameObject? LeaderboardArrow { get; set; }
    public Func<bool> HasPlayedThisSession { get; set; } = static () => false;
    /// <summary>Where the menu's one report line goes (standard output in the game).</summary>
    public Action<string> Output { get; set; } = Console.WriteLine;
    /// <summary>
    /// Real seconds the menu waits for the sign-in before it reports itself without it (a headless run's game
    /// time runs far ahead of the backend's answers).
    /// </summary>
    public double ReportWaitSeconds { get; set; } = 10;

    public CelebrationState Celebration { get; private set; } = CelebrationState.Idle;
    public bool IsFindingOpponent => _isFindingOpponent;
    public bool IsLastRaceWin => _isLastRaceWin;

    protected override void Start()
    {
        NotificationController?.RegisterNotification();
        AudioController.StopMusic();
        UserController.OnGoldUpdated.Subscribe(OnGoldUpdated);
        UserController.OnSelectedCarUpdated.Subscribe(RefreshGarage);
        UserController.OnCarInventoryUpdated.Subscribe(RefreshGarage);
        AnalyticsController.SendAbTestEvents();
        if (UserController.IsUserLoggedIn) CheckTournament();
        if (TournamentController != null && LeaderboardArrow != null)
            LeaderboardArrow.SetActive(TournamentController.NextCompetitorPoint != 0 && TournamentController.NextCompetitorPoint < TournamentController.MyPoint);
        AdvertisementController.OnInterstitialAdLoaded.Subscribe(OnInterstitialLoaded);
        TopBar.UpdateGold();
        RankButton.ArrangeProgress(RankController.GetCurrentRankProgressAmount());
        _isLastRaceWin = DeltaTrophy > 0;
        HandleCelebrations();
        SignIn();
    }

    /// <summary>A profile that never registered registers (which logs in); a registered one logs in; then the menu reports itself.</summary>
    private void SignIn()
    {
        _signInStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (UserController.IsUserLoggedIn)
        {
            Report();
            return;
        }
        UserController.OnLoginSuccess.Subscribe(OnLoginSuccess);
        // Joins the sign-in the scene change began, if it is still under way.
        UserController.RegisterOrLogin();
    }

    private void OnLoginSuccess()
    {
        UserController.OnLoginSuccess.Unsubscribe(OnLoginSuccess);
        // The login brings the server's gold and trophies.
        TopBar.UpdateGold();
        TopBar.UpdateTrophy();
        RankButton.ShowCurrentRank();
        if (Celebration == CelebrationState.Idle) RankButton.ArrangeProgress(RankController.GetCurrentRankProgressAmount());
        // The active tournament is known from the login on.
        CheckTournament();
        Report();
    }

    protected override void Update()
    {
        // Offline the sign-in keeps retrying; the menu still says where it stands.
        if (!_reported && System.Diagnostics.Stopwatch.GetElapsedTime(_signInStarted).TotalSeconds >= ReportWaitSeconds) Report();
    }

    private void Report()
    {
        if (_reported) return;
        _reported = true;
        Output(string.Create(CultureInfo.InvariantCulture,
            $"menu user={UserController.GetUserId()} registered={(UserController.IsUserRegistered() ? "true" : "false")} trophies={UserController.GetUserTrophy()} gold={UserController.GetGold()} arena={RankController.GetCurrentRankOrder()}"));
    }

    private void OnGoldUpdated()
    {
        TopBar.UpdateGold();
        RefreshGarage();
    }

    private void RefreshGarage() => GaragePage?.RefreshGarage();

    /// <summary>Plays what the last race left, one step at a time; each step calls back here when it ends.</summary>
    public void HandleCelebrations()
    {
        if (ShowRankUpCelebration) Enter(CelebrationState.RankUp);
        else if (DeltaTrophy == 0) Enter(CelebrationState.Idle);
        else Enter(CelebrationState.Progress);
    }

    private void Enter(CelebrationState state)
    {
        Celebration = state;
        switch (state)
        {
            case CelebrationState.RankUp:
                MainMenuUI.IsDragDisabled = true;
                ShowRankUpCelebration = false;
                RankParent.SetActive(false);
                RankupCelebration.StartCelebration(() =>
                {
                    RankParent.SetActive(true);
                    HandleCelebrations();
                });
                break;
            case CelebrationState.Progress:
            {
                MainMenuUI.IsDragDisabled = true;
                int current = UserController.GetUserTrophy();
                int old = current - DeltaTrophy;
                int oldRank = RankController.GetRankOrder(old), newRank = RankController.GetCurrentRankOrder();
                DeltaTrophy = 0;
                float start = newRank < oldRank ? 1f : oldRank < newRank ? 0f : RankController.GetTrophyProgressAmount(old);
                RankButton.ArrangeProgress(start, RankController.GetCurrentRankProgressAmount(), HandleCelebrations);
                break;
            }
            default:
                MainMenuUI.IsDragDisabled = false;
                break;
        }
    }

    private void OnInterstitialLoaded()
    {
        AdvertisementController.OnInterstitialAdLoaded.Unsubscribe(OnInterstitialLoaded);
        if (UserController.GetSessionCount() <= 1 || AdvertisementController.IsFirstInterstitialShown || _isFindingOpponent
            || ConfigController.IsUpdateRequired) return;
        AdvertisementController.OnInterstitialAdOpened.Subscribe(OnInterstitialOpened);
        AdvertisementController.ShowInterstitial();
    }

    private void OnInterstitialOpened()
    {
        AdvertisementController.OnInterstitialAdOpened.Unsubscribe(OnInterstitialOpened);
        AdvertisementController.OnInterstitialAdClosed.Subscribe(OnInterstitialClosed);
        CanvasGroup.Interactable = false;
        MainMenuUI.IsDragDisabled = true;
    }

    private void OnInterstitialClosed()
    {
        AdvertisementController.OnInterstitialAdClosed.Unsubscribe(OnInterstitialClosed);
        CanvasGroup.Interactable = true;
        MainMenuUI.IsDragDisabled = false;
    }

    public void OnPlayButtonClicked(int participantCount)
    {
        if (!CanvasGroup.Interactable || MainMenuUI.IsPageDragingNow) return;
        if (!UserController.IsUserRegistered())
        {
            PopupController.ShowNoConnectionPopup();
            return;
        }
        PlayOpenSound();

        if (!Prefs.HasKey(RateUsPopup.IsGameRatedKey) && !UserController.IsRateUsRequestedCurrentSession && _isLastRaceWin
            && DueRateUsKey(UserController.GetUserTrophy()) is { } key)
        {
            Prefs.SetInt(key, 1);
            PopupController.ShowRateUsPopup(() => OnPlayButtonClicked(participantCount));
            UserController.IsRateUsRequestedCurrentSession = true;
            return;
        }

        if (IsNicknameDue(UserController.GetNickname()) && !UserController.IsNicknameRequestedCurrentSession)
        {
            UserController.IsNicknameRequestedCurrentSession = true;
            PopupController.ShowNicknamePopup(() => OnPlayButtonClicked(participantCount));
            return;
        }

        _isFindingOpponent = true;
        PopupController.ShowFindOpponentPopup(participantCount);
    }

    /// <summary>The first rate-us threshold the trophies have reached whose key was never stored; null when none is due.</summary>
    public string? DueRateUsKey(int trophies)
    {
        for (int i = 0; i < RateUsKeys.Length; i++)
            if (trophies >= RateUsTrophies[i] && !Prefs.HasKey(RateUsKeys[i])) return RateUsKeys[i];
        return null;
    }

    /// <summary>No nickname yet, or still the backend's "Guest…" placeholder.</summary>
    public static bool IsNicknameDue(string? nickname) =>
        string.IsNullOrEmpty(nickname) || (nickname.Length > GuestPrefix.Length && nickname.StartsWith(GuestPrefix, StringComparison.Ordinal));

    private void CheckTournament()
    {
        if (TournamentController == null || PopupController.IsPopupActive()) return;
        if (UserController.GetSessionCount() != 1 || HasPlayedThisSession()) TournamentController.CheckActiveTournametJoined();
    }

    public void OnLeaderboardClicked()
    {
        if (MainMenuUI.IsPageDragingNow) return;
        LeaderboardArrow?.SetActive(false);
        PlayOpenSound();
        PopupController.ShowLeaderboardPopup();
        AnalyticsController.SendClickEvent("leaderboard");
    }

    public void OnSettingsClicked()
    {
        if (MainMenuUI.IsPageDragingNow) return;
        PlayOpenSound();
        PopupController.ShowSettingsPopup();
        AnalyticsController.SendClickEvent("settings");
    }

    public void OnSocialClicked()
    {
        if (MainMenuUI.IsPageDragingNow) return;
        PlayOpenSound();
        PopupController.ShowSocialPopup();
        AnalyticsController.SendClickEvent("social");
    }

    /// <summary>The way back to the level game.</summary>
    public void OnLevelsButtonClicked()
    {
        if (MainMenuUI.IsPageDragingNow || !CanvasGroup.Interactable) return;
        PlayOpenSound();
        SceneLoadingController.OpenScene(SceneNames.GameplayScene);
    }

    private void PlayOpenSound()
    {
        if (AudioController.AudioOpen != null) AudioController.PlayOneShot(AudioController.AudioOpen);
    }

    protected override void OnDestroy()
    {
        // A menu left (or a game quit) before the sign-in answered still says where it stood.
        if (UserController != null && RankController != null) Report();
        UserController?.OnGoldUpdated.Unsubscribe(OnGoldUpdated);
        UserController?.OnSelectedCarUpdated.Unsubscribe(RefreshGarage);
        UserController?.OnCarInventoryUpdated.Unsubscribe(RefreshGarage);
        UserController?.OnLoginSuccess.Unsubscribe(OnLoginSuccess);
        if (AdvertisementController == null) return;
        AdvertisementController.OnInterstitialAdLoaded.Unsubscribe(OnInterstitialLoaded);
        AdvertisementController.OnInterstitialAdOpened.Unsubscribe(OnInterstitialOpened);
        AdvertisementController.OnInterstitialAdClosed.Unsubscribe(OnInterstitialClosed);
    }
}
