/*
 * Checks the easing curves, the parsing of their names, and a tween that picks its curve by name.
 * The curves are pure functions from progress to eased progress, so most tests call Easing
 * directly. The last one runs a tween through a TweenHost to show that the parsed name reaches the
 * playing tween.
 */
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// In-out curves are sampled on either side of the middle, where their formula changes:
    /// InOutQuad gives 2 * 0.25² = 0.125 and, mirrored, 1 - 0.125 = 0.875 at 0.75. The back and
    /// elastic rows leave the range 0 to 1 on purpose, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Curves_give_the_known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 0.0001f);

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1_and_clamps_outside()
    {
        // Goes through the enum itself, so a newly added curve is tested without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 0.0001f);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 0.0001f);
            Assert.Equal(0f, Easing.Evaluate(ease, -3f));
            Assert.Equal(1f, Easing.Evaluate(ease, float.PositiveInfinity));
            // NaN fails every ordered comparison, so a plain clamp could let it through; it must
            // count as the start.
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        }
    }

    /// <summary>
    /// Case, spaces, hyphens and a leading "ease" or "Ease." make no difference.
    /// </summary>
    [Theory]
    [InlineData("OutQuad", Ease.OutQuad)]
    [InlineData("outquad", Ease.OutQuad)]
    [InlineData("in-out-bounce", Ease.InOutBounce)]
    [InlineData(" In Out Sine ", Ease.InOutSine)]
    [InlineData("Ease.OutBack", Ease.OutBack)]
    [InlineData("easeInCubic", Ease.InCubic)]
    [InlineData("linear", Ease.Linear)]
    public void Names_parse_however_they_are_written(string text, Ease expected)
    {
        Assert.True(Easing.TryParse(text, out var ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// "3" is refused although Enum.TryParse would accept a number, and "ease" leaves no curve name
    /// once the prefix is gone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("OutQuad2")]
    [InlineData("Wobbly")]
    [InlineData("ease")]
    public void Unknown_names_fall_back_to_the_default(string? text)
    {
        Assert.False(Easing.TryParse(text, out _));
        Assert.Equal(Ease.OutQuad, Easing.Parse(text));
    }

    [Fact]
    public void A_tween_eased_by_name_uses_that_curve()
    {
        using var h = new TweenHost();
        var value = 0f;
        h.Host.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase("in-quad");
        h.Frames(30);
        // Halfway through, in-quad gives 0.5² = 0.25, while linear would give 0.5 and the default
        // OutQuad 0.75.
        Assert.Equal(0.25f, value, 0.01f);
    }
}
