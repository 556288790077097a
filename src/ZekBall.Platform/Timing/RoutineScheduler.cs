using System.Collections;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Timing;

/// <summary>Runs every live routine of a host at the points of the frame its yields ask for.</summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly GameLog _log;
    private readonly List<Routine> _routines = new();
    private bool _hasStopped;

    internal RoutineScheduler(GameClock clock, GameLog log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _routines.Count;

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var mark = AllocationProbe.Mark();
        var routine = new Routine(owner, body);
        AllocationProbe.Book("routine started", body.GetType(), mark);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void RunFramePhase() => RunPhase(phase: 0);

    internal void RunFixedPhase() => RunPhase(phase: 1);

    internal void RunEndOfFramePhase() => RunPhase(phase: 2);

    internal void StopAllOwnedBy(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner) && r.IsRunning)
            {
                r.Stop();
                _hasStopped = true;
            }
        }
    }

    internal void StopAll()
    {
        foreach (var r in _routines)
        {
            r.Stop();
        }

        _routines.Clear();
    }

    private void RunPhase(int phase)
    {
        // Routines started during this pass wait for the next one.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                _hasStopped = true;
                continue;
            }

            if (IsReady(r, phase))
            {
                Advance(r);
                if (!r.IsRunning)
                {
                    _hasStopped = true;
                }
            }
        }

        if (_hasStopped)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
            _hasStopped = false;
        }
    }

    private bool IsReady(Routine r, int phase)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.FixedStep:
                return phase == 1;
            case Routine.WaitKind.EndOfFrame:
                return phase == 2 && r.YieldFrame <= _clock.FrameCount;
            default:
                if (phase != 0 || r.YieldFrame >= _clock.FrameCount)
                {
                    return false;
                }

                break;
        }

        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.Seconds => _clock.Time >= r.ResumeAt,
            Routine.WaitKind.Realtime => _clock.UnscaledTime >= r.ResumeAt,
            Routine.WaitKind.Condition => SafeIsComplete(r),
            Routine.WaitKind.Routine => r.Awaited == null || !r.Awaited.IsRunning,
            _ => false,
        };
    }

    private bool SafeIsComplete(Routine r)
    {
        try
        {
            return r.Condition == null || r.Condition.IsComplete;
        }
        catch (Exception e)
        {
            _log.Error("routine wait condition failed: " + e);
            r.Stop();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Top is { } top)
        {
            bool moved;
            var mark = AllocationProbe.Mark();
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                var owner = r.Owner != null ? r.Owner.GetType().Name : "host";
                _log.Error("routine of " + owner + " failed: " + e);
                r.Stop();
                return;
            }

            AllocationProbe.Book("routine step", top.GetType(), mark);
            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                r.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }

            SetWait(r, yielded);
            return;
        }

        r.Stop();
    }

    private void SetWait(Routine r, object? yielded)
    {
        r.YieldFrame = _clock.FrameCount;
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = s.Realtime ? Routine.WaitKind.Realtime : Routine.WaitKind.Seconds;
                r.ResumeAt = (s.Realtime ? _clock.UnscaledTime : _clock.Time) + s.Seconds;
                break;
            case WaitFixedStep:
                r.Kind = Routine.WaitKind.FixedStep;
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IWaitCondition c:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = c;
                break;
            case Task t:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = new WaitTask(t);
                break;
            default:
                // Anything else (a number, a string) is read as "next frame", as a lenient engine would.
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }
}
