using System.Text;

namespace Curbside.Desktop;

/// <summary>Advances of a font's glyphs, in pixels at the font's own size.</summary>
internal interface IGlyphMetrics
{
    int PixelSize { get; }
    float Advance(int codepoint);
    /// <summary>Extra space after every glyph, in pixels at the font's size.</summary>
    float Spacing { get; }
}

/// <summary>
/// Lines of a text as laid out for one size and width: recomputed only when the text, size, box or
/// font changes, so steady frames neither measure nor allocate.
/// </summary>
internal sealed class TextLayout
{
    private int[] _starts = new int[4];
    private int[] _lengths = new int[4];
    private float[] _widths = new float[4];

    public string? Text { get; private set; }
    public IGlyphMetrics? Metrics { get; private set; }
    public float RequestedPx { get; private set; }
    public float BoxWidth { get; private set; }
    public float BoxHeight { get; private set; }
    public bool Wrap { get; private set; }
    public bool Bold { get; private set; }

    /// <summary>Size drawn at, after shrinking to fit.</summary>
    public float Px { get; set; }
    public int LineCount { get; private set; }
    public float LineHeight => Px * LineSpacing;
    public float Height => LineCount * LineHeight;
    public float MaxLineWidth { get; private set; }
    public const float LineSpacing = 1.18f;

    public int LineStart(int i) => _starts[i];
    public int LineLength(int i) => _lengths[i];
    public float LineWidth(int i) => _widths[i];

    public bool IsFor(string text, float px, float boxW, float boxH, bool wrap, bool bold)
    {
        if (RequestedPx != px || BoxWidth != boxW || BoxHeight != boxH || Wrap != wrap || Bold != bold) return false;
        if (ReferenceEquals(Text, text)) return true;
        if (!string.Equals(Text, text, StringComparison.Ordinal)) return false;
        Text = text; // same words in a new string: keep the layout
        return true;
    }

    public void Remember(string text, float px, float boxW, float boxH, bool wrap, bool bold)
    {
        Text = text;
        RequestedPx = px;
        BoxWidth = boxW;
        BoxHeight = boxH;
        Wrap = wrap;
        Bold = bold;
    }

    /// <summary>Breaks the text into lines at pixel size px; wraps at spaces within maxWidth when wrap.</summary>
    public void Build(string text, IGlyphMetrics m, float px, float maxWidth, bool wrap)
    {
        Metrics = m;
        Px = px;
        LineCount = 0;
        MaxLineWidth = 0;
        var k = px / m.PixelSize;
        var spacing = m.Spacing * k;
        var span = text.AsSpan();
        var lineStart = 0;
        var i = 0;
        var width = 0f;
        var lastBreak = -1;      // index of the space we may break at
        var widthAtBreak = 0f;   // line width up to that space
        while (i < span.Length)
        {
            var c = span[i];
            if (c == '\n')
            {
                AddLine(lineStart, i - lineStart, TrimWidth(span, lineStart, i, width, m, k, spacing));
                i++;
                lineStart = i;
                width = 0;
                lastBreak = -1;
                continue;
            }
            Rune.DecodeFromUtf16(span[i..], out var rune, out var used);
            var adv = m.Advance(rune.Value) * k + spacing;
            if (wrap && maxWidth > 0 && width + adv > maxWidth && i > lineStart && c != ' ')
            {
                if (lastBreak > lineStart)
                {
                    AddLine(lineStart, lastBreak - lineStart, widthAtBreak);
                    lineStart = lastBreak + 1;
                    i = lineStart;
                }
                else
                {
                    // one word longer than the box: break inside it
                    AddLine(lineStart, i - lineStart, width);
                    lineStart = i;
                }
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            width += adv;
            i += used;
        }
        AddLine(lineStart, span.Length - lineStart, TrimWidth(span, lineStart, span.Length, width, m, k, spacing));
    }

    private static float TrimWidth(ReadOnlySpan<char> s, int start, int end, float width, IGlyphMetrics m, float k, float spacing)
    {
        // trailing spaces don't count toward alignment
        while (end > start && s[end - 1] == ' ')
        {
            width -= m.Advance(' ') * k + spacing;
            end--;
        }
        return Math.Max(width, 0);
    }

    private void AddLine(int start, int length, float width)
    {
        if (LineCount == _starts.Length)
        {
            Array.Resize(ref _starts, LineCount * 2);
            Array.Resize(ref _lengths, LineCount * 2);
            Array.Resize(ref _widths, LineCount * 2);
        }
        _starts[LineCount] = start;
        _lengths[LineCount] = length;
        _widths[LineCount] = width;
        LineCount++;
        if (width > MaxLineWidth) MaxLineWidth = width;
    }
}
