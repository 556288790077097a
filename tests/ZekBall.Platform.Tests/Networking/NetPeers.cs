/*
 * Runs a server and its clients in one process so that tests can exercise real network traffic.
 * The constructor starts the server, AddClient and AddRogue join it, and RunUntil ticks all of
 * them until a condition holds. Nothing advances the hosts between those calls, so a test must
 * wait through RunUntil or RunFor for a message to take effect. ProbeBehaviour sits on the player
 * template and records the calls and spawns that reach it, which tests read through Peer.PlayerOf.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Networking;

/// <summary>
/// A server and clients on loopback, each a real host with its own layer, ticked together on the wall clock;
/// every test that uses it disposes it, which shuts every socket.
/// </summary>
public sealed class NetPeers : IDisposable
{
    private readonly List<Peer> _peers = new();
    private readonly List<NetManager> _rogues = new();

    public NetPeers(Action<NetworkManager>? setUpServer = null)
    {
        Server = AddPeer("server");
        // Runs before the server starts, so an approver or limit set here already applies to the
        // first connection.
        setUpServer?.Invoke(Server.Net);
        // Port 0 lets the system pick a free port, so fixtures running side by side do not
        // collide. The real number is known only after the start.
        Server.Net.SetConnectionData("127.0.0.1", 0, "127.0.0.1");
        Assert.True(Server.Net.StartServer());
        Port = Server.Net.LocalPort;
    }

    public Peer Server { get; }

    public int Port { get; }

    public static Prefab PlayerTemplate { get; } = new("NetTestPlayer", go =>
    {
        go.AddComponent<NetworkObject>();
        go.AddComponent<ProbeBehaviour>();
        go.AddComponent<ClientNetworkTransform>();
    });

    public Peer AddClient(byte[]? connectionData = null, bool waitForAdmission = true)
    {
        var client = AddPeer("client" + _peers.Count);
        client.Net.ConnectionData = connectionData ?? Array.Empty<byte>();
        client.Net.SetConnectionData("127.0.0.1", Port);
        Assert.True(client.Net.StartClient());
        // A test that expects a refusal must pass false, since a refused client gets no player
        // object and the wait would fail.
        if (waitForAdmission)
        {
            Assert.True(RunUntil(() => client.Net.IsConnectedClient && client.Net.GetPlayerObject(client.Net.LocalClientId) != null),
                "client was not admitted");
        }

        return client;
    }

    /// <summary>A bare LiteNetLib peer that speaks our handshake and then sends whatever a test wants.</summary>
    public NetPeer AddRogue(byte[]? connectionData = null)
    {
        var listener = new EventBasedNetListener();
        var rogue = new NetManager(listener) { DisconnectTimeout = 5000 };
        Assert.True(rogue.Start());
        // Listed before connecting, so that TickAll polls it during the wait below and Dispose
        // stops it even if that wait fails.
        _rogues.Add(rogue);
        var w = new NetWriter();
        w.PutText(NetMessageKind.ProtocolKey);
        var data = connectionData ?? Array.Empty<byte>();
        w.PutVarUInt((ulong)data.Length);
        w.PutBytes(data);
        var peer = rogue.Connect(new IPEndPoint(IPAddress.Loopback, Port), w.Written);
        Assert.NotNull(peer);
        // This is the transport's state only; the server's admission check may still be pending.
        Assert.True(RunUntil(() => peer!.ConnectionState == ConnectionState.Connected), "rogue did not connect");
        return peer!;
    }

    public static void Send(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        peer.Send(data, method);
        // Wakes LiteNetLib's update at once instead of leaving the data queued until its next
        // round.
        peer.NetManager.TriggerUpdate();
    }

    /// <summary>
    /// Ticks every host (and polls every rogue) until the condition holds or the time runs out. The default
    /// bound is well past the 5 s disconnect timeout, so what the layer does in its own time (a drop noticed, a
    /// slow connect on a busy machine) comes before the test gives up.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true without
        // a tick.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            TickAll();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// The condition never holds, so this runs out the time, and the false result is expected.
    /// </summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void TickAll()
    {
        foreach (var p in _peers)
        {
            // The step is fixed at a sixtieth of a second, however much wall time has passed, so
            // game time and the clock in RunUntil drift apart.
            p.Host.Tick(1f / 60f);
        }

        foreach (var r in _rogues)
        {
            r.PollEvents();
        }
    }

    private Peer AddPeer(string name)
    {
        // With no file or console, lines are kept in memory, where Peer.Logged searches them.
        var log = new GameLog(filePath: null, toConsole: false);
        var host = new GameHost(new GameHostOptions { Seed = 1, Log = log, StorageRoot = Path.Combine(Path.GetTempPath(), "zekball-net-tests", Guid.NewGuid().ToString("N")) });
        host.Scenes.Register("A", scene => new GameObject("a-root", scene));
        host.Scenes.Register("B", scene => new GameObject("b-root", scene));
        // The scene must be loaded first, because the network manager's object is placed in the
        // active scene.
        host.Scenes.LoadScene("A");
        var holder = new GameObject("NetworkManager", host.Scenes.ActiveScene);
        var net = holder.AddComponent<NetworkManager>();
        net.PlayerTemplate = PlayerTemplate;
        var peer = new Peer(name, host, log, net);
        _peers.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (var r in _rogues)
        {
            r.Stop();
        }

        // The network closes before its host, and the log goes last because the host was given it
        // and may still write while closing.
        foreach (var p in _peers)
        {
            p.Net.Shutdown();
            p.Host.Dispose();
            p.Log.Dispose();
        }
    }

    public sealed record Peer(string Name, GameHost Host, GameLog Log, NetworkManager Net)
    {
        public ProbeBehaviour? PlayerOf(ulong clientId) => Net.GetPlayerObject(clientId)?.GetComponent<ProbeBehaviour>();

        public bool Logged(string text) => Log.Contains(text);
    }
}

/// <summary>A networked behaviour with one call each way, recording what reached it.</summary>
public sealed class ProbeBehaviour : NetworkBehaviour
{
    /// <summary>
    /// The argument kinds fix the order: SendHello must put its values, and the handler in Awake
    /// must index them, in this same sequence.
    /// </summary>
    public static readonly NetCallDefinition Hello = new("Hello", 1001, NetCallDirection.ClientToServer,
        NetArgKind.UInt, NetArgKind.Text, NetArgKind.Int, NetArgKind.Bool);

    public static readonly NetCallDefinition Notice = new("Notice", 1002, NetCallDirection.ServerToClients, NetArgKind.Text);

    public List<string> Received { get; } = new();

    public int Spawns { get; private set; }

    protected internal override void Awake()
    {
        RegisterCall(Hello, call => Received.Add("hello from " + call.SenderClientId + ": " + call.GetUInt(0) + " '"
            + (call.GetText(1) ?? "<none>") + "' " + call.GetInt(2) + " " + call.GetBool(3)));
        RegisterCall(Notice, call => Received.Add("notice " + (call.GetText(0) ?? "<none>")));
    }

    protected internal override void OnNetworkSpawn() => Spawns++;

    public bool SendHello(ulong number, string? text, long signed, bool flag)
    {
        var w = BeginCall(Hello);
        // Without a writer there is no call to fill, so the caller gets false and nothing is sent.
        if (w == null)
        {
            return false;
        }

        w.PutVarUInt(number);
        w.PutText(text);
        w.PutVarInt(signed);
        w.PutBool(flag);
        return SendCall();
    }

    public bool SendNotice(string? text, IReadOnlyList<ulong>? targets)
    {
        var w = BeginCall(Notice);
        if (w == null)
        {
            return false;
        }

        w.PutText(text);
        return SendCall(targets);
    }
}
