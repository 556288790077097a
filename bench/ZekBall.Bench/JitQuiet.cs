using System.Diagnostics;
using System.Runtime;

namespace ZekBall.Bench;

/// <summary>
/// Warm-up that ends when tiered compilation has finished: the runtime's count of compiled methods (the
/// background tier-up included) has not moved for a while. Fixed step counts guess; this looks.
/// </summary>
public static class JitQuiet
{
    /// <summary>Runs <paramref name="work"/> at least <paramref name="minRounds"/> times and until no method was
    /// compiled for <paramref name="quietMs"/> ms (at most <paramref name="maxSeconds"/> s); returns the rounds run
    /// and whether it went quiet.</summary>
    public static (int Rounds, bool Quiet) WarmUp(Action work, int minRounds, int quietMs = 600, double maxSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var count = JitInfo.GetCompiledMethodCount(currentThread: false);
        var since = clock.Elapsed.TotalMilliseconds;
        var rounds = 0;
        while (true)
        {
            work();
            rounds++;
            var now = JitInfo.GetCompiledMethodCount(currentThread: false);
            var t = clock.Elapsed.TotalMilliseconds;
            if (now != count)
            {
                count = now;
                since = t;
            }
            else if (rounds >= minRounds && t - since >= quietMs)
            {
                return (rounds, true);
            }

            if (t > maxSeconds * 1000)
            {
                return (rounds, false);
            }
        }
    }

    /// <summary>Methods compiled so far (all tiers, all threads).</summary>
    public static long Compiled => JitInfo.GetCompiledMethodCount(currentThread: false);
}
