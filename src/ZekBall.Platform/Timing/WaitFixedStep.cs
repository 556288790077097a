/*
 * Stateless marker resumed in the next fixed phase, whatever the frame count.
 */
namespace ZekBall.Platform.Timing;

public sealed class WaitFixedStep
{
    internal WaitFixedStep()
    {
    }
}
