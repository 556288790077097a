using System.Diagnostics;
using System.Globalization;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.MatchServer;

/// <summary>
/// A headless match server: the game's networking layer and match manager on a host of their own, with a lobby
/// that lets everyone in. Prints "listening PORT", then once a second "status rss=BYTES clients=N players=N
/// received=N sent=N ready=N scene=NAME". Ends when its standard input closes or after --seconds.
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
            Log = log,
            StorageRoot = Path.Combine(Path.GetTempPath(), "zekball-match-server", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)),
        });
        host.Scenes.Register(StringHelper.PreloadSceneName, _ => OnlineObjects.Ensure(host));
        host.Scenes.Register(StringHelper.TestSceneName, scene => new GameObject("race", scene));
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

        game.Initialization(players);
        Console.WriteLine("listening " + network.LocalPort.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();

        var stdinClosed = false;
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() != null)
            {
            }

            stdinClosed = true;
        })
        { IsBackground = true };
        reader.Start();

        var clock = Stopwatch.StartNew();
        var nextStatus = 1.0;
        host.RunRealtime(
            () => !stdinClosed && clock.Elapsed.TotalSeconds < seconds,
            afterFrame: () =>
            {
                if (clock.Elapsed.TotalSeconds < nextStatus)
                {
                    return;
                }

                nextStatus += 1.0;
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"status rss={self.WorkingSet64} clients={network.ConnectedClientsCount} players={game.players.Count} received={network.MessagesReceived} sent={network.MessagesSent} ready={game.playersReadyCount} scene={host.Scenes.ActiveScene.Name}"));
                Console.Out.Flush();
            },
            targetFps: fps);
        network.Shutdown();
        return 0;
    }

    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
        => int.TryParse(Arg(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
