using System.Collections;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Timing;

/// <summary>
/// A timed sequence owned by a component: an <see cref="IEnumerator"/> whose yields say what to wait for.
/// It stops when stopped by its handle, when it ends, or when its owner is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    // The running body, and the bodies waiting under it for nested sequences to end: most routines never nest,
    // so only those that do take a stack.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal float ResumeAt;
    internal int YieldFrame;
    internal IWaitCondition? Condition;
    internal Routine? Awaited;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        IsRunning = true;
    }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; }

    /// <summary>Stops the routine; it never resumes. Safe to call more than once.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _top = null;
        _outer?.Clear();
        Condition = null;
        Awaited = null;
    }

    /// <summary>The innermost body still running, or null when all ended.</summary>
    internal IEnumerator? Top => _top;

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
