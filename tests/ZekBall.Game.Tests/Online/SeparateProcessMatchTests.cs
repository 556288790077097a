/*
 * Starts a match server as a child dotnet process and drives two game hosts against it until both
 * have loaded the race scene. The server's first output line gives the port; a background thread
 * then collects the later lines in a list whose last entry serves as the server's status. RunAll
 * ticks both hosts by hand on the test's own thread, and events raised by the clients are noted by
 * name for its conditions to poll. Closing the server's standard input is the signal for it to
 * end.
 */
using System.Diagnostics;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Networking;

namespace ZekBall.Game.Tests.Online;

/// <summary>A match server in a process of its own and two player clients in this one, over loopback UDP.</summary>
public sealed class SeparateProcessMatchTests
{
    [Fact]
    public void Two_players_meet_on_a_server_process_get_ready_and_load_the_race_together()
    {
        using var server = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "ZekBall.MatchServer.dll"), "--players", "2", "--fps", "120", "--seconds", "60" },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var statusLines = new List<string>();
        try
        {
            // This blocking read must come before the reader thread starts, or that thread could
            // take the line. "listening 50123" gives port 50123; a server that exits at once gives
            // null, which fails the prefix check.
            var first = server.StandardOutput.ReadLine();
            Assert.StartsWith("listening ", first, StringComparison.Ordinal);
            var port = int.Parse(first!["listening ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var output = server.StandardOutput;
            // Draining the output keeps the server from blocking on a full pipe. The loop ends on
            // null, when the stream closes, and a background thread cannot keep the test process
            // alive.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = output.ReadLine()) != null)
                {
                    lock (statusLines)
                    {
                        statusLines.Add(line);
                    }
                }
            })
            { IsBackground = true };
            reader.Start();

            var root = Path.Combine(Path.GetTempPath(), "zekball-process-match", Guid.NewGuid().ToString("N"));
            var a = Client(root, "a", "Alice", port);
            var b = Client(root, "b", "Bob", port);
            var hosts = new[] { a.Host, b.Host };
            Assert.True(RunAll(hosts, () => a.Events.Contains("allPlayersInLobby") && b.Events.Contains("allPlayersInLobby")),
                "the server never said the match is full");
            Assert.True(a.Game.SendAddNewReadyPlayer());
            Assert.True(b.Game.SendAddNewReadyPlayer());
            Assert.True(RunAll(hosts, () => a.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName
                && b.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName && a.Events.Contains("allPlayersReady")));
            // Arguments are evaluated left to right, so the failure message is the status line as
            // it stood after the wait, not before it.
            Assert.True(RunAll(hosts, () => LastStatus(statusLines).Contains("scene=TestScene", StringComparison.Ordinal)
                && LastStatus(statusLines).Contains("players=2", StringComparison.Ordinal)), LastStatus(statusLines));
            Assert.NotNull(a.Net.GetPlayerObject(2));

            foreach (var c in new[] { a, b })
            {
                c.Net.Shutdown();
                c.Host.Dispose();
            }

            // The exit code can be read only once the process has ended, hence the wait in
            // between.
            server.StandardInput.Close();
            Assert.True(server.WaitForExit(10_000), "the server did not end when its input closed");
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Reached with the server still running when an assertion above has failed.
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }

    /// <summary>
    /// Locks the same list as the reader thread. Before any status line has come it returns an
    /// empty string, which contains neither "scene=" nor "players=", so polling goes on.
    /// </summary>
    private static string LastStatus(List<string> lines)
    {
        lock (lines)
        {
            return lines.Count > 0 ? lines[^1] : string.Empty;
        }
    }

    /// <summary>
    /// The limit is 20 seconds of real time, while the hosts advance a fixed 1/60 second per round
    /// and so can run ahead of the clock. A condition that already holds returns true without a
    /// tick.
    /// </summary>
    private static bool RunAll(GameHost[] hosts, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20)
            {
                return false;
            }

            foreach (var h in hosts)
            {
                h.Tick(1f / 60f);
            }

            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>
    /// A storage root per client keeps their saved settings apart. The player is created before the
    /// handlers because they add to its event list, and the connection data and address are set
    /// before the client starts.
    /// </summary>
    private static Player Client(string root, string name, string userName, int port)
    {
        var host = new GameHost(new GameHostOptions
        {
            Log = new GameLog(filePath: null, toConsole: false),
            StorageRoot = Path.Combine(root, name),
        });
        MatchPeers.RegisterScenes(host);
        host.Scenes.LoadScene(StringHelper.LobbySceneName);
        host.Settings.SetString(StringHelper.UserName, userName);
        var (net, game) = OnlineObjects.Ensure(host);
        var player = new Player(host, net, game);
        game.AllPlayersInLobby += () => player.Events.Add("allPlayersInLobby");
        game.AllPlayersReady += () => player.Events.Add("allPlayersReady");
        net.ConnectionData = MatchConnectionData.Build("lobby-" + name, "ticket-" + name);
        net.SetConnectionData("127.0.0.1", port);
        Assert.True(net.StartClient());
        return player;
    }

    private sealed record Player(GameHost Host, NetworkManager Net, NetworkGameManager Game)
    {
        public List<string> Events { get; } = new();
    }
}
