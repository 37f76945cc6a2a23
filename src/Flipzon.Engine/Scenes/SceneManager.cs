using Flipzon.Engine.Core;

namespace Flipzon.Engine.Scenes;

/// <summary>
/// Scenes addressed by name. A scene is built by a registered builder that creates its objects.
/// Loading is single-mode and happens at the end of the frame it was asked in, like a game engine's load:
/// the active scene's objects are destroyed (kept objects live on in the persistent scene), the new scene is
/// built and becomes active, then <see cref="ActiveSceneChanged"/> fires.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pending;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>(previous, next) after a load completed.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        _pending = name;
    }

    /// <summary>Loads now instead of at the end of the frame (start-up and tests).</summary>
    public void LoadSceneImmediate(string name)
    {
        LoadScene(name);
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        var previous = ActiveScene;
        var roots = new List<GameObject>(previous.RootObjects);
        foreach (var r in roots) r.DestroyNow();
        previous.IsLoaded = false;
        _engine.FlushDestroyedComponents();
        var next = new Scene(name);
        ActiveScene = next;
        _builders[name](next);
        next.IsLoaded = true;
        ActiveSceneChanged?.Invoke(previous, next);
    }
}
