/*
 * Stateless marker the scheduler matches by type; can resume within the yielding frame.
 */
namespace ZekBall.Platform.Timing;

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame()
    {
    }
}
