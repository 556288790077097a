/*
 * Polls a delegate until it returns the expected value: true for Until, false for While.
 */
namespace ZekBall.Platform.Timing;

public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _condition;
    private readonly bool _expected;

    public WaitUntil(Func<bool> condition, bool expected)
    {
        _condition = condition;
        _expected = expected;
    }

    /// <summary>
    /// An exception thrown here is logged by the scheduler and ends the routine.
    /// </summary>
    public bool IsComplete => _condition() == _expected;
}
