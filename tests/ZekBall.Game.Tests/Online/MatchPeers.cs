using System.Diagnostics;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Online;

/// <summary>
/// A dedicated match server on the backend fixture's host (its reports reach the real backend on loopback) and
/// player clients, each a host of its own, all on real UDP sockets on 127.0.0.1, ticked together.
/// </summary>
public sealed class MatchPeers : IAsyncDisposable
{
    private readonly List<Client> _clients = new();

    private MatchPeers(BackendClientFixture fx)
    {
        Fx = fx;
    }

    public BackendClientFixture Fx { get; }

    public GameHost Server => Fx.Host;

    public NetworkManager ServerNet { get; private set; } = null!;

    public NetworkGameManager ServerGame { get; private set; } = null!;

    public MatchLobby Lobby { get; private set; } = null!;

    public TempDataSaver Saver { get; private set; } = null!;

    public int AliceId { get; private set; }

    public int BobId { get; private set; }

    public IReadOnlyList<Client> Clients => _clients;

    public int Port => ServerNet.LocalPort;

    public static async Task<MatchPeers> StartAsync(int playerCount, params string[] members)
    {
        var fx = await BackendClientFixture.StartAsync();
        var peers = new MatchPeers(fx);
        Assert.Equal(LumoApiSuccess, fx.SignIn("bob"));
        peers.BobId = fx.UserId;
        Assert.Equal(LumoApiSuccess, fx.SignIn("alice"));
        peers.AliceId = fx.UserId;
        RegisterScenes(fx.Host);
        peers.Saver = SessionObjects.Ensure(fx.Host).Saver;
        peers.Saver.Role = Role.Server;
        peers.Saver.ServerApiKey = BackendClientFixture.ServerKey;
        peers.Saver.LobbyName = "DevTestLobby_Moscow1";
        peers.Saver.MatchCost = 10;
        peers.Lobby = new GameObject("Lobby", fx.Host.Scenes.ActiveScene).AddComponent<MatchLobby>();
        fx.Host.Scenes.KeepAlive(peers.Lobby.GameObject);
        foreach (var member in members)
        {
            peers.Lobby.Tickets[member] = "ticket-" + member;
        }

        (peers.ServerNet, peers.ServerGame) = OnlineObjects.Ensure(fx.Host);
        peers.ServerNet.Settings.DisconnectTimeoutMs = StarvedPeerTimeoutMs;
        peers.ServerNet.SetConnectionData("0.0.0.0", 0, "127.0.0.1");
        Assert.True(peers.ServerNet.StartServer());
        peers.ServerGame.Initialization(playerCount);
        return peers;
    }

    private const string LumoApiSuccess = "SUCCESS";

    // A loaded test machine may leave a peer unpolled for seconds; only a deliberate leave should end a connection.
    private const int StarvedPeerTimeoutMs = 30_000;

    /// <summary>The game's scenes as far as the match needs them; the start-up scene makes the online objects.</summary>
    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(StringHelper.PreloadSceneName, scene => OnlineObjects.Ensure(host));
        host.Scenes.Register(StringHelper.LobbySceneName, scene => new GameObject("menu", scene));
        host.Scenes.Register(StringHelper.TestSceneName, scene => new GameObject("race", scene));
    }

    /// <summary>A player's client that joined the lobby as <paramref name="lobbyId"/> and connects with that ticket.</summary>
    /// <remarks><paramref name="seed"/> seeds the client's generator; <paramref name="contentFolder"/> replaces the
    /// game's content; <paramref name="scenes"/> registers more scenes (the real race) over the plain ones.</remarks>
    public Client AddClient(string lobbyId, string userName, int lumoId, string? ticket = null, bool waitForAdmission = true,
        int seed = 1, string? contentFolder = null, Action<GameHost>? scenes = null)
    {
        var log = new GameLog(filePath: null, toConsole: false);
        var host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            Log = log,
            StorageRoot = Path.Combine(Fx.Root, "client" + _clients.Count),
            ContentFolder = contentFolder,
        });
        RegisterScenes(host);
        scenes?.Invoke(host);
        host.Scenes.LoadScene(StringHelper.LobbySceneName);
        host.Settings.SetString(StringHelper.UserName, userName);
        host.Settings.SetInt(StringHelper.UserLumoId, lumoId);
        var lobby = new GameObject("Lobby", host.Scenes.ActiveScene).AddComponent<MatchLobby>();
        host.Scenes.KeepAlive(lobby.GameObject);
        lobby.SignedInPlayerId = lobbyId;
        lobby.JoinTicket = ticket ?? "ticket-" + lobbyId;
        var (net, game) = OnlineObjects.Ensure(host);
        var client = new Client(host, log, net, game);
        game.AllPlayersInLobby += () => client.Events.Add("allPlayersInLobby");
        game.NotAllPlayersInLobby += () => client.Events.Add("notAllPlayersInLobby");
        game.AllPlayersReady += () => client.Events.Add("allPlayersReady");
        game.GameoverAction += won => client.Events.Add("gameover " + won);
        net.Settings.DisconnectTimeoutMs = StarvedPeerTimeoutMs;
        net.ConnectionData = MatchConnectionData.Build(lobby.SignedInPlayerId, lobby.JoinTicket);
        net.SetConnectionData("127.0.0.1", Port);
        Assert.True(net.StartClient());
        _clients.Add(client);
        if (waitForAdmission)
        {
            Assert.True(RunUntil(() => net.IsConnectedClient && net.GetPlayerObject(net.LocalClientId) != null),
                "not admitted: " + net.LastDisconnectReason);
        }

        return client;
    }

    /// <summary>Ticks server and clients until the condition holds; the bound leaves a busy machine time to deliver.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Server.Tick(1f / 60f);
            foreach (var c in _clients)
            {
                c.Host.Tick(1f / 60f);
            }

            Thread.Sleep(1);
        }

        return true;
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public bool ServerLogged(string text) => Fx.Host.Log.Contains(text);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
        {
            c.Net.Shutdown();
            c.Host.Dispose();
            c.Log.Dispose();
        }

        ServerNet.Shutdown();
        await Fx.DisposeAsync();
    }

    public sealed record Client(GameHost Host, GameLog Log, NetworkManager Net, NetworkGameManager Game)
    {
        public List<string> Events { get; } = new();

        public bool Logged(string text) => Log.Contains(text);
    }
}
