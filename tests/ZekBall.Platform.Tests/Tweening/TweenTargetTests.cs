/*
 * Covers the ties between tweens and what they act on: destroyed targets, bulk kills by object,
 * failing delegates, routines that wait, and recycled tween objects. The tests start tweens
 * through transform helpers or through the host's tween manager, step frames, then check handles,
 * callback counters, log lines and the manager's active and pooled counts. Two small components
 * supply a field to tween and a routine that waits on a tween.
 */
using System.Collections;
using System.Numerics;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class TweenTargetTests
{
    private sealed class Holder : Component
    {
        public float speed;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Must be assigned before Start runs, because the routine reads it there; the test sets it
        /// right after adding the component and before it runs a frame.
        /// </summary>
        public Tween tween;
        public bool done;

        protected internal override void Start() => StartRoutine(WaitForTween());

        private IEnumerator WaitForTween()
        {
            yield return tween.WaitForCompletion();
            done = true;
        }
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_quietly()
    {
        using var h = new TweenHost();
        var ball = h.NewObject("Ball");
        var holder = h.NewObject("Holder").AddComponent<Holder>();
        var callbacks = 0;
        var move = ball.Transform.TweenPosition(new Vector3(0f, 0f, 10f), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        // The tween manager sees only two delegates here, so SetTarget is what links the tween to
        // the component and lets destroying the component end it.
        var speed = h.Host.Tweens.To(() => holder.speed, v => holder.speed = v, 5f, 1f).SetTarget(holder).OnKill(() => callbacks++);
        h.Frames(10);

        h.Host.Destroy(ball);
        h.Host.Destroy(holder);
        // Counted after the destroy calls, so the later comparison covers only lines logged while
        // frames run without the targets.
        var lines = h.Log.Recent.Count;
        // Runs well past the one-second length, so a tween that outlived its target would have
        // completed and raised the counter.
        h.Run(2f);

        Assert.False(move.IsActive);
        Assert.False(speed.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(lines, h.Log.Recent.Count);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_tweens_of_an_object_takes_those_of_its_transform_and_components_and_nothing_else()
    {
        using var h = new TweenHost();
        var door = h.NewObject("Door");
        var other = h.NewObject("Other");
        var holder = door.AddComponent<Holder>();
        door.Transform.TweenLocalRotation(new Vector3(0f, 90f, 0f), 1f);
        door.Transform.ShakeScale(1f);
        h.Host.Tweens.To(() => holder.speed, v => holder.speed = v, 5f, 1f).SetTarget(holder);
        var survivor = other.Transform.TweenScale(2f, 1f);

        Assert.True(h.Host.Tweens.IsTweening(door));
        // The three are the rotation and the scale shake on the door's transform, and the speed
        // tween targeted at its Holder component.
        Assert.Equal(3, h.Host.Tweens.KillTweensOf(door));
        Assert.False(h.Host.Tweens.IsTweening(door));
        Assert.True(survivor.IsActive);
        Assert.Equal(1, other.Transform.KillTweens());
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween_with_a_warning_and_a_throwing_callback_is_logged()
    {
        using var h = new TweenHost();
        var value = 0f;
        // The setter throws on a write, which ends this tween early, while an exception from the
        // update callback of the next one must not stop it: that one still reaches exactly 1.
        var broken = h.Host.Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var noisy = h.Host.Tweens.To(() => value, v => value = v, 1f, 0.5f).OnUpdate(() => throw new FormatException("bad"));

        h.Run(1f);

        Assert.False(broken.IsActive);
        Assert.False(noisy.IsActive);
        Assert.Equal(1f, value);
        Assert.True(h.Log.Contains("tween killed"));
        Assert.True(h.Log.Contains("tween callback failed"));
        Assert.Contains(h.Log.Recent, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_routine_waits_for_a_tween_to_complete()
    {
        using var h = new TweenHost();
        var value = 0f;
        var waiter = h.NewObject().AddComponent<Waiter>();
        waiter.tween = h.Host.Tweens.To(() => value, v => value = v, 1f, 0.5f);

        h.Run(0.4f);
        Assert.False(waiter.done);
        h.Run(0.2f);
        Assert.True(waiter.done);
    }

    [Fact]
    public void Tweens_started_and_killed_from_callbacks_during_a_frame_are_safe()
    {
        using var h = new TweenHost();
        h.Host.Tweens.Init(tweensCapacity: 10, sequencesCapacity: 10, recycle: true, safeMode: true, logErrorsOnly: true);
        var chain = 0;
        float a = 0f, b = 0f, c = 0f;
        Tween victim = h.Host.Tweens.To(() => b, v => b = v, 1f, 5f);
        // Each call starts the next tween from inside the completion callback of the one before.
        // Calls 1 to 4 start tweens towards 1, 2, 3 and 4, and the fifth starts none, so chain
        // ends at 5 and c at 4.
        void Next()
        {
            chain++;
            if (chain < 5)
            {
                h.Host.Tweens.To(() => c, v => c = v, chain, 0.1f).OnComplete(Next);
            }
        }

        h.Host.Tweens.To(() => a, v => a = v, 1f, 0.2f)
            .OnUpdate(() => victim.Kill())
            .OnComplete(() =>
            {
                // KillAll runs while this tween is completing, and the tween that Next starts
                // straight afterwards must survive it.
                h.Host.Tweens.KillAll();
                Next();
            });

        h.Run(2f);

        Assert.Equal(5, chain);
        Assert.Equal(4f, c);
        Assert.False(victim.IsActive);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
        // Six tweens are created in all, so at most three pooled objects shows that ended ones
        // were used again.
        Assert.InRange(h.Host.Tweens.PooledCount, 1, 3);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_touch_the_tween_that_reuses_the_object()
    {
        using var h = new TweenHost();
        h.Host.Tweens.Init(tweensCapacity: 1000, sequencesCapacity: 1000, recycle: true, safeMode: true, logErrorsOnly: true);
        float a = 0f, b = 0f;
        var old = h.Host.Tweens.To(() => a, v => a = v, 1f, 0.1f);
        h.Run(0.2f);
        // One pooled object here and none after the next tween starts prove that the fresh tween
        // took over the object the old handle pointed to; otherwise the calls on the old handle
        // would test nothing.
        Assert.Equal(1, h.Host.Tweens.PooledCount);

        var fresh = h.Host.Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0, h.Host.Tweens.PooledCount);
        old.Kill();
        // Neither the kill, the endless loop nor the pause may reach the fresh tween, which must
        // still be at 0.5 after 30 frames.
        old.SetLoops(-1).Pause();
        h.Frames(30);

        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Assert.Equal(0.5f, b, 0.01f);
    }
}
