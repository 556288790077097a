using System.Collections;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Timing;

/// <summary>
/// Runs every live routine of a host at the points of the frame its yields ask for. Routine objects are pooled:
/// one that ended is reused by a later start once this pass has dropped it from the list, so starting a routine
/// allocates nothing once the game is warm (its body, an iterator, is the caller's).
/// </summary>
public sealed class RoutineScheduler
{
    // More spare objects than this are left to the collector (a burst of routines should not be held for ever).
    private const int MaxSpare = 1024;

    private readonly GameClock _clock;
    private readonly GameLog _log;
    private readonly List<RoutineState> _routines = new();
    private readonly Stack<RoutineState> _spare = new();
    private readonly Dictionary<Type, object> _bodyPools = new();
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
        var state = _spare.Count > 0 ? _spare.Pop() : new RoutineState();
        state.Begin(owner, body);
        _routines.Add(state);
        AllocationProbe.Book("routine started", body.GetType(), mark);

        // Taken before the first step: a routine that ends in it hands back a handle that says so.
        var handle = new Routine(state);
        Advance(state);
        return handle;
    }

    /// <summary>
    /// The host's pool of reusable bodies of kind <typeparamref name="T"/>: it outlives scenes, so a race reuses
    /// the bodies of the races before it. Ask once (in Awake) and keep it.
    /// </summary>
    public RoutineBodyPool<T> Bodies<T>()
        where T : RoutineBody, new()
    {
        if (!_bodyPools.TryGetValue(typeof(T), out var pool))
        {
            pool = new RoutineBodyPool<T>();
            _bodyPools.Add(typeof(T), pool);
        }

        return (RoutineBodyPool<T>)pool;
    }

    /// <summary>Spare routine objects waiting for the next start (for tests and benchmarks).</summary>
    public int SpareCount => _spare.Count;

    internal void RunFramePhase() => RunPhase(phase: 0);

    internal void RunFixedPhase() => RunPhase(phase: 1);

    internal void RunEndOfFramePhase() => RunPhase(phase: 2);

    internal void StopAllOwnedBy(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner) && r.Running)
            {
                r.Finish();
                _hasStopped = true;
            }
        }
    }

    internal void StopAll()
    {
        // The host is closing: the objects are not kept for reuse.
        foreach (var r in _routines)
        {
            r.Drop();
        }

        _routines.Clear();
        _spare.Clear();
    }

    private void RunPhase(int phase)
    {
        // Routines started during this pass wait for the next one.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.Running)
            {
                _hasStopped = true;
                continue;
            }

            if (IsReady(r, phase))
            {
                Advance(r);
                if (!r.Running)
                {
                    _hasStopped = true;
                }
            }
        }

        if (_hasStopped)
        {
            DropEnded();
            _hasStopped = false;
        }
    }

    // Keeps the live routines in order and pools the ended ones; nothing refers to an ended one but stale handles
    // and waits, which compare run numbers.
    private void DropEnded()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Running)
            {
                _routines[kept++] = r;
                continue;
            }

            r.Clear();
            if (_spare.Count < MaxSpare)
            {
                _spare.Push(r);
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private bool IsReady(RoutineState r, int phase)
    {
        switch (r.Kind)
        {
            case RoutineState.WaitKind.FixedStep:
                return phase == 1;
            case RoutineState.WaitKind.EndOfFrame:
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
            RoutineState.WaitKind.NextFrame => true,
            RoutineState.WaitKind.Seconds => _clock.Time >= r.ResumeAt,
            RoutineState.WaitKind.Realtime => _clock.UnscaledTime >= r.ResumeAt,
            RoutineState.WaitKind.Condition => SafeIsComplete(r),
            RoutineState.WaitKind.Routine => r.Awaited == null || r.Awaited.Run != r.AwaitedRun,
            _ => false,
        };
    }

    private bool SafeIsComplete(RoutineState r)
    {
        try
        {
            return r.Condition == null || r.Condition.IsComplete;
        }
        catch (Exception e)
        {
            _log.Error("routine wait condition failed: " + e);
            r.Finish();
            return false;
        }
    }

    private void Advance(RoutineState r)
    {
        while (r.Running && r.Top is { } top)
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
                r.Finish();
                return;
            }

            AllocationProbe.Book("routine step", top.GetType(), mark);
            if (!r.Running)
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

        r.Finish();
    }

    private void SetWait(RoutineState r, object? yielded)
    {
        r.YieldFrame = _clock.FrameCount;
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                r.Kind = RoutineState.WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = s.Realtime ? RoutineState.WaitKind.Realtime : RoutineState.WaitKind.Seconds;
                r.ResumeAt = (s.Realtime ? _clock.UnscaledTime : _clock.Time) + s.Seconds;
                break;
            case WaitFixedStep:
                r.Kind = RoutineState.WaitKind.FixedStep;
                break;
            case WaitEndOfFrame:
                r.Kind = RoutineState.WaitKind.EndOfFrame;
                break;
            case Routine other:
                // A boxed handle: the wait holds its run, so a reused object does not keep it waiting.
                r.Kind = RoutineState.WaitKind.Routine;
                r.Awaited = other.State;
                r.AwaitedRun = other.Run;
                break;
            case IWaitCondition c:
                r.Kind = RoutineState.WaitKind.Condition;
                r.Condition = c;
                break;
            case Task t:
                r.Kind = RoutineState.WaitKind.Condition;
                r.Condition = new WaitTask(t);
                break;
            default:
                // Anything else (a number, a string) is read as "next frame", as a lenient engine would.
                r.Kind = RoutineState.WaitKind.NextFrame;
                break;
        }
    }
}
