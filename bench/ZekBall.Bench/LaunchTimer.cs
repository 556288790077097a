using System.Collections.Concurrent;
using System.Diagnostics;

namespace ZekBall.Bench;

/// <summary>
/// Times fresh processes from their start to lines of their output, for the start-up benches: each contender (a
/// zekball build, the bare window) runs in a home of its own, so one build's stored files never serve another's
/// start, and the contenders alternate round by round so a busy machine slows them alike.
/// </summary>
internal static class LaunchTimer
{
    public const string FirstFrame = "first frame drawn";

    /// <summary>Warm-up rounds, then timed ones; every contender runs once a round, in the order given.</summary>
    public static void RunRounds(IReadOnlyList<LaunchContender> contenders, string display, int warmup, int runs)
    {
        for (var i = 0; i < warmup + runs; i++)
        {
            foreach (var c in contenders)
            {
                var times = Time(c, display);
                if (i >= warmup)
                {
                    for (var k = 0; k < times.Length; k++)
                    {
                        c.Times[k].Add(times[k]);
                    }
                }
            }
        }
    }

    /// <summary>
    /// One start: milliseconds to the first line holding each of the contender's lines (NaN for one that never came);
    /// the contender's until line ends the timing, and then the process may exit on its own or is stopped.
    /// </summary>
    private static double[] Time(LaunchContender c, string display)
    {
        var info = c.Info;
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = c.Home;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(c.Home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(c.Home, "data");
        var lines = c.Lines;
        var at = new double[lines.Length];
        Array.Fill(at, double.NaN);
        using var reached = new ManualResetEventSlim();
        var output = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = info };
        long started = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            output.Enqueue(e.Data);
            for (var k = 0; k < lines.Length; k++)
            {
                if (double.IsNaN(at[k]) && e.Data.Contains(lines[k], StringComparison.Ordinal))
                {
                    at[k] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    if (k == c.Until)
                    {
                        reached.Set();
                    }
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                output.Enqueue(e.Data);
            }
        };
        started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = reached.Wait(TimeSpan.FromSeconds(60));
        if (!process.WaitForExit(seen && c.LetExit ? 30_000 : 0))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        if (!seen)
        {
            throw new TimeoutException(c.Label + ": no '" + lines[c.Until] + "' line:\n" + string.Join('\n', output));
        }

        return at;
    }
}
