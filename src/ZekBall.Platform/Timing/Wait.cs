namespace ZekBall.Platform.Timing;

/// <summary>The things a routine can yield. <c>yield return null</c> also waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly object NextFrame = new WaitNextFrame();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly object FixedStep = new WaitFixedStep();

    /// <summary>Resume after this frame's LateUpdate.</summary>
    public static readonly object EndOfFrame = new WaitEndOfFrame();

    /// <summary>Resume after <paramref name="seconds"/> of game time; stands still at time scale 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realtime: false);

    /// <summary>Resume after <paramref name="seconds"/> of real time.</summary>
    public static WaitSeconds Realtime(float seconds) => new(seconds, realtime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);

    public static WaitTask For(Task task) => new(task);
}
