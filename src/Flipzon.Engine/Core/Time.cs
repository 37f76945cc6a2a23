namespace Flipzon.Engine.Core;

/// <summary>The clock of the running engine, for code that has no engine reference at hand.</summary>
public static class Time
{
    private static GameClock C => (GameEngine.Current ?? throw new InvalidOperationException("No running engine.")).Clock;

    /// <summary>Scaled seconds since the engine started (the fixed-step time inside FixedUpdate).</summary>
    public static float Elapsed => C.Time;
    /// <summary>Seconds of the current frame, or the fixed step inside FixedUpdate.</summary>
    public static float Delta => C.DeltaTime;
    public static float UnscaledDelta => C.UnscaledDeltaTime;
    public static float UnscaledElapsed => C.UnscaledTime;
    public static float Scale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int FrameCount => C.FrameCount;
}

public sealed class GameClock
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>A stalled frame counts as at most this long, so a stall cannot spiral into endless steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _frameTime;
    private float _frameDelta;

    public float Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; private set; }
    /// <summary>True while <see cref="GameEngine.Tick"/> runs; false between frames, where the host draws.</summary>
    public bool InFrame { get; internal set; }

    internal void BeginFixed()
    {
        InFixedStep = true;
        _frameTime = Time;
        _frameDelta = DeltaTime;
        Time = FixedTime;
        DeltaTime = FixedDeltaTime;
    }

    internal void EndFixed()
    {
        InFixedStep = false;
        Time = _frameTime;
        DeltaTime = _frameDelta;
    }
}
