namespace ZekBall.Platform.Timing;

/// <summary>
/// Handle of a timed sequence owned by a component (see <see cref="RoutineScheduler"/>). The routine behind it is
/// a pooled object that is reused once it has ended, so the handle remembers which run it belongs to: after that
/// run ended (stopped, finished, or its owner disabled or destroyed) <see cref="IsRunning"/> is false and
/// <see cref="Stop"/> does nothing, even when the object has since been reused for another routine.
/// <c>default(Routine)</c> is "no routine".
/// </summary>
public readonly struct Routine
{
    private readonly RoutineState? _state;
    private readonly int _run;

    internal Routine(RoutineState state)
    {
        _state = state;
        _run = state.Run;
    }

    /// <summary>True until this run of the routine ended.</summary>
    public bool IsRunning => _state != null && _state.Run == _run;

    /// <summary>Stops the routine; it never resumes. Safe to call more than once, and on a stale handle.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            _state!.Finish();
        }
    }

    /// <summary>
    /// Something to yield to wait until this routine ended, without boxing the handle on each yield (yielding the
    /// handle itself also works). The wait ends on the first frame after the routine ended, as any wait on a frame.
    /// </summary>
    public IWaitCondition WaitForCompletion() => IsRunning ? _state!.Completion() : RoutineCompletion.Ended;

    internal RoutineState? State => _state;

    internal int Run => _run;
}
