/*
 * Checks that disposing the engine sends the quit handler to active objects, persistent ones
 * included, before any of them is destroyed.
 */
using Flipzon.Engine.Core;

namespace Flipzon.Engine.Tests.Core;

public class QuitTests
{
    private sealed class QuitProbe : Component
    {
        public List<string> Log = null!;
        protected internal override void OnApplicationQuit() => Log.Add(GameObject.Name + ".Quit");
        protected internal override void OnDestroy() => Log.Add(GameObject.Name + ".OnDestroy");
    }

    [Fact]
    public void DisposingTheEngineTellsActiveObjectsOfTheQuitBeforeDestroyingThem()
    {
        var log = new List<string>();
        var engine = new GameEngine();
        var hub = new GameObject("hub");
        GameObject.DontDestroyOnLoad(hub);
        hub.AddComponent<QuitProbe>(p => p.Log = log);
        // The nested object shows that the quit reaches children as well as roots.
        new GameObject("child", new GameObject("scene").Transform).AddComponent<QuitProbe>(p => p.Log = log);
        new GameObject("hidden", active: false).AddComponent<QuitProbe>(p => p.Log = log);
        engine.Tick(0.016f);

        engine.Dispose();

        // Both quits must fill the first two entries, so a destruction logged between them would
        // fail here. The order of the later OnDestroy calls is left open.
        Assert.Equal(["hub.Quit", "child.Quit"], log.Take(2));
        Assert.DoesNotContain("hidden.Quit", log);
        Assert.Contains("hub.OnDestroy", log.Skip(2));
    }
}
