using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Storage;

namespace Flipzon.Game.App;

/// <summary>Boots the game on an engine: data folder, store, build settings, crash reports, scenes, "StarterScene".</summary>
public static class GameLauncher
{
    public const string StoreFileName = "prefs.db";

    /// <summary>The options of the running game (a plain start until <see cref="Launch"/> runs).</summary>
    public static LaunchOptions Options { get; private set; } = LaunchOptions.Default;
    /// <summary>The data folder of the running game; null before <see cref="Launch"/>.</summary>
    public static string? DataFolder { get; private set; }

    /// <summary>
    /// Starts a backend on this machine for hosts that have no address and returns its base address; the desktop
    /// host sets it. Given the data folder.
    /// </summary>
    public static Func<string, Uri?>? LocalBackend { get; set; }

    public static GameSession Launch(GameEngine engine, LaunchOptions options) => Start(engine, Prepare(options));

    /// <summary>
    /// Everything of the launch that needs no engine: data folder, build settings, backend address, crash reports and
    /// the store. The desktop host does it on a worker while its window opens. A data folder or store that cannot be
    /// used does not stop the game: it starts, unsaved or with a new profile, and says so in the window.
    /// </summary>
    public static PreparedLaunch Prepare(LaunchOptions options)
    {
        Options = options;
        Log.Enabled = options.Log;

        string dataFolder;
        try { dataFolder = global::Flipzon.Engine.Platform.DataFolder.Resolve(options.DataDir); }
        catch (DataFolderException e)
        {
            Log.Warning(e.Message);
            // The profile is still read from the unusable folder when it can be; everything else lives in a scratch folder.
            string folderNotice = $"The game's data folder {e.Path} cannot be used. You can play, but progress made now will not be kept.";
            dataFolder = ScratchFolder();
            DataFolder = dataFolder;
            return Finish(options, dataFolder, StoreRecovery.Unsaved(Path.Combine(e.Path, StoreFileName), folderNotice));
        }
        DataFolder = dataFolder;
        return Finish(options, dataFolder, null);
    }

    private static PreparedLaunch Finish(LaunchOptions options, string dataFolder, StoreRecovery.Opened? opened)
    {

        var settings = BuildSettings.Load(dataFolder);
        BuildSettings.Current = settings;
        CrashReporter.Install(dataFolder);
        opened ??= StoreRecovery.Open(Path.Combine(dataFolder, StoreFileName));

        // The built-in backend starts only once the profile store is open: SQLite's native set-up run from two
        // threads at once crashed the process now and then.
        if (options.BackendUrl != null) settings.UseBackend(options.BackendUrl);
        else if (!settings.HasAllHosts && LocalBackend?.Invoke(dataFolder) is { } local) settings.FillMissingHosts(local);
        return new PreparedLaunch(options, dataFolder, opened.Store, opened.Notice);
    }

    private static string ScratchFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), $"flipzon-unsaved-{Environment.ProcessId}");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>Boots the prepared game on <paramref name="engine"/>: the store in use, the scenes, "StarterScene".</summary>
    public static GameSession Start(GameEngine engine, PreparedLaunch prepared)
    {
        Prefs.Use(prepared.Store);
        RegisterScenes(engine);
        engine.Scenes.LoadSceneImmediate(SceneNames.StarterScene);
        if (prepared.Options.AutoplayLevels is int levels and > 0) Race.AutoplayDriver.Install(engine, levels, prepared.Options.AutoplayAds);
        var hub = ControllerManager.Instance;
        if (prepared.StoreNotice != null && hub != null) hub.PopupController.ShowNoticeAtStart(StoreRecovery.NoticeTitle, prepared.StoreNotice);
        if (prepared.Options.AutoplayOnlineMatches is int matches and > 0 && hub != null)
            Race.OnlineAutoplayDriver.Install(engine, hub, matches, prepared.Options.Participants);
        return new GameSession(prepared.DataFolder, prepared.Store);
    }

    public static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.StarterScene, StarterSceneBuilder.Build);
        Race.GameplaySceneBuilder.Register(engine);
        Menu.MenuSceneBuilder.Register(engine);
    }
}

/// <summary>A launch whose data folder, settings and store are ready, waiting for its engine.</summary>
/// <param name="StoreNotice">What the window tells the player about the store, when it did not open as it should.</param>
public sealed record PreparedLaunch(LaunchOptions Options, string DataFolder, KeyValueStore Store, string? StoreNotice = null);
