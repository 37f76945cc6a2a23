namespace Flipzon.Engine.Routines;

/// <summary>Something a routine can yield to be resumed once it reports done.</summary>
public interface IWait
{
    /// <summary>Called once per frame while the routine waits; true resumes it.</summary>
    bool IsDone(Core.GameClock clock);
}

/// <summary>Waits a number of scaled engine seconds.</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly float _seconds;
    private float _until = float.NaN;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    public bool IsDone(Core.GameClock clock)
    {
        if (float.IsNaN(_until)) _until = clock.Time + _seconds;
        return clock.Time >= _until;
    }
}

/// <summary>Waits real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly float _seconds;
    private float _until = float.NaN;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    public bool IsDone(Core.GameClock clock)
    {
        if (float.IsNaN(_until)) _until = clock.UnscaledTime + _seconds;
        return clock.UnscaledTime >= _until;
    }
}

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool IsDone(Core.GameClock clock) => _condition();
}

public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool IsDone(Core.GameClock clock) => !_condition();
}

/// <summary>Waits for an asynchronous operation (an HTTP request, a file read) to complete.</summary>
public sealed class WaitForTask : IWait
{
    private readonly Task _task;
    public WaitForTask(Task task) => _task = task;
    public bool IsDone(Core.GameClock clock) => _task.IsCompleted;
}
