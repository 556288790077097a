using System.Diagnostics;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>
/// An X display for window tests: the session's DISPLAY when set, else a private Xvfb this fixture starts
/// (on a display number nobody uses) and stops.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindXvfb();
        if (xvfb == null)
        {
            return;
        }

        for (var attempt = 0; attempt < 5 && Display == null; attempt++)
        {
            var number = Random.Shared.Next(100, 900);
            if (File.Exists("/tmp/.X" + number + "-lock") || File.Exists("/tmp/.X11-unix/X" + number))
            {
                continue;
            }

            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { ":" + number, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }

            var process = Process.Start(info);
            if (process == null)
            {
                continue;
            }

            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = "/tmp/.X11-unix/X" + number;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !process.HasExited && !File.Exists(socket))
            {
                Thread.Sleep(50);
            }

            if (!process.HasExited && File.Exists(socket))
            {
                _xvfb = process;
                Display = ":" + number;
            }
            else
            {
                Stop(process);
            }
        }
    }

    /// <summary>The display to use, or null when there is none and Xvfb is missing.</summary>
    public string? Display { get; }

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() != null;

    public static string? FindXvfb()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb != null)
        {
            Stop(_xvfb);
        }
    }
}
