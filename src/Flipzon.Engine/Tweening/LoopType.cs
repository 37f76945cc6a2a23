namespace Flipzon.Engine.Tweening;

/// <summary>How a looping tween begins its next cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,
    /// <summary>Play back and forth: every second cycle runs backwards.</summary>
    Yoyo,
}
