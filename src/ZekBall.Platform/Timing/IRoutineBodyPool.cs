namespace ZekBall.Platform.Timing;

/// <summary>What a <see cref="RoutineBody"/> goes back to when it ended.</summary>
internal interface IRoutineBodyPool
{
    void Return(RoutineBody body);
}
