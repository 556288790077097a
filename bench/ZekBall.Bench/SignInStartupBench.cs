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
    private const string SignInShown = "screen 'ZekBall — Sign in' shown";
    private const double Goal = 3.0;

    public string Name => "startup-signin";

    public string Description => "startup-signin: launch to the loading screen and to the sign-in screen, zekball vs a bare raylib window (ms, medians)";

    public int Run(string[] args)
    {
        var runs = RaceBenchOptions.Int(args, "--runs", 10);
        var warmup = RaceBenchOptions.Int(args, "--warmup", 2);
        var root = Path.Combine(Path.GetTempPath(), "zekball-signin-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var display = StartupBench.Display.Open();
        if (display.Name == null)
        {
            Console.Error.WriteLine("startup-signin: needs DISPLAY or Xvfb on PATH (bash .ci/run installs xvfb)");
            return 2;
        }

        try
        {
            var content = StartupBench.CopyContent(root);
            string[] lines = [LaunchTimer.FirstFrame, SignInShown];
            LaunchContender Zekball(string label, string path) =>
                new(label, StartupBench.Launcher(path, ["--content", content]), root, lines, until: 1, letExit: false);
            var bare = new LaunchContender("bare window", StartupBench.Launcher(Path.Combine(AppContext.BaseDirectory, "ZekBall.BareWindow.dll"), []),
                root, [LaunchTimer.FirstFrame], until: 0, letExit: true);
            var ours = Zekball("zekball", StartupBench.Text(args, "--zekball") ?? Path.Combine(AppContext.BaseDirectory, "zekball.dll"));
            List<LaunchContender> all = [bare, ours];
            for (var i = 0; i < args.Length - 1; i++)
            {
                if (args[i] == "--also")
                {
                    all.Add(Zekball(args[i + 1], args[i + 1]));
                }
            }

            LaunchTimer.RunRounds(all, display.Name, warmup, runs);
            var b = bare.Median(0);
            var l = ours.Median(0);
            var s = ours.Median(1);
            Console.WriteLine($"startup-signin: {runs} runs each, alternating, {ours.Info.FileName} {string.Join(' ', ours.Info.ArgumentList)} ({Environment.ProcessorCount} cores, load {StartupBench.Load()})");
            Console.WriteLine($"  bare window first frame       median {Stats.F(b, 0)} ms (p90 {Stats.F(bare.Percentile(0, 0.9), 0)})");
            Console.WriteLine($"  zekball loading screen        median {Stats.F(l, 0)} ms = {Stats.F(l / b, 2)}x");
            Console.WriteLine($"  zekball sign-in screen        median {Stats.F(s, 0)} ms = {Stats.F(s / b, 2)}x (p90 {Stats.F(ours.Percentile(1, 0.9), 0)})");
            foreach (var other in all.GetRange(2, all.Count - 2))
            {
                Console.WriteLine($"  also {other.Label}: loading screen median {Stats.F(other.Median(0), 0)} ms = {Stats.F(other.Median(0) / b, 2)}x, sign-in screen {Stats.F(other.Median(1), 0)} ms = {Stats.F(other.Median(1) / b, 2)}x");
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
            StartupBench.DeleteQuietly(root);
        }
    }
}
