/*
 * Times complete online matches between separate backend, server and player processes, next to a
 * single race and an idle server. Run starts the backend, then one server that stays up for all
 * rounds, and then per round the lone race, the idle span and the match. Proc collects each
 * process's output, and Run follows the match by counting known lines in the server's. A wait that
 * fails throws TimeoutException, which Run turns into exit code 1. Cleanup stops the server before
 * the backend and then deletes the run's temporary folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace ZekBall.Bench;

/// <summary>
/// A whole online match of real processes, as the end-to-end test plays it: the backend stand-in, one dedicated
/// server for every round, and per round two headless scripted players (demo and rival) who sign in, join, get
/// ready and race level 1. Measured per round: the match's wall time (both players started to both back in the
/// menu and ended), the race's time on the server (the race scene up to the end of the match) and the server's
/// CPU time in that span as a share of one core. Baselines in the same rounds: one scripted player's single
/// race of level 1 (process start to its end, no sign-in) and the server's CPU share while it idles in its lobby
/// for as long as the last race took.
/// Args: [--matches N] (default 3, at most 8: each match moves 10 ZEK between the two accounts).
/// </summary>
public sealed class OnlineBench : IBenchmark
{
    /// <summary>
    /// This and the next two texts are searched for in the server's output, case-sensitively, as
    /// its phase signals. If the server's wording changes, the waits fail although the match itself
    /// works.
    /// </summary>
    private const string LobbyCreated = "Lobby create success!";
    private const string RaceWatched = "online race: the server watches the runners";
    private const string MatchEnded = "Матч закончен, выиграл игрок с ID ";
    /// <summary>
    /// Limits each single wait, not a round or the whole run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(180);

    public string Name => "online";

    public string Description => "online: a whole match of backend, server and two players; wall time and server CPU share (medians)";

    public int Run(string[] args)
    {
        // Out-of-range values are pulled in rather than refused: 0 becomes 1 and 20 becomes 8.
        var matches = Math.Clamp(RaceBenchOptions.Int(args, "--matches", 3), 1, 8);
        var root = Path.Combine(Path.GetTempPath(), "zekball-online-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Chosen here because two sides need the number: the backend's command line and the
        // ApiSettings.json written for each game process.
        var backendPort = FreeTcpPort();
        Proc? backend = null;
        Proc? server = null;
        try
        {
            // The database lies in this run's own folder, so accounts and balances do not carry
            // over from an earlier run.
            backend = Proc.Start(Path.Combine(AppContext.BaseDirectory, "ZekBall.Backend.dll"), root,
                ["--Backend:Port=" + backendPort.ToString(CultureInfo.InvariantCulture), "--Backend:DatabasePath=" + Path.Combine(root, "backend.db")]);
            if (!backend.WaitFor("Now listening on", Bound))
            {
                throw new TimeoutException("the backend did not start:\n" + backend.Text);
            }

            var udp = FreeUdpPort();
            server = Zekball(root, "server", backendPort, [$"-server_{udp}_PvP race_Lobby1_2_127.0.0.1_Moscow_10_{ServerKey()}"]);
            // No player starts before the lobby is open. The line also counts as the first one in
            // the per-round lobby count.
            if (!server.WaitFor(LobbyCreated, Bound))
            {
                throw new TimeoutException("the server opened no lobby:\n" + server.Text);
            }

            var wall = new List<double>();
            var race = new List<double>();
            var share = new List<double>();
            var single = new List<double>();
            var idle = new List<double>();
            for (var round = 1; round <= matches; round++)
            {
                // The baseline race first, then the idle server, then the match: each round alike.
                var clock = Stopwatch.StartNew();
                using (var alone = Zekball(root, "single" + round, backendPort,
                    ["--headless", "--level", "1", "--autoplay-skill", "1", "--autoplay-levels", "1", "--seed", round.ToString(CultureInfo.InvariantCulture)]))
                {
                    if (!alone.WaitExit(Bound))
                    {
                        throw new TimeoutException("the single race did not end:\n" + alone.Text);
                    }
                }

                single.Add(clock.Elapsed.TotalSeconds);

                // Idles for as long as the previous round's race, or 8 s in the first round, when
                // there is none yet.
                var idleSpan = race.Count > 0 ? race[^1] : 8.0;
                var cpu0 = server.Cpu;
                var idleClock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(idleSpan));
                // CPU time used divided by wall time, so 100 is one busy core: 0.4 s of CPU over 8
                // s gives 5 %.
                idle.Add(100 * (server.Cpu - cpu0).TotalSeconds / idleClock.Elapsed.TotalSeconds);

                // The server's output keeps the lines of earlier rounds, so counts are taken
                // before the players start and the waits ask for one more. In round 2 starts is 1
                // and the wait is for the second line.
                var lobbies = server.Count(LobbyCreated);
                var starts = server.Count(RaceWatched);
                clock.Restart();
                // Declared inside the loop body, both players are disposed at the end of their
                // round, and also when a wait throws.
                using var demo = Zekball(root, "demo" + round, backendPort, Player("demo", round), "demo");
                using var rival = Zekball(root, "rival" + round, backendPort, Player("rival", round), "rival");
                if (!server.WaitCount(RaceWatched, starts + 1, Bound))
                {
                    throw new TimeoutException("the race did not start:\n" + server.Text + demo.Text + rival.Text);
                }

                // Clock and CPU reading start together once the line is seen. WaitCount looks
                // every 20 ms, so both ends of the span can lag by about that much.
                var raceClock = Stopwatch.StartNew();
                var cpu1 = server.Cpu;
                // Uses starts for a different text, which works as long as each watched race
                // prints one end line.
                if (!server.WaitCount(MatchEnded, starts + 1, Bound))
                {
                    throw new TimeoutException("the match did not end:\n" + server.Text);
                }

                var cpu = server.Cpu - cpu1;
                raceClock.Stop();
                // Waiting for the next lobby line as well puts the server back in its lobby before
                // the following round measures it idle.
                if (!demo.WaitExit(Bound) || !rival.WaitExit(Bound) || !server.WaitCount(LobbyCreated, lobbies + 1, Bound))
                {
                    throw new TimeoutException("the players or the server did not go on:\n" + demo.Text + rival.Text);
                }

                // Spans from just before the first player's launch until both have exited and the
                // new lobby is announced, so process start and sign-in are included.
                wall.Add(clock.Elapsed.TotalSeconds);
                race.Add(raceClock.Elapsed.TotalSeconds);
                share.Add(100 * cpu.TotalSeconds / raceClock.Elapsed.TotalSeconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: match {wall[^1]:F1} s (race {race[^1]:F1} s, server CPU {share[^1]:F1} % of a core); single race {single[^1]:F1} s; idle server {idle[^1]:F1} %; load {StartupBench.Load()}"));
            }

            var m = Stats.Median(wall);
            var s = Stats.Median(single);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"online: median match {m:F1} s vs single race of level 1 {s:F1} s (x{m / s:F2}); race {Stats.Median(race):F1} s; server CPU during the race {Stats.Median(share):F1} % of one core vs {Stats.Median(idle):F1} % idle in its lobby; {matches} matches; load {StartupBench.Load()}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verdict: goal (report the end-to-end match's wall time and the dedicated server's CPU share during the race): match {m:F1} s, server {Stats.Median(share):F1} % of one core"));
            // No threshold is applied: finishing the matches is success, and the figures are for
            // reading.
            return 0;
        }
        catch (TimeoutException e)
        {
            // Only the waits' own exception ends here; other failures pass on to the caller after
            // the cleanup below.
            Console.Error.WriteLine("online: " + e.Message);
            return 1;
        }
        finally
        {
            // The server goes first so that the backend is still running while it deletes its
            // lobby.
            server?.Dispose();
            backend?.Dispose();
            try
            {
                // Comes after both processes are stopped, as they work inside this folder. A
                // failed delete only leaves temporary files behind and does not change the result.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // The dedicated servers' key of the backend's shipped configuration.
    private static string ServerKey()
    {
        using var stream = typeof(ZekBall.Backend.BackendApp).Assembly.GetManifestResourceStream("ZekBall.Backend.appsettings.json")!;
        using var json = System.Text.Json.JsonDocument.Parse(stream);
        // Takes the first listed key. Reading it from the backend's embedded settings keeps the
        // server's argument in step with them.
        return json.RootElement.GetProperty("Backend").GetProperty("ServerKeys")[0].GetString()!;
    }

    /// <summary>
    /// Both players of a round get the same seed, ten times the round number: 10 in round 1, 20 in
    /// round 2.
    /// </summary>
    private static string[] Player(string user, int round) =>
        ["--headless", "--autoplay", "--autoplay-online", "--autoplay-user", user, "--autoplay-skill", "1", "--autoplay-levels", "1",
            "--seed", (round * 10).ToString(CultureInfo.InvariantCulture)];

    // A zekball run with its own home whose content reaches the shared backend.
    private static Proc Zekball(string root, string name, int backendPort, string[] args, string? password = null)
    {
        var home = Path.Combine(root, name);
        Directory.CreateDirectory(home);
        // Each process needs its own copy of the content because the address file in it is
        // overwritten next.
        var content = StartupBench.CopyContent(home);
        File.WriteAllText(Path.Combine(content, "Settings", "ApiSettings.json"), string.Create(CultureInfo.InvariantCulture,
            $"{{ \"productionBaseAddress\": \"http://127.0.0.1:{backendPort}\", \"developmentBaseAddress\": \"http://127.0.0.1:{backendPort}\" }}"));
        // Home, config and data all point below this process's folder, so its files stay apart
        // from the other processes' and from the user's own.
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        // Handed over in the environment, not on the command line. With null the variable stays
        // unset, since Proc.Start removes an inherited one.
        if (password != null)
        {
            env["ZEKBALL_PASSWORD"] = password;
        }

        return Proc.Start(Path.Combine(AppContext.BaseDirectory, "zekball.dll"), home, ["--content", content, .. args], env);
    }

    private static int FreeTcpPort()
    {
        // Binding to port 0 makes the system choose. The number is read while the probe is bound,
        // and the port is released on return for the real process to take.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>One process with its output kept line by line.</summary>
    private sealed class Proc : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// The output callbacks add lines while Run's thread enumerates them; a plain list would
        /// throw when changed during enumeration.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        private Proc(Process process) => _process = process;

        public static Proc Start(string dll, string folder, string[] args, Dictionary<string, string>? env = null)
        {
            var info = StartupBench.Launcher(dll, args);
            info.WorkingDirectory = folder;
            // Inherited values are removed before the caller's are applied, so a given password
            // survives while one from the surrounding shell does not.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("ZEKBALL_PASSWORD");
            foreach (var (key, value) in env ?? new Dictionary<string, string>())
            {
                info.Environment[key] = value;
            }

            var run = new Proc(new Process { StartInfo = info });
            // Both handlers are attached before the start so that no line is missed. Reading both
            // streams continuously also keeps the child from blocking on a full pipe.
            run._process.OutputDataReceived += (_, e) => run.Add(e.Data);
            run._process.ErrorDataReceived += (_, e) => run.Add(e.Data);
            run._process.Start();
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        public string Text
        {
            get
            {
                var text = new StringBuilder();
                foreach (var line in _lines)
                {
                    text.AppendLine(line);
                }

                return text.ToString();
            }
        }

        public TimeSpan Cpu
        {
            get
            {
                // Process caches what it has read, so without the refresh a second reading could
                // repeat the first and the difference would be 0.
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public int Count(string part)
        {
            var count = 0;
            foreach (var line in _lines)
            {
                if (line.Contains(part, StringComparison.Ordinal))
                {
                    count++;
                }
            }

            return count;
        }

        public bool WaitFor(string part, TimeSpan timeout) => WaitCount(part, 1, timeout);

        /// <summary>
        /// Waits until the text has appeared in the given number of lines since the process
        /// started, not since this call. Returns false when time runs out or the process exits
        /// first.
        /// </summary>
        public bool WaitCount(string part, int times, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (Count(part) < times)
            {
                if (DateTime.UtcNow >= until || _process.HasExited)
                {
                    // Counts once more, because the line may have arrived between the loop's check
                    // and this one.
                    return Count(part) >= times;
                }

                Thread.Sleep(20);
            }

            return true;
        }

        public bool WaitExit(TimeSpan timeout) => _process.WaitForExit(timeout);

        private void Add(string? line)
        {
            // A null marks the end of a stream and is not a line.
            if (line != null)
            {
                _lines.Enqueue(line);
            }
        }

        /// <summary>
        /// Asks a running process to stop with SIGTERM, allows it 20 s and then kills it with its
        /// children. One that has already exited is only released.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    // The server deletes its lobby on SIGTERM; the rest simply go.
                    using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
                    {
                        term.WaitForExit();
                    }

                    if (!_process.WaitForExit(20_000))
                    {
                        _process.Kill(entireProcessTree: true);
                    }
                }
            }
            catch (InvalidOperationException)
            {
            }

            _process.Dispose();
        }
    }
}
