/*
 * Checks that a label can be set from a string or from a span and read back as either, and that
 * updating it from a span costs no memory. The allocation test formats numbers into one stack
 * buffer through Show, which hands the label a slice of it.
 */
using System.Globalization;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Tests.Ui;

public sealed class UiTextTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly UiText _text;

    public UiTextTests()
    {
        _text = _ui.Element("Distance", _ui.CanvasObject.Transform, 0f, 0f, 600f, 100f).AddComponent<UiText>();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_text_set_from_a_span_reads_back_as_the_same_text_either_way()
    {
        _text.Text = "Level 3";
        Assert.Equal("Level 3", _text.Chars.ToString());

        _text.SetText("12 m");
        Assert.Equal("12 m", _text.Chars.ToString());
        Assert.Equal("12 m", _text.Text);
        // The string is built once after a SetText and then reused, so repeated reads return the
        // same object.
        Assert.Same(_text.Text, _text.Text);

        _text.SetText("9 m");
        Assert.Equal("9 m", _text.Text);

        // Null is taken as empty text, so readers get no null back.
        _text.Text = null!;
        Assert.Equal(string.Empty, _text.Text);
        Assert.True(_text.Chars.IsEmpty);
    }

    [Fact]
    public void A_figure_formatted_into_the_text_every_frame_allocates_nothing()
    {
        Span<char> line = stackalloc char[32];
        _text.Text = "0 m";
        // Makes room before the measurement starts, so growing the buffer is not counted. The
        // longest text, "999 m", needs five characters.
        _text.Reserve(12);
        Assert.Equal("0 m", _text.Text);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var metres = 0; metres < 1000; metres++)
        {
            Show(line, metres);
        }

        // The difference is taken before the asserts, because they may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("999 m", _text.Chars.ToString());
    }

    private void Show(Span<char> line, int metres)
    {
        Assert.True(metres.TryFormat(line, out var digits, provider: CultureInfo.InvariantCulture));
        " m".CopyTo(line[digits..]);
        // The 2 is the length of " m": for 42, digits is 2 and the slice is the four characters
        // "42 m".
        _text.SetText(line[..(digits + 2)]);
    }
}
