using System.Diagnostics;

namespace ZekBall.Desktop.Window;

/// <summary>How long ago the process started, for the first-frame line.</summary>
public static class StartUp
{
    public static long MillisecondsSinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        // StartTime is local time; both sides in UTC keep a clock change out of the difference.
        return (long)(DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
