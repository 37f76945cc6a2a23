using System.Diagnostics;
using Flipzon.Engine.Core;

namespace Flipzon.Desktop;

/// <summary>
/// With --log, reports how long after process start each start-up step ended, the boot scene's first frame and
/// the gameplay scene came.
/// </summary>
public sealed class StartupTimer
{
    private readonly bool _enabled;
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private bool _starterSeen, _gameplaySeen;

    public StartupTimer(bool enabled) => _enabled = enabled;

    /// <summary>Reports that a start-up step has ended.</summary>
    public void Mark(string step)
    {
        if (_enabled && !_starterSeen) Report(step);
    }

    /// <summary>Called after each rendered (or, headless, simulated) frame.</summary>
    public void FrameDone(GameEngine engine)
    {
        if (!_enabled || _gameplaySeen) return;
        var scene = engine.Scenes.ActiveScene.Name;
        if (!_starterSeen && scene == "StarterScene") { _starterSeen = true; Report("StarterScene first frame"); }
        if (scene == "GameplayScene") { _gameplaySeen = true; Report("GameplayScene active"); }
    }

    private void Report(string what) =>
        Console.WriteLine($"startup: {what} {(DateTime.Now - _processStart).TotalMilliseconds:F0} ms after process start");
}
