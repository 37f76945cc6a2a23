/*
 * Builds the game's long-lived controllers as components of one object that survives scene loads,
 * and wires them to each other. Awake applies the launch options to the engine, then
 * CreateControllers adds and links the controllers, and only then does the configuration start.
 * Many controllers need one another, so some links are passed at creation and the rest are set
 * once the other side exists, which makes the order of the statements matter. The launcher keeps
 * the running hub in Session.Hub; RestartGame and OnDestroy empty that slot so that the next boot
 * can build a new hub.
 */
using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Storage;
using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Race;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Notifications;

namespace Flipzon.Game.App;

/// <summary>
/// The hub: one object, kept across scene loads, that owns every long-lived controller. The launcher builds it
/// and the scene builders hand each component the controllers it uses.
/// </summary>
public class ControllerManager : Component
{
    /// <summary>The game this hub runs in; handed in by the launcher before Awake.</summary>
    public GameSession Session { get; set; } = null!;

    /// <summary>
    /// The controller properties are null until CreateControllers has assigned them during Awake,
    /// and the private setters keep the assignment inside this class.
    /// </summary>
    public AnalyticsController AnalyticsController { get; private set; } = null!;
    public FacebookController FacebookController { get; private set; } = null!;
    public AdvertisementController AdvertisementController { get; private set; } = null!;
    /// <summary>The sibling apps' promotion clips, the rewarded fallback when the network has no advert.</summary>
    public CrossPromotionController CrossPromotionController { get; private set; } = null!;
    public UserController UserController { get; private set; } = null!;
    public NetworkController NetworkController { get; private set; } = null!;
    public ConfigController ConfigController { get; private set; } = null!;
    public SceneLoadingController SceneLoadingController { get; private set; } = null!;
    public AudioController AudioController { get; private set; } = null!;
    public SettingsController SettingsController { get; private set; } = null!;
    public PopupController PopupController { get; private set; } = null!;
    public VibrationController VibrationController { get; private set; } = null!;
    public GarageController GarageController { get; private set; } = null!;
    public RankController RankController { get; private set; } = null!;
    /// <summary>The crown meter; on the hub so the crown level lasts the whole run.</summary>
    public GiftController GiftController { get; private set; } = null!;
    /// <summary>The online match; on the hub because a match starts in one scene and is settled in another.</summary>
    public MatchMakingController MatchMakingController { get; private set; } = null!;
    /// <summary>The match-result sync; on the hub so its retries outlive the race scene that ends a match.</summary>
    public SyncController SyncController { get; private set; } = null!;
    /// <summary>The tournament the backend runs and the one the player joined.</summary>
    public TournamentController TournamentController { get; private set; } = null!;
    /// <summary>The return and tournament reminders.</summary>
    public NotificationController NotificationController { get; private set; } = null!;
    /// <summary>The backend-agreed clock; the login sets its offset.</summary>
    public TimeController TimeController { get; private set; } = null!;
    /// <summary>The remote values the configuration listens to.</summary>
    public RemoteSettings RemoteSettings { get; private set; } = null!;

    // One client for the clip downloads of every hub in the run (a client per hub would leak sockets on restarts).
    private static readonly HttpClient PromoHttp = new() { Timeout = TimeSpan.FromMinutes(2) };

    /// <summary>
    /// Needs Session to be set, since the first line already reads its options. Engine settings
    /// come before the controllers, so that logging, the random seed and the screen size are
    /// settled by the time the components are made.
    /// </summary>
    protected override void Awake()
    {
        var options = Session.Options;
        Log.Enabled = options.Log;
        var engine = GameObject.Engine;
        engine.Screen.RunInBackground = false;
        engine.TargetFrameRate = 60;
        engine.Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // Without a seed option the current millisecond, 0 to 999, is used. Seeding comes before
        // CreateControllers because the same generator is handed to the OfflineRecordController
        // there.
        engine.Random.InitState(options.Seed ?? DateTime.Now.Millisecond);
        ApplyResolutionRule(engine.Screen);

        // The controllers are components of this same object, so this one call keeps them all
        // across scene loads.
        GameObject.DontDestroyOnLoad(GameObject);

        CreateControllers();
        // Runs last, when the remote settings, analytics, user and network links that
        // CreateControllers makes are in place.
        ConfigController.Init();
    }

    /// <summary>
    /// Leaves the screen alone when ScaledSize returns null. Otherwise it logs the scaled size and
    /// sets the resolution that Apply returns for the same width and height.
    /// </summary>
    private static void ApplyResolutionRule(ScreenState screen)
    {
        int width = screen.Width, height = screen.Height;
        Log.Info($"Original Resolution width: {width}, height {height}");
        var scaled = ResolutionRule.ScaledSize(width, height);
        if (scaled == null) return;
        Log.Info($"New Resolution width: {scaled.Value.Width}, height {scaled.Value.Height}");
        var (newWidth, newHeight) = ResolutionRule.Apply(width, height);
        screen.SetResolution(newWidth, newHeight, true);
    }

    /// <summary>
    /// Order is the rule here: a controller read from a property must have been added further up,
    /// or null is passed on. Values given in the AddComponent callback are set before the
    /// component's Awake; links assigned afterwards are not yet there during it. When adding a
    /// controller, place it below those it takes and set the links back to it after that.
    /// </summary>
    private void CreateControllers()
    {
        RemoteSettings = GameObject.AddComponent<RemoteSettings>();
        RemoteSettings.Source = new FileRemoteSettingsSource(Session.DataFolder);
        var session = Session;
        FacebookController = GameObject.AddComponent<FacebookController>(f =>
        {
            f.DataFolder = session.DataFolder;
            f.SocialLoginOption = session.Options.SocialLogin;
            f.BackendUrl = session.Settings.GameBackendUrl;
        });
        AnalyticsController = GameObject.AddComponent<AnalyticsController>(a => a.DataFolder = Session.DataFolder);
        AdvertisementController = GameObject.AddComponent<AdvertisementController>(a =>
        {
            a.Analytics = AnalyticsController;
            // The seed option is passed on as it stands, null included, without the millisecond
            // fallback that Awake uses for the engine.
            a.Use(session.Settings, session.Options.Ads, session.Options.Seed);
        });
        AudioController = GameObject.AddComponent<AudioController>();
        UserController = GameObject.AddComponent<UserController>(u =>
        {
            u.Prefs = session.Prefs;
            u.Settings = session.Settings;
        });
        // Analytics is created before the user controller, so its Init has to wait until here.
        AnalyticsController.Init(FacebookController, UserController);
        TimeController = GameObject.AddComponent<TimeController>();
        UserController.TimeService = TimeController;
        NetworkController = GameObject.AddComponent<NetworkController>(n => n.Settings = session.Settings);
        ConfigController = GameObject.AddComponent<ConfigController>(c =>
        {
            c.Prefs = session.Prefs;
            c.Settings = session.Settings;
        });
        // Configuration, network and user refer to one another in a circle. All three are
        // therefore added first and joined by these Use calls, as no order of creation alone could
        // satisfy them.
        ConfigController.Use(RemoteSettings, AnalyticsController, UserController);
        NetworkController.Use(UserController, ConfigController);
        // Assigned only if no handler is set yet, so one already in place is kept.
        NetworkController.NetworkEvents ??= AnalyticsController.SendNetworkEvent;
        UserController.Use(NetworkController, ConfigController);
        ConfigController.UpdateBlocker = UpdateBlockerUI.Create(Transform, AudioController).GameObject;
        SettingsController = GameObject.AddComponent<SettingsController>(s =>
        {
            s.AudioController = AudioController;
            s.Prefs = session.Prefs;
            s.Settings = session.Settings;
        });
        SceneLoadingController = GameObject.AddComponent<SceneLoadingController>(s => s.Prefs = session.Prefs);
        PopupController = GameObject.AddComponent<PopupController>();
        VibrationController = GameObject.AddComponent<VibrationController>();
        // Reads the mute setting from SettingsController, which must therefore have been added
        // with its Prefs before this line.
        VibrationController.IsVibrateMuted = SettingsController.IsVibrateMuted;
        GarageController = GameObject.AddComponent<GarageController>(g =>
        {
            g.ConfigController = ConfigController;
            g.UserController = UserController;
        });
        RankController = GameObject.AddComponent<RankController>();
        RankController.Init(ConfigController, UserController);
        PopupController.UserController = UserController;
        PopupController.GarageController = GarageController;
        PopupController.RankController = RankController;
        GiftController = GameObject.AddComponent<GiftController>();
        UserController.GiftService = GiftController;
        SyncController = GameObject.AddComponent<SyncController>(s =>
        {
            s.Prefs = session.Prefs;
            s.Settings = session.Settings;
        });
        SyncController.Init(UserController, NetworkController, AnalyticsController, GiftController);
        TournamentController = GameObject.AddComponent<TournamentController>();
        TournamentController.Init(NetworkController, UserController, TimeController);
        UserController.TournamentService = TournamentController;
        PopupController.TournamentController = TournamentController;
        // The lambda looks up PopupController when it is called, not when it is assigned.
        TournamentController.ShowLeaderboardPopup = () => PopupController.ShowLeaderboardPopup();
        // Once match results have been applied, the standings of the joined tournament are
        // refreshed.
        SyncController.OnResultsApplied.Subscribe(TournamentController.RefreshJoinedStandings);
        // Has to follow the tournament controller, which the notifications read and hook into.
        CreateNotifications();
        MatchMakingController = GameObject.AddComponent<MatchMakingController>();
        // Comes this late because it takes six of the controllers above, the sync and gift ones
        // among them.
        MatchMakingController.Init(UserController, NetworkController, RankController, SyncController, GiftController,
            SceneLoadingController, new OfflineRecordController(UserController, GameObject.Engine.Random));
        MatchMakingController.Tournament = TournamentController;
        PopupController.MatchMaking = MatchMakingController;
        // Facebook and the adverts were created before the user controller, so they receive it
        // only now.
        FacebookController.User = UserController;
        AdvertisementController.User = UserController;
        CrossPromotionController = GameObject.AddComponent<CrossPromotionController>(c =>
        {
            c.Advertisements = AdvertisementController;
            c.Analytics = AnalyticsController;
            c.Store = session.Store;
            c.VideoFolder = Session.DataFolder;
            c.Downloader = new HttpPromoDownloader(PromoHttp);
            c.OpenLink = ExternalLinks.Open;
            c.Listener = GameObject.Engine.Audio.Listener;
        });
        // Closes another circle: the promotion controller was given the adverts at creation, and
        // the adverts get the promotion controller back here.
        AdvertisementController.CrossPromotion = CrossPromotionController;
        UserController.CrossPromotionService = CrossPromotionController;
        FacebookController.Network = NetworkController;
        PopupController.Hub = this;
        PopupController.DevelopmentMode = Session.Options.Dev;
        PopupController.OpenAtStart = Session.Options.DevPopup;
    }

    /// <summary>
    /// One desktop service object fills both Service and Desktop, so the two share the same state,
    /// and its in-game display is routed to the toast. Joining a tournament then calls
    /// SetTournamentNotification.
    /// </summary>
    private void CreateNotifications()
    {
        var toast = NotificationToast.Create(Transform);
        var desktop = new DesktopNotificationService(Session.DataFolder) { ShowInGame = toast.Show };
        NotificationController = GameObject.AddComponent<NotificationController>(n =>
        {
            n.Prefs = Session.Prefs;
            n.Service = desktop;
            n.Desktop = desktop;
            n.Tournament = TournamentController;
        });
        TournamentController.OnJoined = NotificationController.SetTournamentNotification;
    }

    /// <summary>Throws the running game away and boots again from "StarterScene" with a fresh hub.</summary>
    public void RestartGame()
    {
        // Emptied before the scene is loaded, because the launcher's Boot keeps a hub it finds in
        // the session and builds one only when the slot is null.
        if (Session.Hub == this) Session.Hub = null;
        GameObject.Engine.Scenes.LoadScene(SceneNames.StarterScene);
        // The object is marked to survive scene loads, so loading the boot scene would not remove
        // it; it has to be destroyed explicitly, and its controllers go with it.
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Covers a hub destroyed by other means than RestartGame. The comparison matters after a
        // restart: if the next hub is already in the session when this one is destroyed, it must
        // stay there.
        if (Session.Hub == this) Session.Hub = null;
    }
}
