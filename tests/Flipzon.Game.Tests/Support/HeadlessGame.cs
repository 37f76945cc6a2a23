using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Storage;
using Flipzon.Game.App;

namespace Flipzon.Game.Tests.Support;

/// <summary>
/// The game launched on a headless engine with its own data folder. Values can be put on disk before the
/// launch, and what is on disk (flushed) can be read at any time through a second connection.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private GameSession? _session;

    public HeadlessGame(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "flipzon-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        EngineErrors.Rethrow = true;
    }

    public string DataFolder { get; }
    public string StorePath => Path.Combine(DataFolder, GameLauncher.StoreFileName);
    public GameEngine Engine { get; private set; } = null!;
    /// <summary>The launched game; null before <see cref="Launch(string[])"/> and after <see cref="Quit"/>.</summary>
    public GameSession Session => _session ?? throw new InvalidOperationException("Not launched.");
    public ControllerManager Hub => _session?.Hub ?? throw new InvalidOperationException("No hub.");

    /// <summary>Writes values to the store file as an earlier run would have left them.</summary>
    public void Seed(Action<KeyValueStore> write)
    {
        using var store = KeyValueStore.Open(StorePath);
        write(store);
        store.Flush();
    }

    /// <summary>The flushed value of a key, or null when the disk does not have it.</summary>
    public string? DiskString(string key)
    {
        using var store = KeyValueStore.Open(StorePath);
        return store.HasKey(key) ? store.GetString(key) : null;
    }

    public int? DiskInt(string key)
    {
        using var store = KeyValueStore.Open(StorePath);
        return store.HasKey(key) ? store.GetInt(key) : null;
    }

    /// <summary>Launches the game (boot scene loaded, hub created) without running a frame.</summary>
    public HeadlessGame Launch(params string[] args) => Launch(_ => { }, args);

    /// <param name="prepare">runs on the new engine before the launch (a screen size, for example)</param>
    public HeadlessGame Launch(Action<GameEngine> prepare, params string[] args)
    {
        Engine = GameLauncher.NewEngine();
        prepare(Engine);
        _session = GameLauncher.Launch(Engine, LaunchOptions.Parse(new[] { "--data-dir", DataFolder, "--seed", "1" }.Concat(args).ToArray()));
        return this;
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of engine time have passed.</summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Tick(Frame);
    }

    /// <summary>Ends this run as a process exit would (store flushed and closed), keeping the data folder.</summary>
    public void Quit()
    {
        Engine?.Dispose();
        _session?.Dispose();
        _session = null;
    }

    public void Dispose()
    {
        Quit();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
