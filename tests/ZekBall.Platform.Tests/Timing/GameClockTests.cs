using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tests.Timing;

public sealed class GameClockTests
{
    [Fact]
    public void Days_of_frames_keep_the_clocks_true()
    {
        // Six days at 60 frames a second: a float running total stops advancing long before that.
        var clock = new GameClock();
        const int frames = 6 * 24 * 3600 * 60;
        for (var i = 0; i < frames; i++)
        {
            clock.BeginFrame(1f / 60f);
        }

        var expected = frames / 60.0;
        Assert.InRange(clock.TimeAsDouble, expected * 0.9999, expected * 1.0001);
        Assert.InRange(clock.UnscaledTime, expected * 0.9999, expected * 1.0001);
        var before = clock.TimeAsDouble;
        clock.BeginFrame(1f / 60f);
        Assert.True(clock.TimeAsDouble > before, "a frame still moves the clock on");
    }
}
