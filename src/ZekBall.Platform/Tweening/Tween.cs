using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tweening;

/// <summary>
/// Handle of a running tween; settings read as a sentence:
/// <c>transform.TweenLocalRotation(to, 0.5f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// Settings are meant for before the tween first plays. Once the tween has ended (completed or killed) the
/// handle is inert: <see cref="IsActive"/> is false and every call does nothing, even when the tween object has
/// since been reused for another tween. <c>default(Tween)</c> is "no tween".
/// </summary>
public readonly struct Tween
{
    private readonly TweenItem? _item;
    private readonly int _id;

    internal Tween(TweenItem item)
    {
        _item = item;
        _id = item.Id;
    }

    /// <summary>True until the tween has completed or was killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused (a delay counts as playing).</summary>
    public bool IsPlaying => Live?.IsPlayingNow ?? false;

    /// <summary>Seconds of one loop; for a speed-based tween known once it started.</summary>
    public float Duration
    {
        get
        {
            var i = Live;
            return i == null || (i.SpeedBased && !i.Started) ? 0f : i.Duration;
        }
    }

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    internal TweenItem? Live => _item != null && _item.Id == _id && _item.Alive ? _item : null;

    internal bool IsDone => Live is not { } i || i.Completed;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } i)
        {
            i.Ease = ease;
        }

        return this;
    }

    /// <summary>An easing by name ("OutQuad", "in-out-bounce"); an unknown name keeps the default easing.</summary>
    public Tween SetEase(string easeName)
    {
        if (Live is { } i)
        {
            i.Ease = Easing.Parse(easeName, i.Manager.DefaultEase);
        }

        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } i && !i.Started)
        {
            i.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } i)
        {
            i.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            i.LoopType = loopType;
        }

        return this;
    }

    /// <summary>The duration given was a speed in units (or degrees) per second: duration = distance / speed,
    /// worked out when the tween starts.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Live is { } i && !i.Started && i is ValueTween)
        {
            i.SpeedBased = speedBased;
        }

        return this;
    }

    /// <summary>Binds the tween to an object (GameObject, Component, Transform or any key): it dies quietly
    /// when a scene object given here is destroyed, and <see cref="TweenManager.KillTweensOf"/> finds it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } i)
        {
            i.BindTarget(target);
        }

        return this;
    }

    /// <summary>Runs on the real clock (UI), so a time scale of 0 does not stop it.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } i)
        {
            i.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value, shown at once.</summary>
    public Tween From(float value) => FromVector(new Vector4(value, 0f, 0f, 0f));

    public Tween From(Vector3 value) => FromVector(new Vector4(value, 0f));

    public Tween From(Color value) => FromVector(value.ToVector4());

    public Tween OnStart(Action action) => SetCallback(action, 0);

    public Tween OnUpdate(Action action) => SetCallback(action, 1);

    /// <summary>Called at the end of every loop, the last one included.</summary>
    public Tween OnStepComplete(Action action) => SetCallback(action, 2);

    /// <summary>Called once, when the last loop ends (never for endless loops unless completed by hand).
    /// Each callback setter replaces the one set before.</summary>
    public Tween OnComplete(Action action) => SetCallback(action, 3);

    /// <summary>
    /// As <see cref="OnComplete(Action)"/>, calling <paramref name="action"/> with <paramref name="state"/>: with a static
    /// method for the action nothing is captured, so a tween started often in a race allocates nothing for it.
    /// </summary>
    public Tween OnComplete(Action<object> action, object state)
    {
        if (Live is { } i)
        {
            i.OnCompleteAction = null;
            i.OnCompleteWithState = action;
            i.CompleteState = state;
        }

        return this;
    }

    /// <summary>Called when the tween is killed, by hand or after completing; not when its target was destroyed.</summary>
    public Tween OnKill(Action action) => SetCallback(action, 4);

    public Tween Pause()
    {
        if (Live is { } i)
        {
            i.Paused = true;
        }

        return this;
    }

    public Tween Play()
    {
        if (Live is { } i)
        {
            i.Paused = false;
        }

        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls OnComplete.
    /// A tween nested in a sequence is controlled through its sequence and ignores this.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } i)
        {
            i.Manager.Kill(i, complete);
        }
    }

    /// <summary>Jumps to the end (of the current loop when endless), calls OnComplete and ends.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>A routine can yield this to wait until the tween completed or was killed.</summary>
    public IWaitCondition WaitForCompletion() => new TweenCompletionWait(this);

    private Tween FromVector(Vector4 value)
    {
        if (Live is ValueTween v && !v.Started)
        {
            try
            {
                v.SetStart(value);
            }
            catch (Exception e)
            {
                v.Manager.KillItem(v, fireOnKill: false);
                v.Manager.ReportCallbackFailure(e);
            }
        }

        return this;
    }

    private Tween SetCallback(Action action, int which)
    {
        if (Live is not { } i)
        {
            return this;
        }

        switch (which)
        {
            case 0:
                i.OnStartAction = action;
                break;
            case 1:
                i.OnUpdateAction = action;
                break;
            case 2:
                i.OnStepCompleteAction = action;
                break;
            case 3:
                i.OnCompleteAction = action;
                i.OnCompleteWithState = null;
                i.CompleteState = null;
                break;
            default:
                i.OnKillAction = action;
                break;
        }

        return this;
    }
}
