namespace ZekBall.Platform.Timing;

/// <summary>
/// Something a routine can yield and wait on until it completes: a web request, a scene load, a lobby call.
/// The routine runner polls <see cref="IsComplete"/> once per frame on the main thread.
/// </summary>
public interface IWaitCondition
{
    bool IsComplete { get; }
}
