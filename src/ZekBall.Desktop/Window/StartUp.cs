using System.Diagnostics;

namespace ZekBall.Desktop.Window;

/// <summary>How long ago the process started, for the first-frame line.</summary>
public static class StartUp
{
    public static long MillisecondsSinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
