using System.Diagnostics;

namespace ZekBall.Bench;

/// <summary>
/// Launch to the first drawn frame: the zekball executable (a normal start, no flags, with its backend hosted in
/// the process) against a bare raylib window (ZekBall.BareWindow: the same window flags, one frame), each a fresh
/// process, measured from the start of the process to the "first frame drawn" line it prints (zekball's first frame
/// is its loading screen; the time to "first game frame drawn", the game's own first frame, is shown too). The two alternate
/// run by run so a busy machine slows both alike; each gets warm-up runs first (the first zekball run also makes
/// its database) and a home of its own. Runs under Xvfb when no DISPLAY is set.
/// Args: [--runs N] (each, default 15) [--warmup N] (default 2) [--zekball PATH] (a published executable
/// instead of the zekball.dll built beside the bench) [--also PATH] (another zekball, say an older build, timed
/// in the same rounds for comparison; may be given more than once), then anything after "--" goes to zekball.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const string FirstGameFrame = "first game frame drawn";
    private const double Goal = 2.5;

    public string Name => "startup";

    public string Description => "startup: launch to first drawn frame, zekball vs a bare raylib window (ms, medians)";

    public int Run(string[] args)
    {
        var runs = RaceBenchOptions.Int(args, "--runs", 15);
        var warmup = RaceBenchOptions.Int(args, "--warmup", 2);
        var dash = Array.IndexOf(args, "--");
        var extra = dash >= 0 ? args[(dash + 1)..] : [];
        var root = Path.Combine(Path.GetTempPath(), "zekball-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var display = Display.Open();
        if (display.Name == null)
        {
            Console.Error.WriteLine("startup: needs DISPLAY or Xvfb on PATH (bash .ci/run installs xvfb)");
            return 2;
        }

        try
        {
            var content = CopyContent(root);
            string[] lines = [LaunchTimer.FirstFrame, FirstGameFrame];
            LaunchContender Zekball(string label, string path) =>
                new(label, Launcher(path, ["--content", content, "--frames", "1", .. extra]), root, lines, until: 0, letExit: true);
            var bare = new LaunchContender("bare window", Launcher(Path.Combine(AppContext.BaseDirectory, "ZekBall.BareWindow.dll"), []), root, lines, until: 0, letExit: true);
            var ours = Zekball("zekball", Text(args, "--zekball") ?? Path.Combine(AppContext.BaseDirectory, "zekball.dll"));
            List<LaunchContender> all = [bare, ours];
            for (var i = 0; i < args.Length - 1; i++)
            {
                if (args[i] == "--also")
                {
                    all.Add(Zekball(args[i + 1], args[i + 1]));
                }
            }

            LaunchTimer.RunRounds(all, display.Name, warmup, runs);
            var o = ours.Median(0);
            var b = bare.Median(0);
            var game = ours.Median(1);
            Console.WriteLine($"startup: launch to first drawn frame, {runs} runs each, alternating ({Environment.ProcessorCount} cores, load {Load()})");
            Console.WriteLine($"  zekball      median {Stats.F(o, 0)} ms  (p10 {Stats.F(ours.Percentile(0, 0.1), 0)}, p90 {Stats.F(ours.Percentile(0, 0.9), 0)})  {ours.Info.FileName} {string.Join(' ', ours.Info.ArgumentList)}");
            Console.WriteLine($"  zekball's first game frame (after the loading screen) median {Stats.F(game, 0)} ms = {Stats.F(game / b, 2)}x the bare window");
            Console.WriteLine($"  bare window  median {Stats.F(b, 0)} ms  (p10 {Stats.F(bare.Percentile(0, 0.1), 0)}, p90 {Stats.F(bare.Percentile(0, 0.9), 0)})");
            foreach (var other in all.GetRange(2, all.Count - 2))
            {
                Console.WriteLine($"  also {other.Label}: first frame median {Stats.F(other.Median(0), 0)} ms = {Stats.F(other.Median(0) / b, 2)}x, first game frame {Stats.F(other.Median(1), 0)} ms = {Stats.F(other.Median(1) / b, 2)}x");
            }

            var ratio = o / b;
            Console.WriteLine($"verdict: zekball / bare window = {Stats.F(ratio, 2)}x (goal: within {Stats.F(Goal, 1)}x) -> {(ratio <= Goal ? "MET" : "NOT MET")}");
            return 0;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("startup: " + e.Message);
            return 1;
        }
        finally
        {
            DeleteQuietly(root);
        }
    }

    /// <summary>Removes a bench's temp folder; one a process still holds open is left for the system to clear.</summary>
    internal static void DeleteQuietly(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>How to start a dll through the same dotnet host as the bench, or an executable as it is.</summary>
    internal static ProcessStartInfo Launcher(string path, string[] args)
    {
        var dll = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dll ? DotnetHost() : path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (dll)
        {
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(path);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>A copy of the game's content whose backend address is a free loopback port.</summary>
    internal static string CopyContent(string home)
    {
        string? source = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && source == null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ZekBall.slnx")))
            {
                source = Path.Combine(dir.FullName, "content");
            }
        }

        source ??= Path.Combine(AppContext.BaseDirectory, "content");
        var target = Path.Combine(home, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        File.WriteAllText(Path.Combine(target, "Settings", "ApiSettings.json"),
            "{ \"productionBaseAddress\": \"http://127.0.0.1:" + port + "\", \"developmentBaseAddress\": \"http://127.0.0.1:" + port + "\" }");
        return target;
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    internal static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    internal static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The session's DISPLAY, or a private Xvfb started for the run and stopped after it.</summary>
    internal sealed class Display : IDisposable
    {
        private Process? _server;

        public string? Name { get; private set; }

        public static Display Open()
        {
            var display = new Display { Name = Environment.GetEnvironmentVariable("DISPLAY") };
            if (!string.IsNullOrEmpty(display.Name))
            {
                return display;
            }

            display.Name = null;
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator)
                .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
            if (path == null)
            {
                return display;
            }

            var number = 100 + Random.Shared.Next(800);
            display._server = Process.Start(new ProcessStartInfo(path, [":" + number, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) { UseShellExecute = false });
            var socket = "/tmp/.X11-unix/X" + number;
            for (var i = 0; i < 200 && !File.Exists(socket); i++)
            {
                Thread.Sleep(50);
            }

            display.Name = File.Exists(socket) ? ":" + number : null;
            return display;
        }

        public void Dispose()
        {
            if (_server is { HasExited: false })
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }

            _server?.Dispose();
        }
    }
}
