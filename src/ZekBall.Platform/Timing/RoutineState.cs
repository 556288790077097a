using System.Collections;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Timing;

/// <summary>
/// The scheduler's record of one routine. Pooled: once a run ended and the scheduler dropped it from its list,
/// the object serves the next routine started. <see cref="Run"/> numbers the runs, so handles and waits of an
/// earlier run see it as ended.
/// </summary>
internal sealed class RoutineState
{
    // The running body, and the bodies waiting under it for nested sequences to end: most routines never nest,
    // so only those that do take a stack (kept when the object is reused).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private RoutineCompletion? _completion;
    internal WaitKind Kind;
    internal float ResumeAt;
    internal int YieldFrame;
    internal IWaitCondition? Condition;
    internal RoutineState? Awaited;
    internal int AwaitedRun;

    /// <summary>Changes when a run ends; a handle holds the number of its run.</summary>
    internal int Run { get; private set; }

    internal bool Running { get; private set; }

    internal Component? Owner { get; private set; }

    /// <summary>The innermost body still running, or null when all ended.</summary>
    internal IEnumerator? Top => _top;

    internal void Begin(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        Kind = WaitKind.NextFrame;
        ResumeAt = 0f;
        YieldFrame = 0;
        Running = true;
    }

    /// <summary>Ends this run: it never resumes, and every handle of it reports it ended.</summary>
    internal void Finish()
    {
        if (!Running)
        {
            return;
        }

        // The bodies stay until the scheduler drops this run (see Clear): one may be in the middle of its step.
        Running = false;
        Run = unchecked(Run + 1);
        _completion = null;
        Condition = null;
        Awaited = null;
    }

    /// <summary>
    /// Drops what the ended run referred to, so a pooled object keeps no scene alive; reusable bodies that had not
    /// ended go back to their pools. Called by the scheduler between steps, when no body is running.
    /// </summary>
    internal void Clear()
    {
        Finish();
        (_top as RoutineBody)?.Abandoned();
        _top = null;
        if (_outer != null)
        {
            while (_outer.Count > 0)
            {
                (_outer.Pop() as RoutineBody)?.Abandoned();
            }
        }

        Owner = null;
    }

    /// <summary>Lets go of the bodies without handing any back (the host is closing).</summary>
    internal void Drop()
    {
        Finish();
        _top = null;
        _outer?.Clear();
        Owner = null;
    }

    /// <summary>A wait for the end of the current run: one per run, made only when somebody waits on it.</summary>
    internal RoutineCompletion Completion() => _completion ??= new RoutineCompletion(this, Run);

    /// <summary>A nested sequence runs inside the current body until it ends.</summary>
    internal void Push(IEnumerator nested)
    {
        if (_top != null)
        {
            (_outer ??= new Stack<IEnumerator>()).Push(_top);
        }

        _top = nested;
    }

    /// <summary>The innermost body ended: the one it ran inside carries on.</summary>
    internal void Pop() => _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        Realtime,
        Condition,
        Routine,
        FixedStep,
        EndOfFrame,
    }
}
