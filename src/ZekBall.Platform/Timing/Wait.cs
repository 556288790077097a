using System.Collections.Concurrent;

namespace ZekBall.Platform.Timing;

/// <summary>The things a routine can yield. <c>yield return null</c> also waits for the next frame.</summary>
public static class Wait
{
    // Waits of a length are immutable, so one object per length serves every routine; lengths beyond the first
    // few hundred (drawn at random, say) get an object of their own rather than growing the table for ever.
    private const int MaxSharedLengths = 256;
    private static readonly ConcurrentDictionary<float, WaitSeconds> _seconds = new();
    private static readonly ConcurrentDictionary<float, WaitSeconds> _realtime = new();

    /// <summary>Resume on the next frame.</summary>
    public static readonly object NextFrame = new WaitNextFrame();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly object FixedStep = new WaitFixedStep();

    /// <summary>Resume after this frame's LateUpdate.</summary>
    public static readonly object EndOfFrame = new WaitEndOfFrame();

    /// <summary>
    /// Resume after <paramref name="seconds"/> of game time; stands still at time scale 0. The object is shared
    /// by every wait of the same length (it holds nothing else), so yielding one allocates nothing.
    /// </summary>
    public static WaitSeconds Seconds(float seconds) => Shared(_seconds, seconds, realtime: false);

    /// <summary>Resume after <paramref name="seconds"/> of real time; shared like <see cref="Seconds"/>.</summary>
    public static WaitSeconds Realtime(float seconds) => Shared(_realtime, seconds, realtime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);

    public static WaitTask For(Task task) => new(task);

    private static WaitSeconds Shared(ConcurrentDictionary<float, WaitSeconds> table, float seconds, bool realtime)
    {
        if (table.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new WaitSeconds(seconds, realtime);
        return table.Count < MaxSharedLengths ? table.GetOrAdd(seconds, wait) : wait;
    }
}
