using System.Diagnostics;
using System.Text;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>
/// Runs the real zekball executable (the built zekball.dll next to the tests) with its own temp folders.
/// Like the host fixture, disposing it fails the test on an ERROR line of the run that no
/// <see cref="ExpectError"/> declared.
/// </summary>
public sealed class ZekballProcess : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly ErrorWatch _errors = new();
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

    /// <summary>Error lines of the run containing <paramref name="text"/> belong to the test; one must come.</summary>
    public void ExpectError(string text) => _errors.Expect(text);

    /// <summary>The free loopback port the run's backend address names (see <see cref="PrepareContent"/>).</summary>
    public int BackendPort { get; private init; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts zekball; with <paramref name="home"/> the caller owns that folder and may share it between runs.</summary>
    public static ZekballProcess Start(
        IEnumerable<string> args, string? display = null, string? home = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var ownsHome = home == null;
        home ??= Path.Combine(Path.GetTempPath(), "zekball-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var backendPort = PrepareContent(home);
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
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(Path.Combine(home, "content"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["HOME"] = home;
        info.Environment.Remove("ZEKBALL_PASSWORD");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }
        else
        {
            info.Environment.Remove("DISPLAY");
        }

        var process = new Process { StartInfo = info };
        var run = new ZekballProcess(process, home, ownsHome) { BackendPort = backendPort };
        process.OutputDataReceived += (_, e) => run.Append(e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>
    /// How long a test waits for a run to start up, answer or end: a loaded machine may take a minute to start
    /// a .NET process with its window and backend, and a wait for a condition ends as soon as it holds.
    /// </summary>
    public static readonly TimeSpan StartUpBound = TimeSpan.FromSeconds(120);

    /// <summary>Runs to the end; fails the test when it takes longer than <paramref name="timeoutSeconds"/>.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 120, string? home = null)
    {
        using var run = Start(args, display, home);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)), "zekball did not finish:\n" + run.Output);
        return (run.ExitCode, run.Output);
    }

    /// <summary>Ends the run at once (SIGKILL), as a crash or a pulled plug would: it says goodbye to nobody.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Processor time the run has used so far, user and system.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>How many times <paramref name="text"/> occurs in the output so far.</summary>
    public int Count(string text) => Occurrences(Output, text);

    /// <summary>How many times <paramref name="part"/> occurs in <paramref name="text"/>, without overlaps.</summary>
    public static int Occurrences(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>Waits until <paramref name="text"/> has occurred <paramref name="times"/> times; false past the timeout.</summary>
    public bool WaitForCount(string text, int times, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Count(text) < times)
        {
            if (DateTime.UtcNow >= until || _process.HasExited)
            {
                return Count(text) >= times;
            }

            Thread.Sleep(50);
        }

        return true;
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

    /// <summary>
    /// Gives the run its own copy of the game's content (passed with --content), with the backend address moved
    /// to a free port: parallel runs on one machine never meet on the shipped port. A home that already has
    /// one (shared between runs) keeps it.
    /// </summary>
    public static int PrepareContent(string home)
    {
        var settings = Path.Combine(home, "content", "Settings", "ApiSettings.json");
        if (File.Exists(settings))
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
            return new Uri(json.RootElement.GetProperty("productionBaseAddress").GetString()!).Port;
        }

        var source = FindSourceContent();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(home, "content", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var port = FreePort();
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{ \"productionBaseAddress\": \"http://127.0.0.1:" + port + "\", \"developmentBaseAddress\": \"http://127.0.0.1:" + port + "\" }");
        return port;
    }

    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string FindSourceContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ZekBall.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content/ beside ZekBall.slnx above " + AppContext.BaseDirectory);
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

        if (line.Contains(" ERROR ", StringComparison.Ordinal))
        {
            _errors.Saw(line);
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
        if (_ownsHome)
        {
            try
            {
                Directory.Delete(_home, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open; the temp folder is cleaned by the system.
            }
        }

        _errors.Verify("zekball");
    }
}
