
namespace Flipzon.Engine.Platform;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The screen the game renders to, as the game sees it: <see cref="Width"/> x <see cref="Height"/> render pixels.
/// The host reports the window's size; the game may ask for a lower render resolution, which the host honours by
/// rendering into an off-screen target of that size and scaling it up to the window. Each engine has its own.
/// </summary>
public sealed class ScreenState
{
    private float _scaleX = 1f, _scaleY = 1f;

    /// <summary>Window (back-buffer) size in pixels, reported by the host.</summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public int Width => Math.Max(1, (int)(WindowWidth * _scaleX + 0.5f));
    public int Height => Math.Max(1, (int)(WindowHeight * _scaleY + 0.5f));
    public bool FullScreen { get; private set; }
    public int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;
    public bool RunInBackground { get; set; } = true;
    /// <summary>Host side: the window has the focus (true until the host says otherwise).</summary>
    public bool HasFocus { get; set; } = true;
    /// <summary>
    /// Render pixels at the bottom of the screen held by something outside the game's UI (an advert banner):
    /// overlay canvases lay out in the area above it unless they ask for the whole screen.
    /// </summary>
    public int BottomInset
    {
        get => Math.Clamp(_bottomInset, 0, Height - 1);
        set => _bottomInset = Math.Max(0, value);
    }

    private int _bottomInset;

    /// <summary>Bumped on every change, so the host can rebuild its render target.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The game's requested render size. Kept as a fraction of the window, so a window resized later keeps the
    /// same render scale (a phone's screen never resizes; a desktop window does).
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Resolution must be positive.");
        _scaleX = Math.Min(1f, width / (float)WindowWidth);
        _scaleY = Math.Min(1f, height / (float)WindowHeight);
        FullScreen = fullScreen;
        Version++;
    }

    /// <summary>Host side: the window's back buffer is now this big.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == WindowWidth && height == WindowHeight)) return;
        WindowWidth = width;
        WindowHeight = height;
        Version++;
    }

    /// <summary>Host side: a window pixel (top-left origin) in render pixels.</summary>
    public Microsoft.Xna.Framework.Vector2 WindowToRender(Microsoft.Xna.Framework.Vector2 windowPixel) =>
        new(windowPixel.X * Width / WindowWidth, windowPixel.Y * Height / WindowHeight);
}
