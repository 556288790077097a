/*
 * Checks how TextLayout breaks text into lines, using a fixed-width font so that widths can be
 * counted in letters.
 */
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>
    /// At 11 letters "hello world" just fits; at 10 it breaks after "hello", and "world foo" takes
    /// 9. CRLF and a lone CR each count as one break, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 11, new[] { "hello world", "foo" })]
    [InlineData("hello world foo", 10, new[] { "hello", "world foo" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 100, new[] { "one", "two three" })]
    [InlineData("one\r\ntwo\r\nthree", 100, new[] { "one", "two", "three" })]
    [InlineData("one\rtwo\n\nthree", 100, new[] { "one", "two", "", "three" })]
    [InlineData("Уровень 3 · Level 3", 9, new[] { "Уровень 3", "· Level 3" })]
    [InlineData("", 10, new[] { "" })]
    [InlineData("no wrap at all here", float.PositiveInfinity, new[] { "no wrap at all here" })]
    public void Lines_break_between_words_and_cut_only_a_word_too_long(string text, float widthInLetters, string[] expected)
    {
        var layout = new TextLayout(new FixedWidth());

        layout.Layout(text, 10f, widthInLetters * 10f);

        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            // Lines are ranges into Codepoints; the cast to char holds for these cases because
            // each code point fits in 16 bits.
            lines.Add(new string(Array.ConvertAll(layout.Codepoints.Slice(line.Start, line.Count).ToArray(), c => (char)c)));
            Assert.Equal(line.Count * 10f, line.Width, 0.01f);
        }

        Assert.Equal(expected, lines);
    }

    // Every letter ten pixels wide, no letter spacing: widths are easy to reason about.
    private sealed class FixedWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, float pixelSize) => pixelSize;

        public float Spacing(float pixelSize) => 0f;
    }
}
