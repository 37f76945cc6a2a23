/*
 * Checks scene loading through the engine's scene manager: scenes are registered as a name with a
 * builder callback, and loading one replaces the active scene. LoadScene waits for the end of the
 * frame, while LoadSceneImmediate switches within the call. Objects of the old scene are destroyed
 * unless they were marked to persist.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Scenes;

namespace Flipzon.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Loading_is_single_mode_and_keeps_objects_marked_to_persist()
    {
        // The builder is not told where to put its object; whatever it creates lands in the scene
        // being loaded, as the later Find calls show.
        _engine.Scenes.Register("A", _ => new GameObject("a-thing"));
        _engine.Scenes.Register("B", _ => new GameObject("b-thing"));
        _engine.Scenes.LoadSceneImmediate("A");
        var kept = new GameObject("hub");
        GameObject.DontDestroyOnLoad(kept);
        var aThing = _engine.Scenes.ActiveScene.Find("a-thing")!;

        var changes = new List<string>();
        _engine.Scenes.ActiveSceneChanged += (from, to) => changes.Add($"{from.Name}->{to.Name}");
        _engine.Scenes.LoadScene("B");
        Assert.Equal("A", _engine.Scenes.ActiveScene.Name); // loads at the end of the frame
        _engine.Tick(0.016f);

        Assert.Equal("B", _engine.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "A->B" }, changes);
        Assert.True(aThing.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(_engine.Scenes.ActiveScene.Find("b-thing"));
        // Marking the object moved it out of scene A into the persistent scene, which is why the
        // switch spares it.
        Assert.Same(_engine.Scenes.PersistentScene, kept.Scene);
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        Assert.Throws<ArgumentException>(() => _engine.Scenes.LoadScene("Nope"));
    }

    [Fact]
    public void Objects_of_the_unloaded_scene_get_their_destruction_handler()
    {
        var log = new List<string>();
        _engine.Scenes.Register("A", _ => new GameObject("x").AddComponent<Probe>(p => p.Log = log));
        _engine.Scenes.Register("B", _ => { });
        _engine.Scenes.LoadSceneImmediate("A");
        _engine.Tick(0.016f);
        _engine.Scenes.LoadSceneImmediate("B");
        // No Tick lies between the load and this check, so the immediate load must destroy the old
        // objects itself.
        Assert.Contains("p.OnDestroy", log);
        log.Clear();
        _engine.Tick(0.016f);
        Assert.Empty(log);
    }
}
