/*
 * Checks the text form of a colour and its linear blending, with and without clamping.
 */
using System.Globalization;
using ZekBall.Platform.Rendering;

namespace ZekBall.Platform.Tests.Rendering;

public class ColorTests
{
    [Fact]
    public void Text_form_has_three_decimals_with_a_point_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, so formatting by the current culture would give
            // 1,000 here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.Red.ToString());
            // Bytes are divided by 255: 235 / 255 gives 0.922 and 4 / 255 gives 0.016.
            Assert.Equal("RGBA(1.000, 0.922, 0.016, 1.000)", Color.FromBytes(255, 235, 4).ToString());
        }
        finally
        {
            // Put back even when an assertion fails, so the changed culture can't leak into other
            // tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Lerp_clamps_and_lerp_unclamped_overshoots()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        // 0 + 1.5 * (1 - 0) = 1.5, which is past white.
        Assert.Equal(1.5f, Color.LerpUnclamped(Color.Black, Color.White, 1.5f).R, 0.0001f);
        Assert.Equal(0f, Color.Clear.A);
    }
}
