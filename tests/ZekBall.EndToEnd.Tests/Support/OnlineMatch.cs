using System.Diagnostics;
using System.Globalization;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>
/// One online match as people run it, every part a process of its own: the backend stand-in, a dedicated server
/// started with its nine-field argument (the key taken from the backend's configuration), and scripted players
/// signed in with the backend's seed accounts. Every run has its own home; all of them reach the one backend.
/// </summary>
public sealed class OnlineMatch : IDisposable
{
    public const string LobbyName = "Lobby1";
    public const int Cost = 10;
    public const string LobbyCreated = "Lobby create success!";
    public const string RaceWatched = "online race: the server watches the runners";
    public const string MatchEnded = "Матч закончен, выиграл игрок с ID ";

    /// <summary>How long a match may take on a loaded machine before the test gives up (a match takes ~20 s here).</summary>
    public static readonly TimeSpan MatchBound = TimeSpan.FromSeconds(180);

    private readonly List<ZekballProcess> _clients = new();

    private OnlineMatch(string root, BackendProcess backend, ZekballProcess server, int serverPort)
    {
        Root = root;
        Backend = backend;
        Server = server;
        ServerPort = serverPort;
    }

    public string Root { get; }

    public BackendProcess Backend { get; }

    public ZekballProcess Server { get; }

    public int ServerPort { get; }

    /// <summary>Starts the backend and the dedicated server and waits until the server's lobby is open.</summary>
    public static OnlineMatch Start()
    {
        var root = Path.Combine(Path.GetTempPath(), "zekball-e2e-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var backend = BackendProcess.Start(root);
        var port = FreeUdpPort();
        var argument = string.Create(CultureInfo.InvariantCulture,
            $"-server_{port}_PvP race_{LobbyName}_2_127.0.0.1_Moscow_{Cost}_{BackendProcess.ConfiguredServerKey}");
        var server = ZekballProcess.Start([argument], home: Home(root, "server", backend.Port));
        var match = new OnlineMatch(root, backend, server, port);
        if (!server.WaitForOutput(LobbyCreated, ZekballProcess.StartUpBound))
        {
            var output = server.Output;
            match.Dispose();
            throw new InvalidOperationException("the dedicated server opened no lobby:\n" + output);
        }

        return match;
    }

    /// <summary>A headless scripted player signed in as <paramref name="user"/> (the seed accounts' passwords are their names).</summary>
    /// <param name="display">Plays in a window on that display instead of headless.</param>
    /// <param name="extra">Further options, after the scripted player's.</param>
    public ZekballProcess StartClient(string user, int seed, string? display = null, params string[] extra)
    {
        string[] args = ["--autoplay", "--autoplay-online", "--autoplay-user", user, "--autoplay-skill", "1",
            "--autoplay-levels", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture), .. extra];
        var client = ZekballProcess.Start(
            display == null ? ["--headless", .. args] : args,
            display,
            home: Home(Root, user, Backend.Port),
            environment: new Dictionary<string, string> { ["ZEKBALL_PASSWORD"] = user });
        _clients.Add(client);
        return client;
    }

    /// <summary>Everything the runs said, for a failing assertion's message.</summary>
    public string Dump()
    {
        var text = new System.Text.StringBuilder();
        text.Append("---- server\n").Append(Server.Output);
        for (var i = 0; i < _clients.Count; i++)
        {
            text.Append("---- client ").Append(i + 1).Append('\n').Append(_clients[i].Output);
        }

        return text.ToString();
    }

    // A home with its own copy of the content whose backend address is the shared backend.
    private static string Home(string root, string name, int backendPort)
    {
        var home = Path.Combine(root, name);
        Directory.CreateDirectory(home);
        ZekballProcess.PrepareContent(home);
        File.WriteAllText(Path.Combine(home, "content", "Settings", "ApiSettings.json"), string.Create(CultureInfo.InvariantCulture,
            $"{{ \"productionBaseAddress\": \"http://127.0.0.1:{backendPort}\", \"developmentBaseAddress\": \"http://127.0.0.1:{backendPort}\" }}"));
        return home;
    }

    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        // Each run checks its own error lines when disposed: every one is disposed, the first failure reported.
        var failures = new List<Exception>();
        foreach (var client in _clients)
        {
            Try(client.Dispose, failures);
        }

        // The server is stopped as an operator stops it, so it deletes its lobby before the backend goes.
        if (!Server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", Server.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            Server.WaitForExit(TimeSpan.FromSeconds(30));
        }

        Try(Server.Dispose, failures);
        Backend.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temp folder is cleaned by the system.
        }

        if (failures.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        }
    }

    private static void Try(Action dispose, List<Exception> failures)
    {
        try
        {
            dispose();
        }
        catch (Exception e)
        {
            failures.Add(e);
        }
    }
}
