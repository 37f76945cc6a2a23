using System.Collections;
using Flipzon.Engine.Core;

namespace Flipzon.Engine.Routines;

/// <summary>Steps every running routine once per frame, after the per-frame handlers.</summary>
public sealed class RoutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();

    internal RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _running.Count + _started.Count;

    /// <summary>Starts a routine; it runs to its first yield at once, like a game engine's coroutine.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        if (owner != null && !owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine started on inactive object '{owner.GameObject.Name}'.");
        var r = new Routine(owner, body);
        if (owner != null) (owner.Routines ??= new List<Routine>()).Add(r);
        if (r.Step(_engine.Clock)) _started.Add(r);
        else Finish(r);
        return r;
    }

    internal void StepAll()
    {
        _running.AddRange(_started);
        _started.Clear();
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Step(_engine.Clock)) _running[write++] = r;
            else Finish(r);
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    private static void Finish(Routine r)
    {
        r.Stop();
        r.Owner?.Routines?.Remove(r);
    }
}
