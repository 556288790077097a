/*
 * Pins down how tween time maps to values: durations, delays, speed, easing, time scale and the
 * way rotations are interpolated. Each test starts tweens on a new TweenHost, steps a known number
 * of 1/60 s frames, and compares the value with what that time implies. Midway values get a
 * tolerance, while many end values are compared exactly, because a finished tween has to land on
 * its target.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void Linear_float_is_halfway_at_half_time_and_completes_once_in_the_frame_that_reaches_the_duration()
    {
        using var h = new TweenHost();
        var value = 0f;
        var completed = 0;
        var tween = h.Host.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        h.Frames(30);
        Assert.Equal(5f, value, 0.01f);
        Assert.True(tween.IsActive);

        // Frame 59 must still be short of the end, and the next single frame must both write
        // exactly 10 and raise the completion callback.
        h.Frames(29);
        Assert.Equal(0, completed);
        Assert.True(value < 10f);

        h.Frames(1);
        Assert.Equal(1, completed);
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);

        h.Frames(60);
        Assert.Equal(1, completed);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Without_a_named_ease_the_default_out_quad_is_used()
    {
        using var h = new TweenHost();
        var value = 0f;
        h.Host.Tweens.To(() => value, v => value = v, 1f, 1f);

        h.Frames(30);

        Assert.Equal(Ease.OutQuad, h.Host.Tweens.DefaultEase);
        // Quadratic ease-out at half time gives 1 - (1 - 0.5)² = 0.75, where a linear tween would
        // give 0.5.
        Assert.Equal(0.75f, value, 0.01f);
    }

    [Fact]
    public void A_delay_holds_the_start_value_and_shifts_the_whole_tween()
    {
        using var h = new TweenHost();
        var go = h.NewObject();
        var completed = 0;
        go.Transform.TweenPosition(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);

        h.Run(0.4f);
        Assert.Equal(0f, go.Transform.Position.Z);

        // One second has now passed, half of it spent on the delay, so the move is at half of its
        // 10 units; it ends at 1.5 s.
        h.Run(0.6f);
        Assert.Equal(5f, go.Transform.Position.Z, 0.05f);

        h.Run(0.5f);
        Assert.Equal(1, completed);
        Assert.Equal(10f, go.Transform.Position.Z);
    }

    [Fact]
    public void Speed_based_tweens_take_distance_over_speed()
    {
        using var h = new TweenHost();
        var go = h.NewObject();
        // SetSpeedBased makes the second argument a speed: the distance to (6, 8, 0) is 10, and at
        // 5 units a second that takes 2 s. The swing covers 4 units at 2 a second, also 2 s.
        var move = go.Transform.TweenPosition(new Vector3(6f, 8f, 0f), 5f).SetSpeedBased().SetEase(Ease.Linear);
        var angle = 0f;
        var swing = h.Host.Tweens.To(() => angle, a => angle = a, 2f, 2f).From(-2f).SetSpeedBased().SetEase(Ease.Linear);
        // From writes the start value at once, before any frame has run.
        Assert.Equal(-2f, angle);

        h.Frames(1);
        Assert.Equal(2f, move.Duration, 0.001f);
        Assert.Equal(2f, swing.Duration, 0.001f);

        // One frame has already run, so it is taken off to stop at one second, the midpoint of
        // both tweens.
        h.Run(1f - TweenHost.Frame);
        Assert.Equal(new Vector3(3f, 4f, 0f).Length(), go.Transform.Position.Length(), 0.05f);
        Assert.Equal(0f, angle, 0.05f);

        h.Run(1f);
        Assert.False(move.IsActive);
        Assert.Equal(new Vector3(6f, 8f, 0f), go.Transform.Position);
        Assert.Equal(2f, angle);
    }

    [Fact]
    public void Time_scale_zero_stops_game_tweens_while_unscaled_ones_go_on()
    {
        using var h = new TweenHost();
        float game = 0f, ui = 0f;
        h.Host.Tweens.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        h.Host.Tweens.To(() => ui, v => ui = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        h.Run(0.25f);

        // Scaled time stands still for the next half second, so the game tween stays at 0.25 while
        // the unscaled one moves from 0.25 to 0.75.
        h.Host.Time.TimeScale = 0f;
        h.Run(0.5f);
        Assert.Equal(0.25f, game, 0.01f);
        Assert.Equal(0.75f, ui, 0.01f);

        h.Host.Time.TimeScale = 1f;
        h.Run(0.25f);
        Assert.Equal(0.5f, game, 0.01f);
        Assert.Equal(1f, ui);
    }

    [Fact]
    public void Vector_and_colour_tweens_go_through_their_setters()
    {
        using var h = new TweenHost();
        var v = Vector3.Zero;
        var c = Color.Black;
        h.Host.Tweens.To(() => v, x => v = x, new Vector3(2f, 4f, 6f), 1f).SetEase(Ease.Linear);
        h.Host.Tweens.To(() => c, x => c = x, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);

        h.Frames(30);

        Assert.Equal(1f, v.X, 0.02f);
        Assert.Equal(3f, v.Z, 0.02f);
        Assert.Equal(0.5f, c.R, 0.01f);
        // Alpha goes from opaque to 0 while red goes from 0 to 1, so both read 0.5 halfway; this
        // shows that alpha is tweened along with the colour.
        Assert.Equal(0.5f, c.A, 0.01f);
    }

    [Fact]
    public void Rotations_take_the_short_way_round_so_minus_181_and_minus_179_turn_opposite_ways()
    {
        using var h = new TweenHost();
        var a = h.NewObject("a");
        var b = h.NewObject("b");
        // -181 is the same orientation as 179, so the short way is a positive turn, at 89.5 by
        // half time. -179 is already the short way and passes -89.5, which reads as 270.5.
        a.Transform.TweenLocalRotation(new Vector3(0f, -181f, 0f), 1f).SetEase(Ease.Linear);
        b.Transform.TweenLocalRotation(new Vector3(0f, -179f, 0f), 1f).SetEase(Ease.Linear);

        h.Frames(30);
        Assert.Equal(89.5f, a.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(270.5f, b.Transform.LocalEulerAngles.Y, 0.5f);

        h.Frames(30);
        Assert.Equal(179f, a.Transform.LocalEulerAngles.Y, 0.01f);
        Assert.Equal(181f, b.Transform.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_full_turn_beyond_360_and_a_single_axis_move_keep_what_they_do_not_tween()
    {
        using var h = new TweenHost();
        var spinner = h.NewObject();
        var runner = h.NewObject();
        // A full turn ends at the orientation it began with, so taking the short way would not
        // move at all; this mode keeps the whole -360. A quarter of the way is -90, read as 270.
        spinner.Transform.TweenLocalRotation(new Vector3(0f, 0f, -360f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        runner.Transform.TweenPositionZ(-3f, 1f).SetEase(Ease.Linear);

        h.Frames(15);
        Assert.Equal(270f, spinner.Transform.LocalEulerAngles.Z, 0.5f);

        // Something else moves the runner sideways meanwhile; the z tween leaves x alone.
        runner.Transform.Position = runner.Transform.Position with { X = 2f };
        h.Frames(45);
        Assert.Equal(new Vector3(2f, 0f, -3f), runner.Transform.Position);
    }
}
