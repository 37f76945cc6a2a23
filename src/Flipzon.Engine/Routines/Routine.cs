using System.Collections;
using Flipzon.Engine.Core;

namespace Flipzon.Engine.Routines;

/// <summary>
/// A resumable routine: an iterator stepped once per rendered frame. It may yield null (one frame),
/// an <see cref="IWait"/>, another iterator (run to its end first) or another <see cref="Routine"/> (waited for).
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWait? _wait;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    bool IWait.IsDone(GameClock clock) => !IsRunning;

    /// <summary>Advances to the next yield. Returns false when finished.</summary>
    internal bool Step(GameClock clock)
    {
        if (!IsRunning) return false;
        if (_wait != null)
        {
            if (!_wait.IsDone(clock)) return true;
            _wait = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (!IsRunning) return false;
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWait wait:
                    if (wait.IsDone(clock)) continue;
                    _wait = wait;
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
