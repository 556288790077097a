using System.Collections;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Timing;

/// <summary>
/// A timed sequence owned by a component: an <see cref="IEnumerator"/> whose yields say what to wait for.
/// It stops when stopped by its handle, when it ends, or when its owner is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal float ResumeAt;
    internal int YieldFrame;
    internal IWaitCondition? Condition;
    internal Routine? Awaited;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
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
        Stack.Clear();
        Condition = null;
        Awaited = null;
    }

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
