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

        // Xvfb picks a free display number itself and writes it to its output once it takes connections:
        // a number picked here could be taken by another run starting at the same moment, whose socket this
        // fixture would then mistake for its own.
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info);
        if (process == null)
        {
            return;
        }

        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // A busy machine may be slow to start a server; waiting long costs nothing when it is quick.
        if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) && !process.HasExited)
        {
            _xvfb = process;
            Display = ":" + number;
        }
        else
        {
            Stop(process);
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
