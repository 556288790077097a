/*
 * Reduces raw timing samples to printable figures: Percentile does the arithmetic, Median calls it
 * at 0.5, and F formats the result in the invariant culture.
 */
using System.Diagnostics;
using System.Globalization;

namespace ZekBall.Bench;

/// <summary>Small helpers for timing: medians and percentiles of samples.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 0.5);

    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        // Sorting a copy leaves the caller's samples in their recorded order.
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        // Interpolates between neighbours: for 10, 20, 30, 40 and p 0.5 the rank is 1.5, giving
        // 25.
        var rank = p * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = (int)Math.Ceiling(rank);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (rank - lo));
    }

    /// <summary>Runs <paramref name="action"/> and returns its wall time in microseconds.</summary>
    public static double TimeMicros(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    public static string F(double value, int decimals = 1) => value.ToString("F" + decimals, CultureInfo.InvariantCulture);
}
