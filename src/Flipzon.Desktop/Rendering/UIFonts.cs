using System.Text;
using Flipzon.Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Flipzon.Desktop.Rendering;

/// <summary>
/// The regular and bold faces. Sizes are rounded to whole pixels so the glyph caches stay few; the small
/// difference is made up by scaling. Also measures text for the engine's layout (it needs no graphics device).
/// </summary>
public sealed class UIFonts : ITextMeasurer
{
    // Big atlas pages: a frame's texts then come from one or two textures, so the UI batch is seldom split.
    private static FontSystemSettings Settings() => new() { TextureWidth = 2048, TextureHeight = 2048 };
    private readonly FontSystem _regular = new(Settings());
    private readonly FontSystem _bold;
    private readonly StringBuilder _scratch = new();

    public UIFonts(FontFiles files)
    {
        _regular.AddFont(File.ReadAllBytes(files.Regular));
        if (files.Bold == files.Regular) _bold = _regular;
        else
        {
            _bold = new FontSystem(Settings());
            _bold.AddFont(File.ReadAllBytes(files.Bold));
        }
    }

    /// <summary>One font file serves both faces: bold texts come from the regular glyph atlas.</summary>
    public bool BoldIsRegular => ReferenceEquals(_bold, _regular);

    /// <summary>The font to draw at <paramref name="pixelSize"/> and the scale that corrects the rounding.</summary>
    public DynamicSpriteFont Get(float pixelSize, bool bold, out float scale)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), 4, (int)MaxSize);
        scale = pixelSize / px;
        return (bold ? _bold : _regular).GetFont(px);
    }

    /// <summary>Sizes of a text that moves in depth (labels over cars) snap to steps of 10 %, so a zooming camera
    /// reuses a few rasterised sizes instead of making a new one nearly every frame; above
    /// <see cref="MaxSteppedSize"/> (a car right at the camera) the largest step is scaled up, since every new
    /// size rasterises its glyphs again, big ones slowly, filling atlas after atlas.</summary>
    public DynamicSpriteFont GetStepped(float pixelSize, bool bold, out float scale, float maxSize = MaxSteppedSize)
    {
        float stepped = pixelSize <= 8f ? pixelSize
            : MathF.Min(maxSize, MathF.Pow(SizeStep, MathF.Round(MathF.Log(pixelSize) / MathF.Log(SizeStep))));
        var font = Get(stepped, bold, out _);
        int px = Math.Clamp((int)MathF.Round(stepped), 4, 400);
        scale = pixelSize / px;
        return font;
    }

    private const float SizeStep = 1.1f;
    public const float MaxSteppedSize = 64f;
    /// <summary>The largest size any text rasterises at.</summary>
    public const float MaxSize = 400f;

    /// <summary>Every whole-pixel size <see cref="GetStepped"/> rasterises at, smallest first.</summary>
    public static IReadOnlyList<int> SteppedPixelSizes { get; } = MakeSteppedSizes();

    private static int[] MakeSteppedSizes()
    {
        var sizes = new SortedSet<int>();
        for (float p = 4f; p <= MaxSteppedSize * SizeStep; p += 0.05f)
        {
            float stepped = p <= 8f ? p
                : MathF.Min(MaxSteppedSize, MathF.Pow(SizeStep, MathF.Round(MathF.Log(p) / MathF.Log(SizeStep))));
            sizes.Add(Math.Clamp((int)MathF.Round(stepped), 4, 400));
        }
        return sizes.ToArray();
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return Vector2.Zero;
        var font = Get(fontSize, bold, out float scale);
        _scratch.Clear();
        _scratch.Append(text);
        return font.MeasureString(_scratch) * scale;
    }

    public float LineHeight(float fontSize) => Get(fontSize, false, out float scale).LineHeight * scale;
}
