using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tweening;

/// <summary>
/// Handle of a sequence: tweens and callbacks on one timeline, built before it first plays (the frame after it
/// was made) and then played, looped and killed as one tween. Appended tweens belong to the sequence: their own
/// handles no longer pause, kill or complete them, and their time scale comes from the sequence.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(SequenceTween item) => _tween = new Tween(item);

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Seconds of one loop of the whole timeline.</summary>
    public float Duration => _tween.Duration;

    /// <summary>This sequence as a plain tween handle (to store, or to nest in another sequence).</summary>
    public Tween AsTween => _tween;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Adoptable(tween) is { } child)
        {
            Item!.Append(child);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to play together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Adoptable(tween) is { } child)
        {
            Item!.Join(child);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Adoptable(tween) is { } child)
        {
            Item!.Insert(Seconds(atSeconds), child);
        }

        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Buildable() is { } s)
        {
            s.AppendInterval(Seconds(seconds));
        }

        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (callback != null && Buildable() is { } s)
        {
            s.AppendCallback(callback);
        }

        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (callback != null && Buildable() is { } s)
        {
            s.InsertCallback(Seconds(atSeconds), callback);
        }

        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        _tween.SetEase(ease);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _tween.SetLoops(loops, loopType);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        _tween.SetTarget(target);
        return this;
    }

    public Sequence SetUpdate(bool unscaled)
    {
        _tween.SetUpdate(unscaled);
        return this;
    }

    public Sequence OnStart(Action action)
    {
        _tween.OnStart(action);
        return this;
    }

    public Sequence OnUpdate(Action action)
    {
        _tween.OnUpdate(action);
        return this;
    }

    public Sequence OnStepComplete(Action action)
    {
        _tween.OnStepComplete(action);
        return this;
    }

    public Sequence OnComplete(Action action)
    {
        _tween.OnComplete(action);
        return this;
    }

    public Sequence OnKill(Action action)
    {
        _tween.OnKill(action);
        return this;
    }

    public Sequence Pause()
    {
        _tween.Pause();
        return this;
    }

    public Sequence Play()
    {
        _tween.Play();
        return this;
    }

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public void Complete() => _tween.Complete();

    public IWaitCondition WaitForCompletion() => _tween.WaitForCompletion();

    private SequenceTween? Item => _tween.Live as SequenceTween;

    private static double Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0.0;

    private SequenceTween? Buildable()
    {
        var s = Item;
        if (s == null)
        {
            return null;
        }

        if (s.Started)
        {
            s.Manager.Notice("sequence already playing: nothing more can be added to it");
            return null;
        }

        return s;
    }

    private TweenItem? Adoptable(Tween tween)
    {
        var s = Buildable();
        if (s == null)
        {
            return null;
        }

        var child = tween.Live;
        if (child == null || child == s || child.Parent != null || child.Started
            || (child is SequenceTween nested && nested.Contains(s)))
        {
            s.Manager.Notice("tween not added to the sequence: it is ended, already playing or already in a sequence");
            return null;
        }

        if (child.Loops < 0)
        {
            s.Manager.Notice("an endless tween plays once inside a sequence");
            child.Loops = 1;
        }

        if (child.SpeedBased)
        {
            s.Manager.Notice("a speed-based tween plays its number as seconds inside a sequence");
            child.SpeedBased = false;
        }

        return child;
    }
}
