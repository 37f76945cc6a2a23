using System.Diagnostics;

namespace Flipzon.Desktop;

/// <summary>
/// Where the window's frames spend their time and bytes: reading input, the engine's tick, drawing the world,
/// drawing the UI, presenting, and MonoGame's own loop between one frame's present and the next update.
/// The host benches hand one to the window and print it; the game runs without.
/// </summary>
public sealed class FrameSections
{
    public enum Section { Input, Tick, World, UI, Present, Loop }

    private static readonly int Count = Enum.GetValues<Section>().Length;
    private readonly long[] _ticks = new long[Count];
    private readonly long[] _bytes = new long[Count];
    private long _startTicks, _startBytes;
    private bool _betweenFrames;

    public int Frames { get; private set; }
    private long _drawCalls, _textureSwitches, _sprites;

    /// <summary>The GPU work of a frame's drawing, as MonoGame counts it before the present resets it.</summary>
    internal void CountDraws(Microsoft.Xna.Framework.Graphics.GraphicsMetrics m)
    {
        _drawCalls += m.DrawCount;
        _textureSwitches += m.TextureCount;
        _sprites += m.SpriteCount;
    }

    /// <summary>The start of a frame's update: what ran since the last present was the platform's loop.</summary>
    internal void StartFrame()
    {
        if (_betweenFrames) End(Section.Loop);
        else Begin();
    }

    internal void Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    internal void End(Section section)
    {
        long t = Stopwatch.GetTimestamp();
        _ticks[(int)section] += t - _startTicks;
        _bytes[(int)section] += GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        if (section == Section.Present) Frames++;
        _betweenFrames = section == Section.Present;
        Begin();
    }

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _drawCalls = _textureSwitches = _sprites = 0;
        Frames = 0;
        _betweenFrames = false;
    }

    /// <summary>Mean milliseconds and bytes per frame of each section.</summary>
    public override string ToString()
    {
        int n = Math.Max(1, Frames);
        var parts = new string[Count];
        for (int i = 0; i < Count; i++)
            parts[i] = $"{(Section)i} {_ticks[i] * 1000.0 / Stopwatch.Frequency / n:F2} ms {_bytes[i] / (double)n:F0} B";
        return string.Join(", ", parts) +
               $"; {_drawCalls / (double)n:F0} draw calls, {_textureSwitches / (double)n:F0} texture binds, {_sprites / (double)n:F0} sprites";
    }
}
