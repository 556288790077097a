using System.Diagnostics;

namespace ZekBall.Bench;

/// <summary>
/// Launch to the sign-in screen: the zekball executable from a fresh process (no stored sign-in, its backend hosted
/// in the process) up to the frame that first shows the sign-in form (its "screen 'ZekBall — Sign in' shown" line,
/// after the loading screen, the start-up scene and the version check), and its loading screen's first frame,
/// against a bare raylib window's first frame, alternating run by run. Runs under Xvfb when no DISPLAY is set.
/// Args: [--runs N] (each, default 10) [--warmup N] (default 2) [--zekball PATH] (a published executable instead
/// of the zekball.dll built beside the bench) [--also PATH] (another zekball, say an older build, timed in the same
/// rounds for comparison; may be given more than once). Each build runs in a home of its own, so one build's
/// start-up profile and database never serve another's start.
/// </summary>
public sealed class SignInStartupBench : IBenchmark
{
    private const string FirstFrame = "first frame drawn";
    private const string SignInShown = "screen 'ZekBall — Sign in' shown";
    private const double Goal = 3.0;

    public string Name => "startup-signin";

    public string Description => "startup-signin: launch to the loading screen and to the sign-in screen, zekball vs a bare raylib window (ms, medians)";

    public int Run(string[] args)
    {
        var runs = RaceBenchOptions.Int(args, "--runs", 10);
        var warmup = RaceBenchOptions.Int(args, "--warmup", 2);
        var home = Path.Combine(Path.GetTempPath(), "zekball-signin-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        using var display = StartupBench.Display.Open();
        if (display.Name == null)
        {
            Console.Error.WriteLine("startup-signin: needs DISPLAY or Xvfb on PATH (bash .ci/run installs xvfb)");
            return 2;
        }

        try
        {
            var content = StartupBench.CopyContent(home);
            var ours = StartupBench.Launcher(StartupBench.Text(args, "--zekball") ?? Path.Combine(AppContext.BaseDirectory, "zekball.dll"), ["--content", content]);
            var bare = StartupBench.Launcher(Path.Combine(AppContext.BaseDirectory, "ZekBall.BareWindow.dll"), []);
            var oursHome = HomeOf(home, "zekball");
            var bareHome = HomeOf(home, "bare");
            var others = new List<(string Path, ProcessStartInfo Info, string Home, List<double> Loading, List<double> SignIn)>();
            for (var i = 0; i < args.Length - 1; i++)
            {
                if (args[i] == "--also")
                {
                    others.Add((args[i + 1], StartupBench.Launcher(args[i + 1], ["--content", content]), HomeOf(home, "also" + others.Count), [], []));
                }
            }

            for (var i = 0; i < warmup; i++)
            {
                Time(ours, oursHome, display.Name, SignInShown);
                Time(bare, bareHome, display.Name, FirstFrame);
                foreach (var other in others)
                {
                    Time(other.Info, other.Home, display.Name, SignInShown);
                }
            }

            var loading = new List<double>();
            var signIn = new List<double>();
            var bareMs = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bareMs.Add(Time(bare, bareHome, display.Name, FirstFrame).Until);
                var (first, until) = Time(ours, oursHome, display.Name, SignInShown);
                loading.Add(first);
                signIn.Add(until);
                foreach (var other in others)
                {
                    var (otherFirst, otherUntil) = Time(other.Info, other.Home, display.Name, SignInShown);
                    other.Loading.Add(otherFirst);
                    other.SignIn.Add(otherUntil);
                }
            }

            var b = Stats.Median(bareMs);
            var l = Stats.Median(loading);
            var s = Stats.Median(signIn);
            Console.WriteLine($"startup-signin: {runs} runs each, alternating, {ours.FileName} {string.Join(' ', ours.ArgumentList)} ({Environment.ProcessorCount} cores, load {StartupBench.Load()})");
            Console.WriteLine($"  bare window first frame       median {Stats.F(b, 0)} ms (p90 {Stats.F(Stats.Percentile(bareMs, 0.9), 0)})");
            Console.WriteLine($"  zekball loading screen        median {Stats.F(l, 0)} ms = {Stats.F(l / b, 2)}x");
            Console.WriteLine($"  zekball sign-in screen        median {Stats.F(s, 0)} ms = {Stats.F(s / b, 2)}x (p90 {Stats.F(Stats.Percentile(signIn, 0.9), 0)})");
            foreach (var other in others)
            {
                var ol = Stats.Median(other.Loading);
                var os = Stats.Median(other.SignIn);
                Console.WriteLine($"  also {other.Path}: loading screen median {Stats.F(ol, 0)} ms = {Stats.F(ol / b, 2)}x, sign-in screen {Stats.F(os, 0)} ms = {Stats.F(os / b, 2)}x");
            }

            var ratio = s / b;
            Console.WriteLine($"verdict: sign-in screen / bare window first frame = {Stats.F(ratio, 2)}x (goal: within {Stats.F(Goal, 1)}x) -> {(ratio <= Goal ? "MET" : "NOT MET")}");
            return 0;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("startup-signin: " + e.Message);
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string HomeOf(string root, string name)
    {
        var home = Path.Combine(root, name);
        Directory.CreateDirectory(home);
        return home;
    }

    // Milliseconds from the process start to its first-frame line and to the line it waits for; then it is stopped.
    private static (double First, double Until) Time(ProcessStartInfo info, string home, string display, string until)
    {
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = home;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using var reached = new ManualResetEventSlim();
        var first = double.NaN;
        var at = 0.0;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = new Process { StartInfo = info };
        long started = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            output.Enqueue(e.Data);
            if (double.IsNaN(first) && e.Data.Contains(FirstFrame, StringComparison.Ordinal))
            {
                first = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }

            if (!reached.IsSet && e.Data.Contains(until, StringComparison.Ordinal))
            {
                at = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                reached.Set();
            }
        };
        started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = reached.Wait(TimeSpan.FromSeconds(60));
        if (!process.WaitForExit(seen && until == FirstFrame ? 30_000 : 0))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        if (!seen)
        {
            throw new TimeoutException("no '" + until + "' line:\n" + string.Join('\n', output));
        }

        return (double.IsNaN(first) ? at : first, at);
    }
}
