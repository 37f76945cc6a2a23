using System.Diagnostics;
using Flipzon.Game.App;

namespace Flipzon.Desktop;

/// <summary>
/// With --log, reports how long after process start each start-up step ended, the boot scene's first frame and
/// the first scene after it came; and for every scene change, how long after the change was asked for the new
/// scene's first frame came. Steps may end on the boot thread or the window's. The times are taken where the
/// steps end; the lines are written in order by a worker, so neither reading the process's start nor the console's
/// first use holds up the start-up it measures.
/// </summary>
public sealed class StartupTimer
{
    private readonly bool _enabled;
    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;
    private DateTime? _processStart;
    private volatile bool _starterSeen;
    private bool _nextSceneSeen;
    private string? _changingTo;
    private long _changeOpenedAt;

    public StartupTimer(bool enabled) => _enabled = enabled;

    /// <summary>Reports that a start-up step has ended.</summary>
    public void Mark(string step)
    {
        if (_enabled && !_starterSeen) Report(step);
    }

    /// <summary>Called after each rendered (or, headless, simulated) frame.</summary>
    public void FrameDone(GameSession session)
    {
        if (!_enabled) return;
        var scene = session.Engine.Scenes.ActiveScene.Name;
        if (!_nextSceneSeen)
        {
            if (!_starterSeen && scene == SceneNames.StarterScene) { _starterSeen = true; Report("StarterScene first frame"); }
            if (_starterSeen && scene != SceneNames.StarterScene) { _nextSceneSeen = true; Report(scene + " active"); }
        }

        var changer = session.Hub?.SceneLoadingController;
        if (changer == null) return;
        if (_changingTo == null && changer.Phase != SceneChangePhase.Idle && changer.OpenedAt != _changeOpenedAt)
        {
            _changingTo = changer.LoadingScene;
            _changeOpenedAt = changer.OpenedAt;
        }
        if (_changingTo != null && changer.OpenedAt == _changeOpenedAt && scene == _changingTo
            && changer.Phase is SceneChangePhase.FadingOut or SceneChangePhase.Idle)
        {
            var took = Stopwatch.GetElapsedTime(_changeOpenedAt);
            string line = $"scene: {_changingTo} active {took.TotalMilliseconds:F0} ms after its loading started";
            _changingTo = null;
            Write(() => Console.WriteLine(line));
        }
        else if (_changingTo != null && changer.OpenedAt != _changeOpenedAt) _changingTo = null;
    }

    /// <summary>Waits until every line reported so far is written.</summary>
    public void Flush()
    {
        Task writing;
        lock (_gate) writing = _writing;
        writing.Wait();
    }

    private void Report(string what)
    {
        var at = DateTime.UtcNow;
        Write(() =>
        {
            _processStart ??= Process.GetCurrentProcess().StartTime.ToUniversalTime();
            Console.WriteLine($"startup: {what} {(at - _processStart.Value).TotalMilliseconds:F0} ms after process start");
        });
    }

    private void Write(Action line)
    {
        lock (_gate)
            _writing = _writing.ContinueWith(_ =>
            {
                // A closed stdout loses the line, never the game.
                try { line(); }
                catch (IOException) { }
            }, TaskScheduler.Default);
    }
}
