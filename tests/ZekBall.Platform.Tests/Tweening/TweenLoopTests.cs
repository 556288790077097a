/*
 * Checks how looping, killing, completing and pausing change a tween's value, its state flags and
 * its callbacks. Each test builds its own TweenHost, starts tweens whose getter and setter close
 * over local variables, and steps frames of 1/60 s, so the expected values follow from simple
 * arithmetic on elapsed time. Counters raised in the callbacks show which of them ran and how
 * often.
 */
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class TweenLoopTests
{
    [Fact]
    public void Endless_yoyo_goes_back_and_forth_and_never_completes()
    {
        using var h = new TweenHost();
        var value = 0f;
        int steps = 0, completed = 0;
        var tween = h.Host.Tweens.To(() => value, v => value = v, 2f, 1f).From(-2f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);

        // 600 frames are 10 s, or ten one-second passes, so ten steps are counted and the even
        // number of passes ends back at -2. One frame moves the value by 4/60, about 0.07, which
        // is why the extremes get a tolerance of 0.1.
        float min = float.MaxValue, max = float.MinValue;
        for (var frame = 0; frame < 600; frame++)
        {
            h.Frames(1);
            min = Math.Min(min, value);
            max = Math.Max(max, value);
            if (frame == 89)
            {
                // 1.5 s: half way back down.
                Assert.Equal(0f, value, 0.05f);
            }
        }

        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(10, steps);
        Assert.Equal(-2f, min, 0.1f);
        Assert.Equal(2f, max, 0.1f);
        Assert.Equal(-2f, value, 0.05f);
    }

    [Fact]
    public void Restart_loops_start_over_and_complete_after_the_last()
    {
        using var h = new TweenHost();
        var value = 0f;
        int steps = 0, completed = 0;
        // Holds the step count seen at completion; -1 means never completed, and 3 proves that the
        // last step callback runs before the completion callback.
        var completedAfterSteps = -1;
        h.Host.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() =>
            {
                completed++;
                completedAfterSteps = steps;
            });

        h.Run(1.25f);
        Assert.Equal(0.25f, value, 0.02f);
        Assert.Equal(1, steps);

        // This brings the total to about 2.95 s, just short of the three seconds needed; the next
        // 0.1 s crosses the end.
        h.Run(1.70f);
        Assert.Equal(0, completed);

        h.Run(0.1f);
        Assert.Equal(1, completed);
        Assert.Equal(3, completedAfterSteps);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// Each tween runs from 0 to 1 per pass. Yoyo ends at 0 after an even count and at 1 after an
    /// odd one, Incremental adds 1 per pass and so reaches 3 after three, and Restart ends at 1
    /// whatever the count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    [InlineData(LoopType.Restart, 2, 1f)]
    public void Counted_loops_end_where_their_type_says(LoopType type, int loops, float end)
    {
        using var h = new TweenHost();
        var value = 0f;
        var tween = h.Host.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetLoops(loops, type);

        h.Run((loops * 0.5f) + 0.05f);

        Assert.False(tween.IsActive);
        Assert.Equal(end, value, 0.0001f);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_calls_only_on_kill()
    {
        using var h = new TweenHost();
        var value = 0f;
        int completed = 0, killed = 0;
        var tween = h.Host.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        h.Frames(30);

        tween.Kill();
        // The second call must do nothing, so the kill callback is still counted once.
        tween.Kill();
        h.Run(1f);

        Assert.Equal(0.5f, value, 0.01f);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_with_completing_jumps_to_the_end_even_of_an_endless_or_unstarted_tween()
    {
        using var h = new TweenHost();
        float a = 0f, b = 0f;
        int completed = 0, killed = 0;
        var endless = h.Host.Tweens.To(() => a, v => a = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed++).OnKill(() => killed++);
        // With a delay of 5 s this tween has not begun when 1.5 s have run, yet completing it must
        // still write its end value of 8.
        var waiting = h.Host.Tweens.To(() => b, v => b = v, 8f, 4f).SetSpeedBased().SetDelay(5f).OnComplete(() => completed++);
        h.Run(1.5f);

        endless.Kill(complete: true);
        waiting.Complete();

        // At 1.5 s the yoyo is on its way back, so completing it lands on 0 rather than 1.
        Assert.Equal(0f, a);
        Assert.Equal(8f, b);
        Assert.Equal(2, completed);
        Assert.Equal(1, killed);
        Assert.False(endless.IsActive);
        Assert.False(waiting.IsActive);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        using var h = new TweenHost();
        var value = 0f;
        var tween = h.Host.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        h.Frames(15);

        tween.Pause();
        // These 30 frames must not count towards the tween: 15 before the pause and 15 after it
        // make 0.5, not 1.
        h.Frames(30);
        Assert.Equal(0.25f, value, 0.01f);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);

        tween.Play();
        h.Frames(15);
        Assert.Equal(0.5f, value, 0.01f);
        Assert.True(tween.IsPlaying);
    }
}
