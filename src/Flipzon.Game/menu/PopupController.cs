using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Services;

namespace Flipzon.Game.Menu;

/// <summary>
/// Shows every dialog of the game, one at a time: opening a popup first closes the active one with its
/// closing animation and only then builds the new one from its template. A dark backdrop sits behind the
/// popups; the rate-us popup opens without it.
/// </summary>
public class PopupController : Component
{
    public const int PopupSortingOrder = 5000;

    private Popup? _activePopup;

    /// <summary>Parent of every popup; a root canvas above the game's screens.</summary>
    public Canvas PopupCanvas { get; private set; } = null!;
    public Image DarkImage { get; private set; } = null!;

    public Func<Transform, RateUsPopup> RateUsPopupTemplate { get; set; } = PopupTemplates.RateUs;
    public Func<Transform, NicknamePopup> NicknamePopupTemplate { get; set; } = PopupTemplates.Nickname;
    public Func<Transform, NoConnectionPopup> NoConnectionPopupTemplate { get; set; } = PopupTemplates.NoConnection;
    public Func<Transform, NoGoldWarningPopup> NoGoldWarningPopupTemplate { get; set; } = PopupTemplates.NoGoldWarning;
    public Func<Transform, NoticePopup> NoticePopupTemplate { get; set; } = PopupTemplates.Notice;
    public Func<Transform, CarInfoPopup> CarInfoPopupTemplate { get; set; } = PopupTemplates.CarInfo;
    public Func<Transform, RankInfoPopup> RankInfoPopupTemplate { get; set; } = RankInfoPopupTemplates.Popup;
    public Func<Transform, FindOpponentPopup> FindOpponentPopup2 { get; set; } = null!;
    public Func<Transform, FindOpponentPopup> FindOpponentPopup4 { get; set; } = null!;
    public Func<Transform, FindOpponentPopup> FindOpponentPopup8 { get; set; } = null!;

    /// <summary>The flag pictures of the popups that show racers.</summary>
    public CountryFlagController Flags { get; private set; } = null!;
    /// <summary>What the find-opponent popup shows and asks; the hub hands them over once it has made them.</summary>
    public UserController? UserController { get; set; }
    public GarageController? GarageController { get; set; }
    public RankController? RankController { get; set; }
    /// <summary>The boards of the menu scene; handed over by that scene while it lives.</summary>
    public LeaderboardController? Leaderboard { get; set; }
    public TournamentController? TournamentController { get; set; }
    /// <summary>Where gold paid by a tournament claim is shown; the menu's top bar while the menu lives.</summary>
    public Action<int>? OnTournamentClaimed { get; set; }
    /// <summary>Holds the top bar's gold still while a tournament claim is paid, so its coins count the reward up once.</summary>
    public Action<bool>? FreezeTopBarGold { get; set; }
    /// <summary>The search behind the find-opponent popup and the match it starts; the hub hands it over.</summary>
    public IMatchMaking? MatchMaking { get; set; }
    public Func<Transform, SettingsPopup> SettingsPopupTemplate { get; set; } = SettingsPopupTemplates.Settings;
    public Func<Transform, SuggestionPopup> SuggestionPopupTemplate { get; set; } = SettingsPopupTemplates.Suggestion;
    public Func<Transform, GDPRPopup> GDPRPopupTemplate { get; set; } = SettingsPopupTemplates.Gdpr;
    public Func<Transform, SocialPopup> SocialPopupTemplate { get; set; } = SocialPopupTemplates.Social;
    public Func<Transform, FacebookAlertPopup> FacebookAlertPopupTemplate { get; set; } = SocialPopupTemplates.Alert;
    public Func<Transform, Race.DevPagePopup> DevPagePopupTemplate { get; set; } = SettingsPopupTemplates.DevPage;

    /// <summary>The controllers the popups work with; the hub hands itself over when it builds this.</summary>
    public ControllerManager? Hub { get; set; }

    /// <summary>A development build: the settings popup offers the developer level page.</summary>
    public bool DevelopmentMode { get; set; }

    /// <summary>A popup to open as soon as the first scene is up (a development switch, to look at it).</summary>
    public string? OpenAtStart { get; set; }

    private (string Title, string Body)? _noticeAtStart;

    /// <summary>Shows a notice as soon as the first scene after the start-up is up (before any development popup).</summary>
    public void ShowNoticeAtStart(string title, string body) => _noticeAtStart = (title, body);

    /// <summary>
    /// Sends an accepted nickname through the profile's SetNickname and reports the backend's first answer; without a
    /// profile it can never be answered.
    /// </summary>
    public Action<string, Action<NicknameReply>> StoreNickname { get; set; }

    public PopupController() => StoreNickname = (n, reply) => UserController?.SetNickname(n, reply);

    public Popup? ActivePopup => _activePopup;

    protected override void Awake()
    {
        PopupCanvas = UIFactory.Canvas("PopupCanvas", PopupSortingOrder, Transform);
        var dark = new GameObject("DarkImage", PopupCanvas.Transform);
        DarkImage = dark.AddComponent<Image>();
        DarkImage.RectTransform.Stretch();
        DarkImage.Color = UIPalette.Backdrop;
        dark.SetActive(false);
        Flags = GameObject.AddComponent<CountryFlagController>();
        FindOpponentPopup2 = t => FindOpponentPopupTemplate.ForParticipants(t, 2, Flags);
        FindOpponentPopup4 = t => FindOpponentPopupTemplate.ForParticipants(t, 4, Flags);
        FindOpponentPopup8 = t => FindOpponentPopupTemplate.ForParticipants(t, 8, Flags);
        PopupCanvas.GameObject.AddComponent<UltraWideScreenScaler>(s => s.CanvasScaler = PopupCanvas);
        GameObject.Engine.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void OnDestroy() => GameObject.Engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;

    private void OnActiveSceneChanged(Engine.Scenes.Scene previous, Engine.Scenes.Scene next)
    {
        if (next.Name == SceneNames.StarterScene) return;
        if (_noticeAtStart is { } notice)
        {
            _noticeAtStart = null;
            ShowNotice(notice.Title, notice.Body);
            return;
        }
        if (OpenAtStart is { } name)
        {
            OpenAtStart = null;
            OpenByName(name);
            return;
        }
        // Consent is asked the first time the online menu comes up, before any online match can start.
        if (next.Name == SceneNames.MenuScene && Hub?.UserController.GetIsGdprAccepted() == false) ShowGDPRPopup();
    }

    private void OpenByName(string name)
    {
        switch (name)
        {
            case "settings": ShowSettingsPopup(); break;
            case "suggestion": ShowSuggestionPopup(); break;
            case "gdpr": ShowGDPRPopup(); break;
            case "devpage": ShowDevPagePopup(); break;
            case "nickname": ShowNicknamePopup(null); break;
            case "social": ShowSocialPopup(); break;
            // A look at the alert as a linked account would open it.
            case "fbalert": ShowFacebookAlertPopup("", "0", "", "SpeedyRacer", 1280); break;
            // A look at a promotion clip: the rewarded form, as soon as the login's clips are cached.
            case "promo": Hub?.CrossPromotionController.ShowRewardedOnceCached(); break;
        }
    }

    public bool IsPopupActive() => _activePopup != null;

    /// <summary>The backend client's connectivity check; the no-connection popup words its header by it.</summary>
    public bool IsDeviceConnected() => Hub?.NetworkController.IsNetworkConnected() ?? false;

    public bool IsBackdropShown => DarkImage.GameObject.ActiveSelf;

    public void CloseActivePopup(bool closeDark, Action? onComplete)
    {
        Breadcrumbs.Leave("CloseActivePopup");
        var popup = _activePopup;
        if (popup == null)
        {
            onComplete?.Invoke();
            return;
        }
        popup.Hide(() =>
        {
            if (_activePopup == popup) _activePopup = null;
            if (closeDark) DarkImage.GameObject.SetActive(false);
            onComplete?.Invoke();
        });
    }

    public void ShowRateUsPopup(Action onComplete) =>
        Open("ShowRateUsPopup", RateUsPopupTemplate, showBackdrop: false, p => p.Init(onComplete));

    public void ShowNicknamePopup(Action? onClose) =>
        Open("ShowNicknamePopup", NicknamePopupTemplate, showBackdrop: true, p => p.Init(onClose));

    public void ShowNoConnectionPopup() =>
        Open("ShowNoConnectionPopup", NoConnectionPopupTemplate, showBackdrop: true, null);

    public void ShowNotice(string title, string body) =>
        Open("ShowNotice", NoticePopupTemplate, showBackdrop: true, p => p.Init(title, body));

    public void ShowNoGoldWarningPopup() =>
        Open("ShowNoGoldWarningPopup", NoGoldWarningPopupTemplate, showBackdrop: true, null);

    public void ShowSettingsPopup() =>
        Open("ShowSettingsPopup", SettingsPopupTemplate, showBackdrop: true, null);

    public void ShowSocialPopup() =>
        Open("ShowSocialPopup", SocialPopupTemplate, showBackdrop: true, null);

    /// <summary>The social account belongs to the game profile <paramref name="userId"/>: offer to switch to it.</summary>
    public void ShowFacebookAlertPopup(string accessToken, string userId, string password, string nickname, int trophy) =>
        Open("ShowFacebookAlertPopup", FacebookAlertPopupTemplate, showBackdrop: true, p => p.Init(accessToken, userId, password, nickname, trophy));

    public void ShowSuggestionPopup() =>
        Open("ShowSuggestionPopup", SuggestionPopupTemplate, showBackdrop: true, null);

    public void ShowGDPRPopup() =>
        Open("ShowGDPRPopup", GDPRPopupTemplate, showBackdrop: true, null);

    public void ShowDevPagePopup() =>
        Open("ShowDevPagePopup", DevPagePopupTemplate, showBackdrop: true, null);

    public void ShowCarInfoPopup(int carID) =>
        Open("ShowCarInfoPopup", CarInfoPopupTemplate, showBackdrop: true, p => p.Init(carID));

    /// <summary>The arena list: at full scale, fading in only, over whatever backdrop is up.</summary>
    public void ShowRankInfoPopup() =>
        Open("ShowRankInfoPopup", RankInfoPopupTemplate, showBackdrop: null, p => p.RankController = RankController!, scale: false);

    /// <summary>The wait for opponents of a match of <paramref name="participantCount"/> racers; offline, the no-connection popup.</summary>
    public void ShowFindOpponentPopup(int participantCount)
    {
        if (!IsDeviceConnected())
        {
            ShowNoConnectionPopup();
            return;
        }
        var template = participantCount == 8 ? FindOpponentPopup8 : participantCount == 2 ? FindOpponentPopup2 : FindOpponentPopup4;
        Open("ShowFindOpponentPopup", template, showBackdrop: true, p =>
        {
            p.User = UserController ?? throw new InvalidOperationException("The find-opponent popup needs the profile.");
            p.Garage = GarageController ?? throw new InvalidOperationException("The find-opponent popup needs the garage.");
            p.Rank = RankController ?? throw new InvalidOperationException("The find-opponent popup needs the ranks.");
            p.MatchMaking = MatchMaking;
            p.Init(participantCount);
        });
    }

    /// <summary>The standings: weekly tournament, global and country boards; opens on <paramref name="tab"/>.</summary>
    public void ShowLeaderboardPopup(int tab = LeaderboardPopup.WeeklyTab)
    {
        if (Leaderboard == null || Leaderboard.GameObject.IsDestroyed || TournamentController == null || UserController == null)
        {
            Log.Warning("The leaderboard popup needs the menu's boards; not shown.");
            return;
        }
        var services = new LeaderboardPopupTemplates.Services(Leaderboard, TournamentController, UserController, Flags, OnTournamentClaimed,
            FreezeTopBarGold);
        Open("ShowLeaderboardPopup", t => LeaderboardPopupTemplates.Popup(t, services), showBackdrop: true, p => p.Init(tab));
    }

    /// <param name="showBackdrop">null leaves the backdrop as it is</param>
    private void Open<T>(string name, Func<Transform, T> template, bool? showBackdrop, Action<T>? init, bool scale = true) where T : Popup
    {
        Breadcrumbs.Leave(name);
        void OpenNow()
        {
            // Another open slipped in while the previous popup was closing: close that one first, so popups never stack.
            if (_activePopup != null)
            {
                CloseActivePopup(false, OpenNow);
                return;
            }
            if (showBackdrop is bool shown) DarkImage.GameObject.SetActive(shown);
            var popup = template(PopupCanvas.Transform);
            popup.Manager = this;
            popup.Transform.SetScale(scale ? 0f : 1f);
            init?.Invoke(popup);
            _activePopup = popup;
            popup.Show(scale);
        }
        CloseActivePopup(false, OpenNow);
    }
}
