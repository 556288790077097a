/*
 * Measures how long a match server's frames take while scripted clients race on it, and turns that
 * into a pass or fail exit code. Run alternates matches of two and of the larger client count,
 * pooling the frame times of each count over the rounds. For each match RaceRun starts a fresh
 * server process, connects the clients from this process, takes them through admission, ready and
 * race start, and then has the server report on a measured window. All waiting goes through
 * TickUntil, which also ticks the clients, so they only make progress while something is being
 * waited for. Server state is read from its latest text lines, picked by prefix.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;

namespace ZekBall.Bench;

/// <summary>
/// The dedicated server's frame during an online race: a match server process (bench/ZekBall.MatchServer with
/// --race: the game's race scene built headless, the referee watching every runner, the networking layer at 60
/// frames a second) and real UDP clients on 127.0.0.1 that declare ready and then run their player objects down
/// the level at a runner's speed (the server seeded alike in every run, so every run races the same roads), their transforms sent at the player object's own rate (30 a second). The server
/// times each frame's tick (simulation and networking, without the sleep that paces the frame). A match of 8 is
/// measured against the shipped match of 2, interleaved in the same run, and the 8-client p99 against the 16.7 ms
/// of a 60 Hz frame.
/// </summary>
public sealed class OnlineServerBench : IBenchmark
{
    private const double FrameMs = 1000.0 / 60.0;
    private const float RunnerSpeed = 5f;
    /// <summary>
    /// Racing time that passes before "mark" is sent, so the start of the race stays out of the
    /// measured window.
    /// </summary>
    private const double SettleSeconds = 2;

    // The server's seed: level 3 drawn from it has three roads, the busiest scene a race has.
    private const int DefaultSeed = 1;

    public string Name => "online-server";

    public string Description => "dedicated server's frame (simulation + networking) racing 8 UDP clients, vs 2";

    /// <summary>
    /// Returns 0 only when the larger match's p99 is under the frame time; a missed goal and a
    /// match that could not be run both return 1. With the defaults there are four matches of 10 s,
    /// so at 60 frames a second each client count gathers about 1,200 frames and its p99 rests on
    /// the slowest dozen.
    /// </summary>
    public int Run(string[] args)
    {
        var seconds = RaceBenchOptions.Int(args, "--seconds", 10);
        var rounds = RaceBenchOptions.Int(args, "--rounds", 2);
        var level = RaceBenchOptions.Int(args, "--level", 3);
        var big = RaceBenchOptions.Int(args, "--clients", 8);
        var seed = RaceBenchOptions.Int(args, "--seed", DefaultSeed);
        // Keyed by client count. With --clients 2 the second entry replaces the first and both
        // matches of a round fill the same list, so the printed ratio to the baseline is 1.
        var samples = new Dictionary<int, List<double>> { [2] = new(), [big] = new() };
        // Distinct road counts seen: one number while every match draws the same level, several
        // joined by "or" if they differ.
        var roads = new HashSet<int>();
        for (var r = 0; r < rounds; r++)
        {
            foreach (var count in new[] { 2, big })
            {
                var run = RaceRun(count, level, seed, seconds);
                // One failed match ends the whole bench, so a verdict is never given on a partial
                // set of rounds. RaceRun has already printed the reason if the race itself failed.
                if (run == null)
                {
                    return 1;
                }

                // Frames are pooled in microseconds, so the final percentiles are taken over all
                // rounds together and not averaged per round. Each printout divides by 1000 for
                // milliseconds.
                samples[count].AddRange(run.Value.Frames);
                roads.Add(run.Value.Roads);
                Console.WriteLine($"round {r + 1}, {count} clients: {run.Value.Frames.Count} race frames, median {Stats.F(Stats.Median(run.Value.Frames) / 1000, 3)} ms, "
                    + $"p99 {Stats.F(Stats.Percentile(run.Value.Frames, 0.99) / 1000, 3)} ms, max {Stats.F(run.Value.Frames.Max() / 1000, 3)} ms, "
                    + $"gen-0 collections {run.Value.Gc0}, server took {Stats.F(run.Value.InPerSecond)} messages/s ({Stats.F(run.Value.InPerSecond / count)} a client; the player object sends at most 30) and sent {Stats.F(run.Value.OutPerSecond)}/s, {run.Value.Roads} roads");
            }
        }

        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        var baseline = samples[2];
        var eight = samples[big];
        Console.WriteLine($"level {level} ({string.Join(" or ", roads)} roads): {big} runners share the side roads on the clients' screens; "
            + "the server referees every runner by its own reports, whatever the roads");
        Console.WriteLine($"server frame, 2 clients racing (baseline): median {Stats.F(Stats.Median(baseline) / 1000, 3)} ms, p99 {Stats.F(Stats.Percentile(baseline, 0.99) / 1000, 3)} ms ({baseline.Count} frames)");
        Console.WriteLine($"server frame, {big} clients racing: median {Stats.F(Stats.Median(eight) / 1000, 3)} ms, p99 {Stats.F(Stats.Percentile(eight, 0.99) / 1000, 3)} ms ({eight.Count} frames), "
            + $"{Stats.F(Stats.Median(eight) / Stats.Median(baseline), 2)}x the baseline's median; load average {load}");
        var p99 = Stats.Percentile(eight, 0.99) / 1000;
        var pass = p99 < FrameMs;
        Console.WriteLine($"verdict: server frame with {big} clients racing p99 {Stats.F(p99, 3)} ms, median {Stats.F(Stats.Median(eight) / 1000, 3)} ms "
            + $"(goal: within the {Stats.F(FrameMs, 1)} ms frame of 60 Hz): {(pass ? "PASS" : "FAIL")}");
        return pass ? 0 : 1;
    }

    /// <summary>
    /// Frames holds microseconds, one entry per server frame; the two rates are messages per second
    /// over the measured window, for all clients together.
    /// </summary>
    private readonly record struct RunFigures(List<double> Frames, int Gc0, double InPerSecond, double OutPerSecond, int Roads);

    /// <summary>
    /// Plays one match from server start to shutdown and returns its figures, or null when the
    /// server, the admission, the race start or the window failed. The clients are closed in the
    /// finally block, before the server is disposed on leaving the method.
    /// </summary>
    private static RunFigures? RaceRun(int count, int level, int seed, int seconds)
    {
        // The server is given 90 s on top of the window because admission may take up to 30 s and
        // the race start up to 60 s before measuring begins.
        using var server = MatchServerProcess.Start(
            "--players", count.ToString(CultureInfo.InvariantCulture), "--race", "--level", level.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--fps", "60", "--seconds", (seconds + 90).ToString(CultureInfo.InvariantCulture));
        if (server == null)
        {
            return null;
        }

        var clients = new List<(GameHost Host, NetworkManager Net, NetworkGameManager Game)>();
        try
        {
            var port = server.Port;

            for (var i = 0; i < count; i++)
            {
                // Each client has a host and a storage folder of its own, so clients living in one
                // process do not share settings such as the user name set below.
                var host = new GameHost(new GameHostOptions
                {
                    Log = new GameLog(filePath: null, toConsole: false),
                    StorageRoot = Path.Combine(Path.GetTempPath(), "zekball-online-server-bench", Guid.NewGuid().ToString("N")),
                });
                // The clients' scenes hold a single object each: RaceReady needs to see the scene
                // change by name, not the game's content.
                host.Scenes.Register(StringHelper.LobbySceneName, scene => new GameObject("menu", scene));
                host.Scenes.Register(StringHelper.TestSceneName, scene => new GameObject("race", scene));
                host.Scenes.LoadScene(StringHelper.LobbySceneName);
                host.Settings.SetString(StringHelper.UserName, "Runner" + i);
                var (net, game) = OnlineObjects.Ensure(host);
                // The connection data and the address must be in place before StartClient; the
                // lobby and ticket ids differ per client.
                net.ConnectionData = MatchConnectionData.Build("lobby-" + i, "ticket-" + i);
                net.SetConnectionData("127.0.0.1", port);
                net.StartClient();
                clients.Add((host, net, game));
            }

            var clock = Stopwatch.StartNew();
            // Time of the latest client tick, carried by reference through every TickUntil call so
            // that the first tick of a call also covers the time since the previous one.
            var last = 0.0;
            // Both sides have to agree: each client has its own player object, and the server
            // counts them all.
            if (!TickUntil(clients, clock, ref last, () => Identified(clients) && server.Last("status ").Contains("players=" + count, StringComparison.Ordinal), 30))
            {
                Console.Error.WriteLine($"the {count} clients were not all admitted and identified: " + server.Last("status "));
                return null;
            }

            foreach (var c in clients)
            {
                c.Game.SendAddNewReadyPlayer();
            }

            // Waits for the finish position as well as the scenes, since the runners' speed is
            // worked out from it next.
            if (!TickUntil(clients, clock, ref last, () => RaceReady(clients, server.Last("status ")), 60))
            {
                Console.Error.WriteLine("the race did not start: " + server.Last("status "));
                return null;
            }

            var status = server.Last("status ");
            var finish = (float)MatchServerProcess.Field(status, "finish");
            var roads = (int)MatchServerProcess.Field(status, "roads");

            // Every runner keeps going through the measured window and none reaches the finish, which would end it.
            var start = PlayerTemplates.RunnerStart.Z;
            var runFor = SettleSeconds + seconds + 2;
            // Caps the speed so that the fastest runner covers at most 80 % of the road in the
            // settling time, the window and 2 s more. With a 10 s window that is 14 s: a 70-unit
            // road gives 0.8 * 70 / 14 = 4 instead of 5, and from 87.5 units on the full 5
            // applies.
            var speed = MathF.Min(RunnerSpeed, 0.8f * (finish - start) / (float)runFor);
            var raceStart = clock.Elapsed.TotalSeconds;
            TickUntil(clients, clock, ref last, () => clock.Elapsed.TotalSeconds - raceStart > SettleSeconds, 10, raceStart, speed);

            // The server's counters are running totals, so this line is kept to subtract from the
            // one read after the window.
            var before = server.Last("status ");
            server.Send("mark");
            var window = clock.Elapsed.TotalSeconds;
            TickUntil(clients, clock, ref last, () => clock.Elapsed.TotalSeconds - window > seconds, seconds + 5, raceStart, speed);
            // From here on window is the length really elapsed, not the start time. It runs
            // slightly over the requested seconds because the condition is checked once per client
            // pass, and the rates divide by it.
            window = clock.Elapsed.TotalSeconds - window;
            server.Send("frames");
            // The runners keep moving while the reply is awaited. Requiring a status line other
            // than the earlier one keeps the counter differences from being taken between a line
            // and itself.
            TickUntil(clients, clock, ref last, () => server.Last("frame_us ").Length > 0 && server.Last("status ") != before, 10, raceStart, speed);
            var after = server.Last("status ");
            // A client lost or a scene left during the window would mean frames timed under a
            // lighter load, so such a match is rejected.
            if (MatchServerProcess.Field(after, "clients") != count || !after.Contains("scene=" + StringHelper.TestSceneName, StringComparison.Ordinal))
            {
                Console.Error.WriteLine("the race did not run through the window: " + after);
                return null;
            }

            var summary = server.Last("frames ");
            var frames = new List<double>();
            foreach (var v in server.Last("frame_us ")["frame_us ".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                frames.Add(double.Parse(v, CultureInfo.InvariantCulture));
            }

            var received = (MatchServerProcess.Field(after, "received") - MatchServerProcess.Field(before, "received")) / window;
            var sent = (MatchServerProcess.Field(after, "sent") - MatchServerProcess.Field(before, "sent")) / window;
            return new RunFigures(frames, (int)MatchServerProcess.Field(summary, "gc0"), received, sent, roads);
        }
        finally
        {
            foreach (var (host, net, _) in clients)
            {
                net.Shutdown();
                host.Dispose();
            }
        }
    }

    /// <summary>
    /// True once the server is in the race scene with a known finish (NaN means there is none yet)
    /// and every client has switched to that scene too.
    /// </summary>
    private static bool RaceReady(List<(GameHost Host, NetworkManager Net, NetworkGameManager Game)> clients, string status)
    {
        if (!status.Contains("scene=" + StringHelper.TestSceneName, StringComparison.Ordinal) || float.IsNaN((float)MatchServerProcess.Field(status, "finish")))
        {
            return false;
        }

        foreach (var c in clients)
        {
            if (c.Host.Scenes.ActiveScene.Name != StringHelper.TestSceneName)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Ticks the clients until the condition holds; runners run once the race is on.</summary>
    private static bool TickUntil(List<(GameHost Host, NetworkManager Net, NetworkGameManager Game)> clients, Stopwatch clock, ref double last,
        Func<bool> done, double timeoutSeconds, double? raceStart = null, float speed = 0f)
    {
        // The condition is tested before the deadline: one that already holds returns true without
        // a single tick, and false always means the time ran out.
        var until = clock.Elapsed.TotalSeconds + timeoutSeconds;
        while (!done())
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now > until)
            {
                return false;
            }

            var dt = (float)(now - last);
            last = now;
            for (var i = 0; i < clients.Count; i++)
            {
                var (host, net, _) = clients[i];
                // Without raceStart no player is looked up, so the clients are ticked but not
                // moved.
                var player = raceStart != null && net.IsConnectedClient ? net.GetPlayerObject(net.LocalClientId) : null;
                if (player != null)
                {
                    // Runners a little apart in speed, as a race has them.
                    var z = PlayerTemplates.RunnerStart.Z + ((float)(now - raceStart!.Value) * speed * (1f - (0.02f * i)));
                    player.Transform.Position = new Vector3(0f, 0f, z);
                }

                host.Tick(dt);
            }

            // Client frames at about 120 a second, so that the player object's 30 sends a second are met on a busy machine.
            Thread.Sleep(Math.Max(0, 8 - (int)((clock.Elapsed.TotalSeconds - now) * 1000)));
        }

        return true;
    }

    /// <summary>
    /// Being connected is not enough: the client's own player object must have arrived, as that is
    /// what TickUntil moves.
    /// </summary>
    private static bool Identified(List<(GameHost Host, NetworkManager Net, NetworkGameManager Game)> clients)
    {
        foreach (var c in clients)
        {
            if (!c.Net.IsConnectedClient || c.Net.GetPlayerObject(c.Net.LocalClientId) == null)
            {
                return false;
            }
        }

        return true;
    }
}
