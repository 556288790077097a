using System.Collections;

namespace ZekBall.Platform.Timing;

/// <summary>
/// A routine body written by hand as a small state machine, for routines a race starts again and again: an
/// iterator method allocates its state machine on every call, while a body of this kind comes from a
/// <see cref="RoutineBodyPool{T}"/> and goes back to it once it has run to its end.
/// <para>
/// A subclass keeps its arguments in fields and writes <see cref="Resume"/> as a switch on <see cref="Line"/>:
/// each case runs up to the next wait and returns <c>Yield(wait, nextLine)</c>, or returns false at the end
/// (as <c>yield return wait</c> and <c>yield break</c>). <see cref="OnEnded"/> drops its references.
/// </para>
/// A body is used once per rent: start it (or yield it) right after renting and keep no reference to it. When
/// its routine is stopped before the body ended (by its handle, its owner going, or a failure), the scheduler
/// hands the body back once its pass has dropped the routine, when nothing can step it any more.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private IRoutineBodyPool? _pool;
    private bool _inUse;

    /// <summary>Where the next <see cref="Resume"/> goes on: 0 at the start.</summary>
    protected int Line { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (!_inUse)
        {
            throw new InvalidOperationException(GetType().Name + " stepped after it ended (a body runs once per rent)");
        }

        if (Resume())
        {
            return true;
        }

        GiveBack();
        return false;
    }

    void IEnumerator.Reset() => throw new NotSupportedException();

    /// <summary>Runs from <see cref="Line"/> to the next wait (true, after <see cref="Yield"/>) or to the end (false).</summary>
    protected abstract bool Resume();

    /// <summary>Waits on <paramref name="wait"/> (anything a routine may yield) and goes on at <paramref name="nextLine"/>.</summary>
    protected bool Yield(object? wait, int nextLine)
    {
        Current = wait;
        Line = nextLine;
        return true;
    }

    /// <summary>Called when the body ran to its end, before it goes back to its pool: drop references here.</summary>
    protected virtual void OnEnded()
    {
    }

    /// <summary>The routine running this body was dropped before the body ended.</summary>
    internal void Abandoned()
    {
        if (_inUse)
        {
            GiveBack();
        }
    }

    private void GiveBack()
    {
        Current = null;
        _inUse = false;
        OnEnded();
        _pool?.Return(this);
    }

    internal void Rented(IRoutineBodyPool? pool)
    {
        _pool = pool;
        _inUse = true;
        Line = 0;
        Current = null;
    }
}
