/*
 * Finds the first occurrence of an option name and parses the argument after it; an absent name, a
 * missing value or unreadable text gives the fallback.
 */
using System.Globalization;

namespace ZekBall.Bench;

/// <summary>Command-line options of the race benchmarks.</summary>
internal static class RaceBenchOptions
{
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : fallback;
    }

    public static float Float(string[] args, string name, float fallback)
    {
        var i = Array.IndexOf(args, name);
        // The invariant culture makes "0.02" parse alike under any system locale.
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : fallback;
    }
}
