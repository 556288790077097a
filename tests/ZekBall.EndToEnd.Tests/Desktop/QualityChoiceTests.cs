/*
 * Feeds QualityChoice made-up frames, each a duration in seconds and a shape count, and checks the
 * chosen quality, whether it is still measuring and what it logs. A quality given by option,
 * storage or F9 is final; only without one do the race frames decide.
 */
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class QualityChoiceTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the log starts empty and its lines can be
    /// counted.
    /// </summary>
    private readonly List<string> _log = new();

    [Theory]
    [InlineData(RenderQuality.Low, RenderQuality.High, RenderQuality.Low, "drawing quality low (from --quality)")]
    [InlineData(null, RenderQuality.Low, RenderQuality.Low, "drawing quality low (stored choice; F9 switches it)")]
    [InlineData(RenderQuality.High, null, RenderQuality.High, "drawing quality high (from --quality)")]
    public void An_option_wins_over_the_stored_choice_and_neither_is_measured_away(RenderQuality? option, RenderQuality? stored,
        RenderQuality expected, string line)
    {
        var choice = new QualityChoice(option, stored, _log.Add);

        // However slow the race runs, a choice the player made stands.
        for (var i = 0; i < 200; i++)
        {
            Assert.False(choice.Observe(0.1f, 300));
        }

        Assert.Equal(expected, choice.Current);
        Assert.False(choice.Measuring);
        Assert.Equal([line], _log);
    }

    [Theory]
    [InlineData(1f / 58f, RenderQuality.High, "drawing quality high: the first race frames ran at 58 FPS at high quality")]
    [InlineData(1f / 40f, RenderQuality.Low, "drawing quality low: the first race frames ran at 40 FPS at high quality")]
    public void Without_a_choice_the_first_world_frames_decide(float frameSeconds, RenderQuality expected, string line)
    {
        var choice = new QualityChoice(null, null, _log.Add);
        Assert.Equal(RenderQuality.High, choice.Current);

        // Menu frames (few shapes) and the settling frames of the race do not count; one slow hitch does not decide.
        for (var i = 0; i < 500; i++)
        {
            Assert.False(choice.Observe(0.001f, 10));
        }

        // Half-second frames would mean 2 FPS if they were counted, yet the 58 FPS case must still
        // end at high.
        for (var i = 0; i < QualityChoice.SettleFrames; i++)
        {
            Assert.False(choice.Observe(0.5f, 250));
        }

        var changed = false;
        for (var i = 0; i < QualityChoice.MeasuredFrames; i++)
        {
            Assert.True(choice.Measuring);
            // The fourth measured frame takes 0.4 s, and the logged rate must still be 58 or 40.
            // Observe returns true only when the quality changes, which here means the drop to
            // low.
            changed |= choice.Observe(i == 3 ? 0.4f : frameSeconds, 250);
        }

        Assert.False(choice.Measuring);
        Assert.Equal(expected, choice.Current);
        Assert.Equal(expected == RenderQuality.Low, changed);
        Assert.StartsWith(line, _log[^1], StringComparison.Ordinal);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void F9_switches_for_good_and_ends_the_measurement()
    {
        var choice = new QualityChoice(null, null, _log.Add);

        Assert.Equal(RenderQuality.Low, choice.Toggle());
        for (var i = 0; i < 200; i++)
        {
            // Frames of 1 ms would speak for high quality, so staying at low shows that the
            // measurement has ended.
            choice.Observe(0.001f, 300);
        }

        Assert.Equal(RenderQuality.Low, choice.Current);
        Assert.Equal(RenderQuality.High, choice.Toggle());
        Assert.Equal("drawing quality high (switched with F9, stored)", _log[^1]);
    }
}
