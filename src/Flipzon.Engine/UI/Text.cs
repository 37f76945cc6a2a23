using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>
/// A text in a UI rectangle. Lines are broken at spaces when <see cref="Wrap"/> is on and the text is wider than
/// the rectangle; with <see cref="ShrinkToFit"/> the font size drops (down to <see cref="MinFontSize"/>) until the
/// lines fit. Layout is cached and redone only when the text, size, font or rectangle width changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();
    private string? _laidValue;
    private float _laidWidth = float.NaN, _laidHeight = float.NaN, _laidSize, _renderSize;
    private bool _laidBold, _laidWrap, _laidShrink;
    private int _laidMeasurer = -1;

    public Text() => RaycastTarget = false;

    public string Value { get => _value; set => _value = value ?? ""; }
    public float FontSize { get; set; } = 40f;
    public bool Bold { get; set; }
    public UIAlignment Alignment { get; set; } = UIAlignment.MiddleCenter;
    public bool Wrap { get; set; }
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.Transparent;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The width of the widest line at the requested font size, unwrapped (the "rendered width").</summary>
    public float PreferredWidth
    {
        get
        {
            float widest = 0f;
            var m = TextMeasurer.Current;
            foreach (var range in _value.AsSpan().Split('\n'))
                widest = Math.Max(widest, m.Measure(_value.AsSpan(range), FontSize, Bold).X);
            return widest;
        }
    }

    /// <summary>The laid-out lines (wrapped at the rectangle's width when asked).</summary>
    public IReadOnlyList<string> Lines { get { EnsureLayout(); return _lines; } }
    public IReadOnlyList<float> LineWidths { get { EnsureLayout(); return _lineWidths; } }
    /// <summary>The font size actually drawn (smaller than <see cref="FontSize"/> after shrinking).</summary>
    public float RenderFontSize { get { EnsureLayout(); return _renderSize; } }
    public float RenderLineHeight => TextMeasurer.Current.LineHeight(RenderFontSize) * LineSpacing;

    private void EnsureLayout()
    {
        var rect = RectTransform.Rect;
        if (ReferenceEquals(_laidValue, _value) && _laidWidth == rect.Width && _laidHeight == rect.Height
            && _laidSize == FontSize && _laidBold == Bold && _laidWrap == Wrap && _laidShrink == ShrinkToFit
            && _laidMeasurer == TextMeasurer.Version) return;
        _laidValue = _value; _laidWidth = rect.Width; _laidHeight = rect.Height; _laidSize = FontSize;
        _laidBold = Bold; _laidWrap = Wrap; _laidShrink = ShrinkToFit; _laidMeasurer = TextMeasurer.Version;

        var m = TextMeasurer.Current;
        float size = FontSize;
        while (true)
        {
            BreakLines(m, size, rect.Width);
            if (!ShrinkToFit || size <= MinFontSize || Fits(m, size, rect)) break;
            size = Math.Max(MinFontSize, size - Math.Max(1f, size * 0.05f));
        }
        _renderSize = size;
    }

    private bool Fits(ITextMeasurer m, float size, Rect rect)
    {
        foreach (var w in _lineWidths) if (w > rect.Width) return false;
        return _lines.Count * m.LineHeight(size) * LineSpacing <= rect.Height + 0.01f;
    }

    private void BreakLines(ITextMeasurer m, float size, float maxWidth)
    {
        _lines.Clear();
        _lineWidths.Clear();
        foreach (var range in _value.AsSpan().Split('\n'))
        {
            var (start, end) = (range.Start.GetOffset(_value.Length), range.End.GetOffset(_value.Length));
            if (!Wrap || maxWidth <= 0f) { AddLine(m, size, start, end); continue; }
            while (start < end)
            {
                int cut = end;
                if (m.Measure(_value.AsSpan(start, end - start), size, Bold).X > maxWidth)
                {
                    // Longest prefix ending at a space that fits; a single word too long for the line stays whole.
                    int lastFit = -1;
                    for (int i = start + 1; i < end; i++)
                    {
                        if (_value[i] != ' ') continue;
                        if (m.Measure(_value.AsSpan(start, i - start), size, Bold).X <= maxWidth) lastFit = i;
                        else break;
                    }
                    if (lastFit < 0) { lastFit = _value.IndexOf(' ', start + 1, end - start - 1); if (lastFit < 0) lastFit = end; }
                    cut = lastFit;
                }
                AddLine(m, size, start, cut);
                start = cut;
                while (start < end && _value[start] == ' ') start++;
            }
        }
    }

    private void AddLine(ITextMeasurer m, float size, int start, int end)
    {
        var line = start == 0 && end == _value.Length ? _value : _value.Substring(start, end - start);
        _lines.Add(line);
        _lineWidths.Add(m.Measure(line, size, Bold).X);
    }
}
