namespace ZekBall.Platform.Timing;

/// <summary>
/// A wait of a length of game (or real) time, counted from the yield. Immutable, so a routine may keep one and
/// yield it again, and <see cref="Wait.Seconds"/> hands the same object to every routine.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool realtime)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public float Seconds { get; }

    public bool Realtime { get; }
}
