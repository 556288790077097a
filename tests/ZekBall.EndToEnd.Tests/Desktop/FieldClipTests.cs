using Raylib_cs;
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class FieldClipTests
{
    // A field 200x40 at (10, 20) with a padding of 8: the clip runs from x 14 to 206.
    private static readonly Rectangle Field = new(10f, 20f, 200f, 40f);

    [Fact]
    public void The_clip_is_the_box_less_half_the_padding_in_whole_pixels()
    {
        Assert.Equal((14, 20, 192, 40), FieldClip.Of(Field, 8f));
        Assert.Equal((14, 20, 192, 41), FieldClip.Of(new Rectangle(10.6f, 20.4f, 200f, 40.2f), 8f));
    }

    [Theory]
    [InlineData(18f, 100f, 22f, 18f, true)] // short text, no caret
    [InlineData(18f, 100f, 22f, 130f, true)] // caret after the text
    [InlineData(18f, 186f, 22f, 18f, true)] // text ends two pixels short of the clip's edge
    [InlineData(18f, 187f, 22f, 18f, false)] // one pixel further: the clip would cut the glyph's edge
    [InlineData(18f, 150f, 22f, 205f, false)] // the caret crosses the edge
    [InlineData(-40f, 150f, 22f, 150f, false)] // long text slid left to keep the caret in view
    [InlineData(18f, 100f, 39f, 18f, false)] // letters taller than the box
    public void A_field_is_clipped_only_when_its_text_or_caret_would_cross_the_clip(float textLeft, float textWidth, float pixelSize, float caretRight, bool fits)
    {
        Assert.Equal(fits, FieldClip.CutsNothing(Field, 8f, textLeft, textWidth, pixelSize, caretRight));
    }
}
