/*
 * Checks sequences, which place tweens, callbacks and pauses on one timeline, together with
 * delayed calls and timers. A TweenHost supplies objects and a clock; Run moves time on, and the
 * asserts then compare positions and logged callbacks with the place reached on the timeline. Once
 * added, a child is driven by its sequence, so looping, killing and completing act on the whole
 * group.
 */
using System.Numerics;
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Appended_tweens_play_one_after_another_each_starting_where_the_last_left_off()
    {
        using var h = new TweenHost();
        var go = h.NewObject();
        var log = new List<string>();
        // The timeline is: first move 0 to 1 s, second move 1 to 2 s, callback at 2 s, pause until
        // 2.5 s.
        var sequence = h.Host.Tweens.Sequence()
            .Append(go.Transform.TweenPositionX(5f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("first")))
            .Append(go.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add("second starts")))
            .AppendCallback(() => log.Add("callback"))
            .AppendInterval(0.5f)
            .OnComplete(() => log.Add("done"));

        h.Run(0.5f);
        Assert.Equal(2.5f, go.Transform.Position.X, 0.05f);
        // At 1.5 s the second move is halfway from 5 to 10. It gives 7.5 because its start value
        // is read when it begins, not when it is created at x = 0.
        h.Run(1f);
        Assert.Equal(7.5f, go.Transform.Position.X, 0.05f);
        // At 2.25 s the moves and the callback are over, but the trailing interval still keeps the
        // sequence alive and its completion pending.
        h.Run(0.75f);
        Assert.Equal(new[] { "first", "second starts", "callback" }, log);
        Assert.True(sequence.IsActive);

        h.Run(0.3f);
        Assert.Equal(new[] { "first", "second starts", "callback", "done" }, log);
        // Compared without tolerance: a finished tween lands on its end value exactly.
        Assert.Equal(10f, go.Transform.Position.X);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Join_and_insert_place_tweens_beside_others_on_the_timeline()
    {
        using var h = new TweenHost();
        var go = h.NewObject();
        var fade = 1f;
        var marks = new List<(string, float)>();
        // Scale and fade share 0 to 1 s, and the Y move takes 0.5 to 1.5 s. The callback is added
        // last but lies at 0.25 s, so the time on the timeline decides the order, not the order of
        // the calls.
        h.Host.Tweens.Sequence()
            .Append(go.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear))
            .Join(h.Host.Tweens.To(() => fade, v => fade = v, 0f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, go.Transform.TweenPositionY(3f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => marks.Add(("quarter", h.Host.Time.Time)));

        h.Run(0.5f);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 0.02f);
        Assert.Equal(0.5f, fade, 0.02f);
        Assert.Equal(0f, go.Transform.Position.Y, 0.02f);
        // At 1 s the inserted move has run for half its length, so Y is 1.5.
        h.Run(0.5f);
        Assert.Equal(1.5f, go.Transform.Position.Y, 0.05f);
        h.Run(0.6f);
        Assert.Equal(3f, go.Transform.Position.Y);
        Assert.Single(marks);
        // A callback fires on a frame at or after its time, so a small delay is allowed but not an
        // early call.
        Assert.InRange(marks[0].Item2, 0.25f, 0.27f);
    }

    [Fact]
    public void Looping_sequences_replay_children_and_callbacks_and_yoyo_plays_them_backwards()
    {
        // The restarting sequence takes 3 * 0.5 = 1.5 s, the yoyo 2 * 1 = 2 s, so both can be
        // followed on one clock.
        using var h = new TweenHost();
        var go = h.NewObject();
        var calls = 0;
        var restart = h.Host.Tweens.Sequence()
            .Append(go.Transform.TweenPositionX(4f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        var other = h.NewObject();
        var yoyo = h.Host.Tweens.Sequence()
            .Append(other.Transform.TweenPositionZ(2f, 0.5f).SetEase(Ease.Linear))
            .Append(other.Transform.TweenPositionZ(6f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        // At 0.75 s the first is halfway through its second loop, at x = 2, and the yoyo is
        // halfway from 2 to 6, at z = 4.
        h.Run(0.75f);
        Assert.Equal(2f, go.Transform.Position.X, 0.1f);
        Assert.Equal(4f, other.Transform.Position.Z, 0.1f);

        // Backwards through the second child, then the first.
        h.Run(0.5f);
        Assert.Equal(4f, other.Transform.Position.Z, 0.1f);
        // At 1.75 s the yoyo is back at 0.25 s of its timeline, halfway through the first child,
        // at z = 1.
        h.Run(0.5f);
        Assert.Equal(1f, other.Transform.Position.Z, 0.1f);

        h.Run(0.35f);
        // One call for each of the three loops.
        Assert.Equal(3, calls);
        Assert.False(restart.IsActive);
        Assert.False(yoyo.IsActive);
        Assert.Equal(4f, go.Transform.Position.X);
        // A yoyo with an even number of loops ends where it began, whereas the restarting sequence
        // stays at its end value of 4.
        Assert.Equal(0f, other.Transform.Position.Z);
    }

    [Fact]
    public void A_sequence_dies_as_one_and_refuses_tweens_it_cannot_own()
    {
        using var h = new TweenHost();
        var go = h.NewObject();
        var child = go.Transform.TweenPosition(Vector3.One, 1f);
        var sequence = h.Host.Tweens.Sequence().Append(child).SetTarget(go);
        // A tween can have one owner, so this second Append is refused with a log message and
        // leaves the new sequence empty, with a duration of 0.
        var other = h.Host.Tweens.Sequence().Append(child);

        // The child belongs to the first sequence: its own handle does not kill it.
        child.Kill();
        Assert.True(child.IsActive);
        h.Frames(1);
        Assert.Equal(0f, other.Duration);
        Assert.Equal(1f, sequence.Duration);

        // SetTarget tied the sequence to this object, so destroying it ends the sequence and its
        // child with it.
        h.Host.Destroy(go);
        h.Frames(1);
        Assert.False(sequence.IsActive);
        Assert.False(child.IsActive);
        Assert.True(h.Log.Contains("not added to the sequence"));
    }

    [Fact]
    public void Delayed_call_runs_once_on_the_game_clock()
    {
        using var h = new TweenHost();
        var calls = 0;
        h.Host.Tweens.DelayedCall(1f, () => calls++);
        h.Run(0.5f);
        h.Host.Time.TimeScale = 0f;
        // These 2 s pass with the time scale at 0 and do not count; the call comes after 0.5 +
        // 0.55 s of game time.
        h.Run(2f);
        Assert.Equal(0, calls);
        h.Host.Time.TimeScale = 1f;
        h.Run(0.55f);
        Assert.Equal(1, calls);
        h.Run(2f);
        Assert.Equal(1, calls);
    }
    [Fact]
    public void A_timer_calls_its_state_callback_once_at_its_end_and_never_once_killed_or_replaced()
    {
        using var h = new TweenHost();
        var told = new List<object>();
        void Tell(object state) => told.Add(state);

        var timer = h.Host.Tweens.Timer(1f).OnComplete(Tell, "first");
        h.Host.Tweens.Timer(1f).OnComplete(Tell, "killed").Kill();
        var replaced = 0;
        // There is one completion callback, shared by both overloads: the later OnComplete
        // displaces the earlier one, so "replaced" never reaches the list.
        h.Host.Tweens.Timer(1f).OnComplete(Tell, "replaced").OnComplete(() => replaced++);
        h.Run(0.5f);
        h.Host.Time.TimeScale = 0f;
        h.Run(2f);
        Assert.Empty(told);
        Assert.True(timer.IsActive);

        h.Host.Time.TimeScale = 1f;
        h.Run(0.55f);
        // The killed timer would have ended at the same moment, so its missing entry shows that
        // Kill does not run the completion callback.
        Assert.Equal(["first"], told);
        Assert.Equal(1, replaced);
        Assert.False(timer.IsActive);
        h.Run(2f);
        Assert.Single(told);
    }

    [Fact]
    public void Completing_a_sequence_plays_the_rest_of_its_timeline_at_once_nested_sequences_included()
    {
        using var h = new TweenHost();
        var go = h.NewObject();
        var log = new List<string>();
        // The inner sequence lasts 1 s and takes the place from 1 to 2 s in the outer one, which
        // makes the total 3 s.
        var inner = h.Host.Tweens.Sequence()
            .Append(go.Transform.TweenPositionY(1f, 1f))
            .AppendCallback(() => log.Add("inner"));
        var outer = h.Host.Tweens.Sequence()
            .Append(go.Transform.TweenPositionX(2f, 1f))
            .Append(inner)
            .Append(go.Transform.TweenScale(3f, 1f))
            .OnComplete(() => log.Add("outer"));
        h.Run(0.5f);
        Assert.Equal(3f, outer.Duration);

        // Called at 0.5 s, in the middle of the first move. The inner sequence and the scale have
        // not begun, yet they must reach their end values and run their callbacks in timeline
        // order, with the outer completion last.
        outer.Complete();

        Assert.Equal(new[] { "inner", "outer" }, log);
        Assert.Equal(new Vector3(2f, 1f, 0f), go.Transform.Position);
        Assert.Equal(new Vector3(3f), go.Transform.LocalScale);
        Assert.False(inner.IsActive);
        h.Run(1f);
        // Neither the outer sequence nor its children may remain registered after completion.
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }
}
