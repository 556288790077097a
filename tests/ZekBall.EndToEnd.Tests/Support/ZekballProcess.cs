using System.Diagnostics;
using System.Text;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>Runs the real zekball executable (the built zekball.dll next to the tests) with its own temp folders.</summary>
public sealed class ZekballProcess : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly Process _process;
    private readonly string _home;
    private readonly bool _ownsHome;

    private ZekballProcess(Process process, string home, bool ownsHome)
    {
        _process = process;
        _home = home;
        _ownsHome = ownsHome;
    }

    /// <summary>The run's home; config and data go to config/ and data/ under it.</summary>
    public string Home => _home;

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "zekball.dll");

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts zekball; with <paramref name="home"/> the caller owns that folder and may share it between runs.</summary>
    public static ZekballProcess Start(IEnumerable<string> args, string? display = null, string? home = null)
    {
        var ownsHome = home == null;
        home ??= Path.Combine(Path.GetTempPath(), "zekball-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(DllPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["HOME"] = home;
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }
        else
        {
            info.Environment.Remove("DISPLAY");
        }

        var process = new Process { StartInfo = info };
        var run = new ZekballProcess(process, home, ownsHome);
        process.OutputDataReceived += (_, e) => run.Append(e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to the end; fails the test when it takes longer than <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 60, string? home = null)
    {
        using var run = Start(args, display, home);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)), "zekball did not finish:\n" + run.Output);
        return (run.ExitCode, run.Output);
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return Output.Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(50);
        }

        return false;
    }

    private void Append(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }

        _process.Dispose();
        if (!_ownsHome)
        {
            return;
        }

        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temp folder is cleaned by the system.
        }
    }
}
