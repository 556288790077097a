using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tests.Timing;

public class GameClockTests
{
    // A host that runs for hours (a dedicated server between matches) must keep its clock: totals kept in single
    // precision run 0.4 % slow after 2.3 hours at these frame lengths, 6 % slow after 18 hours, and stop after six days.
    [Theory]
    [InlineData(0.1f, 100_000)]
    [InlineData(1f / 60f, 4_000_000)]
    public void Totals_keep_every_frame_after_hours_of_frames(float frame, int frames)
    {
        var clock = new GameClock();
        clock.MaximumDeltaTime = 1f;
        for (var i = 0; i < frames; i++)
        {
            clock.BeginFrame(frame);
            clock.AdvanceFixed();
        }

        var expected = (double)frame * frames;
        Assert.InRange(clock.Time, expected * 0.9999, expected * 1.0001);
        Assert.InRange(clock.UnscaledTime, expected * 0.9999, expected * 1.0001);
        Assert.InRange(clock.FixedTime, clock.FixedDeltaTime * frames * 0.9999, clock.FixedDeltaTime * frames * 1.0001);

        // The next frame still moves the clock on by its length, to float precision at this size.
        var before = clock.Time;
        clock.BeginFrame(frame);
        Assert.InRange(clock.Time - before, frame * 0.9f, frame * 1.1f);
    }
}
