namespace ZekBall.Platform.Timing;

/// <summary>The wait for the end of one run of a routine; it stays true once that run ended, whatever comes next.</summary>
internal sealed class RoutineCompletion : IWaitCondition
{
    /// <summary>The wait for a routine that has already ended (or never ran).</summary>
    internal static readonly RoutineCompletion Ended = new(null, 0);

    private readonly RoutineState? _state;
    private readonly int _run;

    internal RoutineCompletion(RoutineState? state, int run)
    {
        _state = state;
        _run = run;
    }

    public bool IsComplete => _state == null || _state.Run != _run;
}
