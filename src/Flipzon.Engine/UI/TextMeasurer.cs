using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>Measures a line of text at a font size (canvas units in, canvas units out). The host installs the real font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>An estimate for headless runs and tests: an average glyph of 0.55 em (0.6 bold), lines of 1.2 em.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        new(text.Length * fontSize * (bold ? 0.6f : 0.55f), text.Length == 0 ? 0f : fontSize * 1.2f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public static class TextMeasurer
{
    private static ITextMeasurer _current = new EstimatingTextMeasurer();

    /// <summary>Replacing the measurer makes every text lay out again.</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set { _current = value ?? new EstimatingTextMeasurer(); Version++; }
    }

    internal static int Version { get; private set; }
}
