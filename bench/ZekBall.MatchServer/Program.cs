using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ZekBall.Game.Content;
using ZekBall.Game.Online;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.MatchServer;

/// <summary>
/// A headless match server: the game's networking layer and match manager on a host of their own, with a lobby
/// that lets everyone in. Prints "listening PORT", then once a second "status rss=BYTES clients=N players=N
/// received=N sent=N ready=N scene=NAME finish=Z roads=N". Ends when its standard input closes or after --seconds.
/// With --race the race scene is the game's own (the level built headless, the referee watching the runners;
/// --level N is the level it races, else the content's pool; --seed N seeds its generator, so runs race the
/// same roads). Frame costs: a line "mark" on standard input
/// starts counting the race's frames afresh, "frames" prints "frames n=N median_us=U p99_us=U max_us=U gc0=N"
/// and "frame_us U,U,..." for the frames counted since (each frame: the host's tick, simulation and networking, without the sleep).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var port = IntArg(args, "--port", 0);
        var players = IntArg(args, "--players", 2);
        var fps = IntArg(args, "--fps", 60);
        var seconds = IntArg(args, "--seconds", 120);
        using var log = new GameLog(filePath: Arg(args, "--log"), toConsole: false);
        using var host = new GameHost(new GameHostOptions
        {
            Seed = Arg(args, "--seed") != null ? IntArg(args, "--seed", 0) : null,
            Log = log,
            StorageRoot = Path.Combine(Path.GetTempPath(), "zekball-match-server", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)),
        });
        host.Scenes.Register(StringHelper.PreloadSceneName, _ => OnlineObjects.Ensure(host));
        var race = Array.IndexOf(args, "--race") >= 0;
        if (race)
        {
            GameScenes.RegisterOnlineRace(host);
        }
        else
        {
            host.Scenes.Register(StringHelper.TestSceneName, scene => new GameObject("race", scene));
        }

        host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        var lobby = new GameObject("Lobby", host.Scenes.ActiveScene).AddComponent<OpenLobby>();
        host.Scenes.KeepAlive(lobby.GameObject);
        var (network, game) = OnlineObjects.Ensure(host);
        network.SetConnectionData("0.0.0.0", port, "127.0.0.1");
        network.Settings.MessagesPerSecondBudget = IntArg(args, "--budget", network.Settings.MessagesPerSecondBudget);
        if (!network.StartServer())
        {
            Console.Error.WriteLine("cannot listen on port " + port);
            return 1;
        }

        if (IntArg(args, "--level", 0) is var level and > 0)
        {
            game.onlineRaceSettings = new OnlineRaceSettings { levels = new List<int> { level } };
        }

        game.Initialization(players);
        Console.WriteLine("listening " + network.LocalPort.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();

        var stdinClosed = false;
        var commands = new ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null)
            {
                commands.Enqueue(line.Trim());
            }

            stdinClosed = true;
        })
        { IsBackground = true };
        reader.Start();

        var frames = new List<double>(1 << 16);
        var gcAtMark = GC.CollectionCount(0);
        long frameStart = 0;
        var clock = Stopwatch.StartNew();
        var nextStatus = 1.0;
        host.RunRealtime(
            () => !stdinClosed && clock.Elapsed.TotalSeconds < seconds,
            beforeFrame: () => frameStart = Stopwatch.GetTimestamp(),
            afterFrame: () =>
            {
                if (host.Scenes.ActiveScene.Name == StringHelper.TestSceneName && frames.Count < frames.Capacity)
                {
                    frames.Add(Stopwatch.GetElapsedTime(frameStart).TotalMicroseconds);
                }

                while (commands.TryDequeue(out var command))
                {
                    if (command == "mark")
                    {
                        frames.Clear();
                        gcAtMark = GC.CollectionCount(0);
                    }
                    else if (command == "frames")
                    {
                        Console.WriteLine(FrameReport(frames, GC.CollectionCount(0) - gcAtMark));
                        Console.WriteLine("frame_us " + string.Join(',', frames.ConvertAll(f => f.ToString("F1", CultureInfo.InvariantCulture))));
                        Console.Out.Flush();
                    }
                }

                if (clock.Elapsed.TotalSeconds < nextStatus)
                {
                    return;
                }

                nextStatus += 1.0;
                using var self = Process.GetCurrentProcess();
                var referee = host.Scenes.FindObjectOfType<OnlineRaceLogic>();
                var roads = host.Scenes.FindObjectOfType<LevelFeature>()?.levelSettings.roadsNum ?? 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"status rss={self.WorkingSet64} clients={network.ConnectedClientsCount} players={game.players.Count} received={network.MessagesReceived} sent={network.MessagesSent} ready={game.playersReadyCount} scene={host.Scenes.ActiveScene.Name} finish={referee?.finishZ ?? float.NaN} roads={roads}"));
                Console.Out.Flush();
            },
            targetFps: fps);
        network.Shutdown();
        return 0;
    }

    private static string FrameReport(List<double> frames, int gc0)
    {
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        double At(double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Round(p * (sorted.Length - 1))];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames n={sorted.Length} median_us={At(0.5):F1} p99_us={At(0.99):F1} max_us={At(1.0):F1} gc0={gc0}");
    }

    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
        => int.TryParse(Arg(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
