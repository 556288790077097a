using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle: timing, loops, callbacks and the target it is bound to.
/// Its value at any moment is a function of <see cref="Position"/> (seconds since it began, delay included), so a
/// sequence can drive its children by setting their position; callbacks fire only while time moves forward.
/// </summary>
internal abstract class TweenItem
{
    // A loop count above this crossed within one frame fires one step callback instead of millions.
    private const int MaxLoopCallbacksPerFrame = 1000;

    internal TweenItem(TweenManager manager) => Manager = manager;

    internal TweenManager Manager { get; }

    /// <summary>Identity of the current use; a handle whose id differs belongs to an earlier use.</summary>
    internal int Id;
    internal bool Alive;
    internal bool InList;
    internal bool InPool;
    internal SequenceTween? Parent;

    internal float Delay;

    /// <summary>Seconds per loop; units per second until start while <see cref="SpeedBased"/>.</summary>
    internal float Duration;
    internal bool SpeedBased;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool Unscaled;
    internal bool Paused;

    internal object? Target;
    internal GameObject? TargetObject;
    internal Component? TargetComponent;

    internal Action? OnStartAction;
    internal Action? OnUpdateAction;
    internal Action? OnStepCompleteAction;
    internal Action? OnCompleteAction;
    internal Action<object>? OnCompleteWithState;
    internal object? CompleteState;
    internal Action? OnKillAction;

    internal double Position;
    internal bool Started;
    internal int CompletedLoops;
    internal bool Completed;

    internal bool IsPlayingNow => Alive && !Paused && (Parent == null || Parent.IsPlayingNow);

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (Loops * (double)Math.Max(0f, Duration));

    internal bool TargetGone
        => (TargetComponent != null && TargetComponent.IsDestroyed) || (TargetObject != null && TargetObject.IsDestroyed);

    internal void Reset()
    {
        Alive = false;
        Parent = null;
        Delay = 0f;
        Duration = 0f;
        SpeedBased = false;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        Unscaled = false;
        Paused = false;
        Target = null;
        TargetObject = null;
        TargetComponent = null;
        OnStartAction = null;
        OnUpdateAction = null;
        OnStepCompleteAction = null;
        OnCompleteAction = null;
        OnCompleteWithState = null;
        CompleteState = null;
        OnKillAction = null;
        Position = 0;
        Started = false;
        CompletedLoops = 0;
        Completed = false;
        ResetValues();
    }

    internal void BindTarget(object? target)
    {
        Target = target;
        TargetObject = null;
        TargetComponent = null;
        switch (target)
        {
            case GameObject go:
                TargetObject = go;
                break;
            case Transform t:
                TargetObject = t.GameObject;
                break;
            case Component c:
                TargetComponent = c;
                try
                {
                    TargetObject = c.GameObject;
                }
                catch (InvalidOperationException)
                {
                    // A component not attached to an object yet: only its own destruction counts.
                }

                break;
        }
    }

    /// <summary>Moves to <paramref name="position"/> seconds after the beginning (delay included).</summary>
    internal void Goto(double position)
    {
        var previous = Position;
        Position = position;
        var forward = position >= previous;
        if (position < Delay)
        {
            // A parent sequence playing backwards brings a started child back to its start value.
            if (Started && previous > Delay)
            {
                CompletedLoops = 0;
                Completed = false;
                Render(0, 0.0);
            }

            return;
        }

        var startedBefore = Started;
        if (!Started)
        {
            Started = true;
            Startup();
            if (!Alive)
            {
                return;
            }

            Invoke(OnStartAction);
            if (!Alive)
            {
                return;
            }
        }

        var duration = (double)Duration;
        var loops = Loops;
        var t = position - Delay;
        if (loops < 0 && duration <= 0.0)
        {
            // An endless loop of no length can only hold its end value.
            Render(0, 1.0);
            Invoke(OnUpdateAction);
            return;
        }

        var total = loops < 0 ? double.PositiveInfinity : loops * Math.Max(0.0, duration);
        var reachedEnd = t >= total;
        if (reachedEnd && startedBefore && previous - Delay >= total)
        {
            // Already showing its end: a parent sequence moving elsewhere must not have it written again.
            return;
        }

        int loopIndex;
        double fraction;
        if (reachedEnd)
        {
            loopIndex = loops - 1;
            fraction = 1.0;
        }
        else
        {
            var index = Math.Floor(t / duration);
            loopIndex = index >= int.MaxValue ? int.MaxValue - 1 : (int)index;
            fraction = Math.Clamp((t - (loopIndex * duration)) / duration, 0.0, 1.0);
        }

        var completedNow = reachedEnd ? loops : loopIndex;
        var renderedEnd = false;
        if (forward)
        {
            if (completedNow - CompletedLoops > MaxLoopCallbacksPerFrame)
            {
                CompletedLoops = completedNow - 1;
            }

            // Each loop crossed since the last update ends first, so its step callback sees the loop's end.
            while (CompletedLoops < completedNow)
            {
                var ended = CompletedLoops;
                Render(ended, 1.0);
                if (!Alive)
                {
                    return;
                }

                CompletedLoops++;
                renderedEnd = reachedEnd && CompletedLoops == loops;
                Invoke(OnStepCompleteAction);
                if (!Alive)
                {
                    return;
                }

                if (loops < 0 || CompletedLoops < loops)
                {
                    BeginLoop(CompletedLoops);
                }
            }
        }
        else
        {
            CompletedLoops = completedNow;
            if (!reachedEnd)
            {
                Completed = false;
            }
        }

        if (!reachedEnd)
        {
            Render(loopIndex, fraction);
            if (!Alive)
            {
                return;
            }

            Invoke(OnUpdateAction);
            return;
        }

        if (!renderedEnd)
        {
            Render(loops - 1, 1.0);
            if (!Alive)
            {
                return;
            }
        }

        if (Completed || !forward)
        {
            return;
        }

        Completed = true;
        Invoke(OnUpdateAction);
        if (!Alive)
        {
            return;
        }

        Invoke(OnCompleteAction);
        if (Alive)
        {
            Invoke(OnCompleteWithState, CompleteState);
        }

        if (Parent == null && Alive)
        {
            Manager.KillItem(this, fireOnKill: true);
        }
    }

    internal void Invoke(Action? action)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Manager.ReportCallbackFailure(e);
        }
    }

    internal void Invoke(Action<object>? action, object? state)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action(state!);
        }
        catch (Exception e)
        {
            Manager.ReportCallbackFailure(e);
        }
    }

    /// <summary>Captures start values and resolves a speed into a duration, when the item first plays.</summary>
    protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="fraction"/> of loop <paramref name="loop"/>.</summary>
    protected abstract void Render(int loop, double fraction);

    /// <summary>Called when loop <paramref name="loop"/> (from 1) begins.</summary>
    protected virtual void BeginLoop(int loop)
    {
    }

    protected abstract void ResetValues();
}
