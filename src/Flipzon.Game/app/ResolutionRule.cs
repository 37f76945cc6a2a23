namespace Flipzon.Game.App;

/// <summary>Large screens render at 75 % in each axis (and are scaled up), which keeps the frame rate on big phones.</summary>
public static class ResolutionRule
{
    public const int MinimumWidthToScale = 1000;
    public const double Scale = 0.75;

    /// <summary>The scaled size in double precision, or null when the screen keeps its native resolution.</summary>
    public static (double Width, double Height)? ScaledSize(int width, int height) =>
        width >= MinimumWidthToScale ? (width * Scale, height * Scale) : null;

    /// <summary>The render size: truncated toward zero, so 1001 x 1001 gives 750 x 750.</summary>
    public static (int Width, int Height) Apply(int width, int height)
    {
        var scaled = ScaledSize(width, height);
        return scaled == null ? (width, height) : ((int)scaled.Value.Width, (int)scaled.Value.Height);
    }
}
