/*
 * Carries one log entry and renders it as the text GameLog writes to console and file.
 */
using System.Globalization;

namespace ZekBall.Platform.Logging;

public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Message)
{
    public override string ToString()
    {
        // Tags are padded to five characters so messages start in one column.
        var tag = Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return TimeUtc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + tag + " " + Message;
    }
}
