using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Storage;
using Scenes = Flipzon.Engine.Scenes;

namespace Flipzon.Game.App;

/// <summary>Boots the game on an engine: data folder, store, build settings, crash reports, scenes, "StarterScene".</summary>
public static class GameLauncher
{
    public const string StoreFileName = "prefs.db";

    /// <summary>Prepares and starts at once (tests, tools, benchmarks).</summary>
    public static GameSession Launch(GameEngine engine, LaunchOptions options) => Start(engine, Prepare(options));

    /// <summary>An engine with the game's own system after the engine's: the advert network stand-in.</summary>
    public static GameEngine NewEngine() => new(e => new Services.Ads.LocalAdNetwork(e));

    /// <summary>
    /// Everything of the launch that needs no engine: data folder, build settings, backend address, crash reports and
    /// the store. The desktop host does it on a worker while its window opens. A data folder or store that cannot be
    /// used does not stop the game: it starts, unsaved or with a new profile, and says so in the window.
    /// </summary>
    /// <param name="localBackend">
    /// Starts a backend on this machine for hosts that have no address and returns its base address (the desktop
    /// host has one); given the data folder and the build settings.
    /// </param>
    public static PreparedLaunch Prepare(LaunchOptions options, Func<string, BuildSettings, Uri?>? localBackend = null)
    {
        Log.Enabled = options.Log;

        string dataFolder;
        try { dataFolder = global::Flipzon.Engine.Platform.DataFolder.Resolve(options.DataDir); }
        catch (DataFolderException e)
        {
            Log.Warning(e.Message);
            // The profile is still read from the unusable folder when it can be; everything else lives in a scratch folder.
            string folderNotice = $"The game's data folder {e.Path} cannot be used. You can play, but progress made now will not be kept.";
            dataFolder = ScratchFolder();
            return Finish(options, dataFolder, StoreRecovery.Unsaved(Path.Combine(e.Path, StoreFileName), folderNotice), localBackend);
        }
        return Finish(options, dataFolder, null, localBackend);
    }

    private static PreparedLaunch Finish(LaunchOptions options, string dataFolder, StoreRecovery.Opened? opened,
                                         Func<string, BuildSettings, Uri?>? localBackend)
    {
        var settings = BuildSettings.Load(dataFolder);
        CrashReporter.Install(dataFolder);
        opened ??= StoreRecovery.Open(Path.Combine(dataFolder, StoreFileName));

        // The built-in backend starts only once the profile store is open: SQLite's native set-up run from two
        // threads at once crashed the process now and then.
        if (options.BackendUrl != null) settings.UseBackend(options.BackendUrl);
        else if (!settings.HasAllHosts && localBackend?.Invoke(dataFolder, settings) is { } local) settings.FillMissingHosts(local);
        return new PreparedLaunch(options, dataFolder, settings, opened.Store, opened.Notice);
    }

    private static string ScratchFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), $"flipzon-unsaved-{Environment.ProcessId}");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Boots the prepared game on <paramref name="engine"/> (one from <see cref="NewEngine"/>): the game's session, its
    /// scenes, "StarterScene" with the hub.
    /// </summary>
    public static GameSession Start(GameEngine engine, PreparedLaunch prepared)
    {
        var session = new GameSession(engine, prepared.Options, prepared.DataFolder, prepared.Settings, prepared.Store);
        RegisterScenes(session);
        engine.Scenes.LoadSceneImmediate(SceneNames.StarterScene);
        var options = prepared.Options;
        if (options.AutoplayLevels is int levels and > 0) Race.AutoplayDriver.Install(session, levels, options.AutoplayAds);
        var hub = session.Hub!;
        if (prepared.StoreNotice != null) hub.PopupController.ShowNoticeAtStart(StoreRecovery.NoticeTitle, prepared.StoreNotice);
        if (options.AutoplayOnlineMatches is int matches and > 0)
            Race.OnlineAutoplayDriver.Install(engine, hub, matches, options.Participants);
        return session;
    }

    /// <summary>The game's scenes; each builder is handed the hub that is running when it loads.</summary>
    public static void RegisterScenes(GameSession session)
    {
        var scenes = session.Engine.Scenes;
        scenes.Register(SceneNames.StarterScene, scene => Boot(session, scene));
        scenes.Register(SceneNames.GameplayScene, scene => Race.GameplaySceneBuilder.Build(scene, RunningHub(session)));
        scenes.Register(SceneNames.MenuScene, scene => Menu.MenuSceneBuilder.Build(scene, RunningHub(session)));
    }

    /// <summary>
    /// The boot order, in one place. The hub first: engine settings (log, 60 frames per second, never sleep, the
    /// seed, the resolution rule), every long-lived controller, then the configuration's Init. Then the boot scene:
    /// the loading screen, whose start runs first so the bar is moving, then the start-up controller, whose start
    /// inits the network, loads the profile (which completes the bar and fades on) and last inits the adverts.
    /// A restart ends the old hub before "StarterScene" loads again, and this builds the next one.
    /// </summary>
    private static void Boot(GameSession session, Scenes.Scene scene)
    {
        var hub = session.Hub;
        if (hub == null)
        {
            var hubObject = new GameObject("ControllerManager");
            // Set before Awake, so the hub's controllers are made on the game they belong to.
            session.Hub = hub = hubObject.AddComponent<ControllerManager>(h => h.Session = session);
        }
        // Loading the boot scene again while a hub runs keeps that hub: a second one would run a second set of
        // controllers on the same store.
        else Log.Error("ControllerManager already exist!");
        StarterSceneBuilder.Build(scene, hub);
    }

    private static ControllerManager RunningHub(GameSession session) =>
        session.Hub ?? throw new InvalidOperationException("A scene was loaded while the game had no hub.");
}

/// <summary>A launch whose data folder, settings and store are ready, waiting for its engine.</summary>
/// <param name="StoreNotice">What the window tells the player about the store, when it did not open as it should.</param>
public sealed record PreparedLaunch(LaunchOptions Options, string DataFolder, BuildSettings Settings, KeyValueStore Store,
                                    string? StoreNotice = null);
