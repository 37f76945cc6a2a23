using System.Diagnostics;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;

namespace Flipzon.Game.Tests.Support;

/// <summary>
/// A headless game whose backend client points at <paramref name="backendUrl"/>, with a fake connectivity
/// service and short time limits. Requests are driven by ticking the frame loop until their callback runs.
/// </summary>
public sealed class BackendGame : IDisposable
{
    private readonly HeadlessGame _game;

    public BackendGame(string backendUrl, int timeoutSeconds = 5, int connectTimeoutSeconds = 2, params string[] args)
        : this(backendUrl, _ => { }, timeoutSeconds, connectTimeoutSeconds, args)
    {
    }

    /// <param name="beforeLaunch">puts what an earlier run left into the data folder (a stored profile)</param>
    public BackendGame(string backendUrl, Action<HeadlessGame> beforeLaunch, int timeoutSeconds = 5, int connectTimeoutSeconds = 2,
        params string[] args)
        : this(new HeadlessGame(), backendUrl, beforeLaunch, timeoutSeconds, connectTimeoutSeconds, args)
    {
    }

    /// <summary>The game started again on the data folder an earlier run left (quit, not disposed).</summary>
    public static BackendGame Restart(string backendUrl, string dataFolder) => new(new HeadlessGame(dataFolder), backendUrl, _ => { }, 5, 2, []);

    private BackendGame(HeadlessGame game, string backendUrl, Action<HeadlessGame> beforeLaunch, int timeoutSeconds, int connectTimeoutSeconds,
        string[] args)
    {
        _game = game;
        beforeLaunch(_game);
        File.WriteAllText(Path.Combine(_game.DataFolder, FileRemoteSettingsSource.FileName),
            $"{{\"Timeout\":{timeoutSeconds},\"ConnectionTimeout\":{connectTimeoutSeconds}}}");
        _game.Launch(new[] { "--backend", backendUrl }.Concat(args).ToArray());
        _game.Hub.NetworkController.Connectivity = Connectivity;
        _game.Hub.NetworkController.NetworkEvents = (name, ok, ms, reason) => NetworkEvents.Add((name, ok, ms, reason));
        _game.Frames(1);
    }

    public HeadlessGame Game => _game;
    public FakeConnectivity Connectivity { get; } = new();
    public List<(string Name, bool Success, float Milliseconds, string Reason)> NetworkEvents { get; } = new();
    public NetworkController Network => _game.Hub.NetworkController;
    public UserController User => _game.Hub.UserController;
    public ConfigController Config => _game.Hub.ConfigController;

    /// <summary>
    /// Opens the online menu the way the game does, through the scene loader. Where no menu is built, an empty
    /// scene under its name stands in: what entering it starts does not depend on what it shows.
    /// </summary>
    public void EnterOnlineMenu()
    {
        var scenes = _game.Engine.Scenes;
        if (!scenes.IsRegistered(Flipzon.Game.App.SceneNames.MenuScene))
            scenes.Register(Flipzon.Game.App.SceneNames.MenuScene, _ => { });
        _game.Hub.SceneLoadingController.OpenScene(Flipzon.Game.App.SceneNames.MenuScene);
        RunUntil(() => scenes.ActiveScene.Name == Flipzon.Game.App.SceneNames.MenuScene);
    }

    /// <summary>Ticks frames (of 1/60 s engine time, close to real time) until <paramref name="done"/> or the wall-clock limit.</summary>
    public void RunUntil(Func<bool> done, double limitSeconds = 20)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("The game did not get there in time.");
            _game.Engine.Tick(HeadlessGame.Frame);
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends one request and returns what its callback got, with the real time it took.</summary>
    public (T Reply, TimeSpan Took) Call<T>(Action<NetworkController, Action<T>> send, double limitSeconds = 20) where T : class
    {
        T? reply = null;
        var wall = Stopwatch.StartNew();
        send(Network, r => reply = r);
        RunUntil(() => reply != null, limitSeconds);
        return (reply!, wall.Elapsed);
    }

    public T Get<T>(Action<NetworkController, Action<T>> send) where T : class => Call(send).Reply;

    public void Dispose() => _game.Dispose();
}
