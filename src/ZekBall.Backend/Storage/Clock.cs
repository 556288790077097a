using System.Globalization;

namespace ZekBall.Backend.Storage;

/// <summary>Times as the tables keep them (Unix milliseconds) and as replies show them.</summary>
internal static class Clock
{
    public static long ToStored(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    public static string ToText(long stored) =>
        DateTimeOffset.FromUnixTimeMilliseconds(stored).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
