namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Breaks a text into lines at its line breaks ("\n", "\r\n" or "\r") and, when a width is given, between words. Reuses its buffers, so
/// laying out the same texts every frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly IGlyphMetrics _fonts;
    private readonly CodepointBuffer _codepoints = new();
    private Line[] _lines = new Line[8];

    public TextLayout(IGlyphMetrics fonts) => _fonts = fonts;

    public int LineCount { get; private set; }

    public ReadOnlySpan<Line> Lines => new(_lines, 0, LineCount);

    /// <summary>The code points of the text laid out last; the lines index into them.</summary>
    public ReadOnlySpan<int> Codepoints => _codepoints.Codepoints;

    public void Layout(ReadOnlySpan<char> text, float pixelSize, float maxWidth)
    {
        var cps = _codepoints.Decode(text);
        LineCount = 0;
        var spacing = _fonts.Spacing(pixelSize);
        var start = 0;
        var width = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < cps.Length; i++)
        {
            var c = cps[i];
            if (c == '\n' || c == '\r')
            {
                // "\r\n" is one break, a lone "\r" another; neither is drawn.
                Add(start, i - start, width - spacing);
                if (c == '\r' && i + 1 < cps.Length && cps[i + 1] == '\n')
                {
                    i++;
                }

                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            var advance = _fonts.Advance(c, pixelSize);
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }

            if (width + advance - spacing > maxWidth && i > start)
            {
                if (lastBreak > start)
                {
                    // Break at the last space; the word after it starts the next line.
                    Add(start, lastBreak - start, widthAtBreak - spacing);
                    start = lastBreak + 1;
                    width = 0f;
                    for (var k = start; k < i; k++)
                    {
                        width += _fonts.Advance(cps[k], pixelSize);
                    }
                }
                else
                {
                    // One word longer than the line: cut it.
                    Add(start, i - start, width - spacing);
                    start = i;
                    width = 0f;
                }

                lastBreak = -1;
            }

            // A space the line broke at belongs to neither line.
            if (i >= start)
            {
                width += advance;
            }
        }

        Add(start, cps.Length - start, width - spacing);
    }

    private void Add(int start, int count, float width)
    {
        if (LineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[LineCount++] = new Line(start, count, MathF.Max(0f, width));
    }

    public readonly record struct Line(int Start, int Count, float Width);
}
