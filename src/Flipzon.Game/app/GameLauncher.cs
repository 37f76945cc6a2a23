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

    /// <exception cref="LaunchException">the data folder or the store cannot be used</exception>
    public static GameSession Launch(GameEngine engine, LaunchOptions options)
    {
        Options = options;
        Log.Enabled = options.Log;

        string dataFolder;
        try { dataFolder = global::Flipzon.Engine.Platform.DataFolder.Resolve(options.DataDir); }
        catch (DataFolderException e)
        {
            throw new LaunchException(e.Message, LaunchException.DataFolderUnusable, e);
        }
        DataFolder = dataFolder;

        var settings = BuildSettings.Load(dataFolder);
        BuildSettings.Current = settings;
        if (options.BackendUrl != null) settings.UseBackend(options.BackendUrl);
        else if (!settings.HasAllHosts && LocalBackend?.Invoke(dataFolder) is { } local) settings.FillMissingHosts(local);
        CrashReporter.Install(dataFolder);

        string storePath = Path.Combine(dataFolder, StoreFileName);
        KeyValueStore store;
        try { store = KeyValueStore.Open(storePath); }
        catch (StoreException e)
        {
            throw new LaunchException(e.Message + " Move the file away to start with a new profile.", LaunchException.StoreUnreadable, e);
        }
        Prefs.Use(store);

        RegisterScenes(engine);
        engine.Scenes.LoadSceneImmediate(SceneNames.StarterScene);
        if (options.AutoplayLevels is int levels and > 0) Race.AutoplayDriver.Install(engine, levels, options.AutoplayAds);
        if (options.AutoplayOnlineMatches is int matches and > 0 && ControllerManager.Instance is { } hub)
            Race.OnlineAutoplayDriver.Install(engine, hub, matches, options.Participants);
        return new GameSession(dataFolder, store);
    }

    public static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.StarterScene, StarterSceneBuilder.Build);
        Race.GameplaySceneBuilder.Register(engine);
        Menu.MenuSceneBuilder.Register(engine);
    }
}
