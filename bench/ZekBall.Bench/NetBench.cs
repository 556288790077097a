/*
 * Compares call latency through the networking layer with bare LiteNetLib in this process, then
 * loads a separate server process with eight clients. Run performs both parts and returns 0 only
 * if both meet their goals. In the first, each pair drives its two ends from one thread, spinning
 * on their polls until the reply arrives. In the second, EightClientRun starts a
 * MatchServerProcess, ticks all clients in one loop and takes differences between the server's
 * printed status lines. Clients must be admitted and own a player object before the measured
 * window opens.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;

namespace ZekBall.Bench;

/// <summary>
/// The networking layer on loopback: (1) round trip of a numbered call and its reply through the layer against a
/// bare LiteNetLib client/server pair with the same settings echoing a message of the same size, interleaved in
/// the same run, medians; (2) transform updates a second with 8 player clients on a match server process, at the
/// player object's own send rate and flat out; (3) that server process's RSS with the 8 clients.
/// </summary>
public sealed class NetBench : IBenchmark
{
    /// <summary>
    /// Highest accepted ratio of the two medians, inclusive: a layer median of 120 us against 100
    /// us bare gives 1.2 and passes.
    /// </summary>
    private const double RoundTripGoal = 1.2;
    /// <summary>
    /// Exclusive limit in units of 1048576 bytes, so exactly 120 fails.
    /// </summary>
    private const double RssGoalMb = 120;

    public string Name => "net";

    public string Description => "call round trip vs bare LiteNetLib; transform updates/s and server RSS with 8 clients";

    public int Run(string[] args)
    {
        // With the defaults each pair yields 10 x 500 = 5000 samples.
        var rounds = RaceBenchOptions.Int(args, "--rounds", 10);
        var perRound = RaceBenchOptions.Int(args, "--per-round", 500);
        var seconds = RaceBenchOptions.Int(args, "--seconds", 10);
        var ok = RoundTrips(rounds, perRound);
        // The non-short-circuit &= runs the server part even when the round trips missed their
        // goal, so one run reports both.
        ok &= EightClients(seconds);
        return ok ? 0 : 1;
    }

    // ---- 1. Round trips ------------------------------------------------------------------------------------

    private static bool RoundTrips(int rounds, int perRound)
    {
        using var layer = new LayerPair();
        using var bare = new BarePair();
        var layerSamples = new List<double>();
        var bareSamples = new List<double>();
        // Warm-up: a null list means these 200 trips are made but not recorded, which keeps
        // first-use costs out of the medians.
        layer.RoundTrips(200, null);
        bare.RoundTrips(200, null);
        for (var r = 0; r < rounds; r++)
        {
            // Short alternating batches spread a change in machine load over both pairs instead of
            // charging it to one.
            layer.RoundTrips(perRound, layerSamples);
            bare.RoundTrips(perRound, bareSamples);
        }

        var ours = Stats.Median(layerSamples);
        var baseline = Stats.Median(bareSamples);
        // Dividing medians rather than means keeps a few stalled trips from deciding the verdict;
        // the p90 values are only printed.
        var ratio = ours / baseline;
        Console.WriteLine($"call round trip, {layerSamples.Count} each, interleaved: layer median {Stats.F(ours)} us (p90 {Stats.F(Stats.Percentile(layerSamples, 0.9))}), "
            + $"bare LiteNetLib median {Stats.F(baseline)} us (p90 {Stats.F(Stats.Percentile(bareSamples, 0.9))})");
        var pass = ratio <= RoundTripGoal;
        Console.WriteLine($"verdict: round trip {Stats.F(ratio, 2)}x the bare pair (goal <= {Stats.F(RoundTripGoal, 1)}x): {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    /// <summary>A server and a client layer on hosts of their own; a ping call answered by a pong call.</summary>
    private sealed class LayerPair : IDisposable
    {
        private readonly GameHost _serverHost = NewHost();
        private readonly GameHost _clientHost = NewHost();
        private readonly NetworkManager _server;
        private readonly NetworkManager _client;
        private readonly PingProbe _clientProbe;

        public LayerPair()
        {
            _server = Layer(_serverHost);
            _client = Layer(_clientHost);
            Probe(_serverHost);
            _clientProbe = Probe(_clientHost);
            // Port 0 lets the system pick a free port, so the real number can be read from
            // LocalPort only after StartServer has succeeded.
            _server.SetConnectionData("0.0.0.0", 0, "127.0.0.1");
            // Thousands of round trips a second: far over a player's budget, which is still counted.
            _server.Settings.MessagesPerSecondBudget = 1_000_000;
            if (!_server.StartServer())
            {
                throw new InvalidOperationException("server did not start");
            }

            _client.SetConnectionData("127.0.0.1", _server.LocalPort);
            _client.StartClient();
            // The constructor returns only once the client is connected, so the first timed ping
            // holds no connection time.
            Spin(() => _client.IsConnectedClient);
        }

        /// <summary>
        /// Makes the calls strictly one after another: the next ping leaves only after the previous
        /// pong was counted, so a sample is one trip and not a share of a pipeline.
        /// </summary>
        public void RoundTrips(int count, List<double>? samples)
        {
            for (var i = 0; i < count; i++)
            {
                // Read before the ping goes out; taken afterwards it could already include the
                // pong, and the wait would then run into its timeout.
                var before = _clientProbe.Pongs;
                var start = Stopwatch.GetTimestamp();
                _clientProbe.Ping((ulong)i);
                Spin(() => _clientProbe.Pongs != before);
                samples?.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
        }

        /// <summary>
        /// Polls both ends in turn without sleeping, since even a 1 ms sleep would swamp times
        /// measured in microseconds. The 10 s limit turns a lost answer into an exception carrying
        /// both hosts' recent log messages.
        /// </summary>
        private void Spin(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                _server.Poll();
                _client.Poll();
                if (clock.Elapsed.TotalSeconds > 10)
                {
                    throw new TimeoutException("no answer through the layer: "
                        + string.Join(" | ", _serverHost.Log.Recent.Select(l => l.Message))
                        + " || " + string.Join(" | ", _clientHost.Log.Recent.Select(l => l.Message)));
                }
            }
        }

        private static NetworkManager Layer(GameHost host)
            => new GameObject("NetworkManager", host.Scenes.ActiveScene).AddComponent<NetworkManager>();

        /// <summary>
        /// Both hosts build the probe the same way and with the same PlacedId, and they do so
        /// before the server or client starts. Change the two sides together.
        /// </summary>
        private static PingProbe Probe(GameHost host)
        {
            var go = new GameObject("Probe", host.Scenes.ActiveScene);
            go.AddComponent<NetworkObject>().PlacedId = 7;
            return go.AddComponent<PingProbe>();
        }

        /// <summary>
        /// The client leaves before its server stops, and both managers shut down before the hosts
        /// that hold them are disposed.
        /// </summary>
        public void Dispose()
        {
            _client.Shutdown();
            _server.Shutdown();
            _clientHost.Dispose();
            _serverHost.Dispose();
        }
    }

    /// <summary>The baseline: LiteNetLib alone, the same settings, an echo of a message as long as the layer's ping.</summary>
    private sealed class BarePair : IDisposable
    {
        private readonly NetManager _server;
        private readonly NetManager _client;
        private readonly NetPeer _peer;
        /// <summary>
        /// Eight bytes, the size of the ulong passed to Ping. The same buffer is reused for each
        /// send.
        /// </summary>
        private readonly byte[] _message = new byte[8];
        /// <summary>
        /// Raised by the client's receive event, which PollEvents runs on the thread that spins, so
        /// it needs no lock.
        /// </summary>
        private int _echoes;

        public BarePair()
        {
            var serverListener = new EventBasedNetListener();
            serverListener.ConnectionRequestEvent += request => request.Accept();
            serverListener.NetworkReceiveEvent += (peer, reader, _, method) =>
            {
                // The echo uses the delivery method it arrived with and is sent before the handler
                // returns, because AutoRecycle takes the reader back after that.
                peer.Send(reader.GetRemainingBytesSpan(), method);
                // Wakes LiteNetLib's own thread to send at once; otherwise the echo would wait for
                // the next update interval and the baseline would look slower than it is.
                peer.NetManager.TriggerUpdate();
            };
            var clientListener = new EventBasedNetListener();
            clientListener.NetworkReceiveEvent += (_, _, _, _) => _echoes++;
            _server = Transport(serverListener);
            _client = Transport(clientListener);
            _server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            _client.Start();
            // Connect only begins the handshake, hence the spin that follows. The key "bare" has
            // no effect here, as the server accepts each request.
            _peer = _client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), "bare")!;
            Spin(() => _peer.ConnectionState == ConnectionState.Connected);
        }

        public void RoundTrips(int count, List<double>? samples)
        {
            for (var i = 0; i < count; i++)
            {
                var before = _echoes;
                var start = Stopwatch.GetTimestamp();
                // Varies the last byte with the trip number; the cast keeps the low 8 bits, so
                // trip 256 writes 0 again.
                _message[7] = (byte)i;
                _peer.Send(_message, DeliveryMethod.ReliableOrdered);
                // Same push as on the server side, so neither direction of the trip waits for the
                // update interval.
                _client.TriggerUpdate();
                Spin(() => _echoes != before);
                samples?.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
        }

        private void Spin(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                _server.PollEvents();
                _client.PollEvents();
                if (clock.Elapsed.TotalSeconds > 10)
                {
                    throw new TimeoutException("no echo from the bare pair");
                }
            }
        }

        // The layer's own settings.
        private static NetManager Transport(EventBasedNetListener listener) => new(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
        };

        public void Dispose()
        {
            _client.Stop();
            _server.Stop();
        }
    }

    // ---- 2 and 3. Eight clients on a server process --------------------------------------------------------

    private static bool EightClients(int seconds)
    {
        // The runs follow one another, each with a server process and clients of its own, so
        // flat-out traffic cannot raise the paced run's memory figure.
        var paced = EightClientRun(seconds, flatOut: false);
        var flat = EightClientRun(seconds, flatOut: true);
        if (paced == null || flat == null)
        {
            return false;
        }

        Console.WriteLine($"transform updates, 8 clients, {seconds} s each, at the player object's rate (30 a second): "
            + $"server takes {Stats.F(paced.Value.In)}/s, passes on {Stats.F(paced.Value.Out)}/s, clients show {Stats.F(paced.Value.Shown)}/s");
        Console.WriteLine($"transform updates, 8 clients, flat out (a sample every client frame): "
            + $"server takes {Stats.F(flat.Value.In)}/s, passes on {Stats.F(flat.Value.Out)}/s, clients show {Stats.F(flat.Value.Shown)}/s");
        // Only the paced run's memory is held to the goal. The update rates and the flat-out
        // memory are printed without a limit.
        var rssMb = paced.Value.RssMb;
        var pass = rssMb < RssGoalMb;
        Console.WriteLine($"match server process RSS: {Stats.F(paced.Value.IdleRssMb)} MB alone, {Stats.F(rssMb)} MB with 8 clients playing ({Stats.F(flat.Value.RssMb)} MB flat out)");
        Console.WriteLine($"verdict: server RSS with 8 clients {Stats.F(rssMb)} MB (goal < {Stats.F(RssGoalMb, 0)} MB): {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    /// <summary>
    /// In, Out and Shown are updates per second over the measured window; both memory figures are
    /// in units of 1048576 bytes.
    /// </summary>
    private readonly record struct RunFigures(double In, double Out, double Shown, double RssMb, double IdleRssMb);

    /// <summary>
    /// Runs one server with eight clients through admission, settling and the measured window. Null
    /// means the server did not start or the clients were not ready in time, and the reason is
    /// already on standard error.
    /// </summary>
    private static RunFigures? EightClientRun(int seconds, bool flatOut)
    {
        // Passes --seconds 60 above the window, 70 for the default 10. Around the window this
        // method spends 1.5 s before connecting, up to 30 s on admission, 1 s settling and 1.1 s
        // at the end.
        using var server = MatchServerProcess.Start(
            "--players", "8", "--fps", "120", "--seconds", (seconds + 60).ToString(CultureInfo.InvariantCulture), "--budget", flatOut ? "1000000" : "300");
        if (server == null)
        {
            return null;
        }

        var clients = new List<(GameHost Host, NetworkManager Net)>();
        try
        {
            var port = server.Port;
            // Gives the server time to print a status line before any client connects, so idle
            // describes it empty. With no such line Field returns NaN.
            Thread.Sleep(1500);
            var idle = MatchServerProcess.Field(server.Last("status "), "rss");

            for (var i = 0; i < 8; i++)
            {
                var host = NewHost();
                // Registers the race scene with a factory that makes one bare object, so the
                // clients carry no real race content.
                host.Scenes.Register(StringHelper.TestSceneName, scene => new GameObject("race", scene));
                host.Settings.SetString(StringHelper.UserName, "Player" + i);
                var (net, _) = OnlineObjects.Ensure(host);
                net.ConnectionData = MatchConnectionData.Build("lobby-" + i, "ticket-" + i);
                net.SetConnectionData("127.0.0.1", port);
                net.StartClient();
                clients.Add((host, net));
            }

            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            // Both views must agree: each client has its player object, and the server's latest
            // status line counts eight players.
            while (!AllIdentified(clients) || !server.Last("status ").Contains("players=8", StringComparison.Ordinal))
            {
                // Admission is paced in both modes, so the flat-out load starts only when everyone
                // is in.
                TickClients(clients, ref last, clock, flatOut: false);
                if (clock.Elapsed.TotalSeconds > 30)
                {
                    Console.Error.WriteLine("the 8 clients were not all admitted and identified: " + server.Last("status "));
                    return null;
                }
            }

            foreach (var (host, net) in clients)
            {
                // AllIdentified has just found a player object on each client, which is what the
                // null-forgiving operator relies on.
                var sync = net.GetPlayerObject(net.LocalClientId)!.GetComponent<ClientNetworkTransform>()!;
                // 100000 a second is far above any frame rate reached here, so the client's frames
                // become the limit; the paced run keeps the rate the object came with.
                sync.SendRate = flatOut ? 100_000f : sync.SendRate;
            }

            // Settle, then count over the measured window.
            var settle = clock.Elapsed.TotalSeconds + 1;
            while (clock.Elapsed.TotalSeconds < settle)
            {
                TickClients(clients, ref last, clock, flatOut);
            }

            var startStatus = server.Last("status ");
            var shownBefore = Shown(clients);
            var windowStart = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds - windowStart < seconds)
            {
                TickClients(clients, ref last, clock, flatOut);
            }

            var window = clock.Elapsed.TotalSeconds - windowStart;
            // Lets the server print a status line that covers the end of the window. No client is
            // ticked meanwhile, and window was taken first, so the pause does not lower the rates.
            Thread.Sleep(1100);
            var endStatus = server.Last("status ");
            var shown = (Shown(clients) - shownBefore) / window;
            // The counters run from the server's start, so the difference removes the traffic of
            // admission and settling.
            var received = (MatchServerProcess.Field(endStatus, "received") - MatchServerProcess.Field(startStatus, "received")) / window;
            var sent = (MatchServerProcess.Field(endStatus, "sent") - MatchServerProcess.Field(startStatus, "sent")) / window;
            // Only warns: the figures are still returned. A status line without the field gives
            // NaN, which also differs from 8 and prints the message.
            if (MatchServerProcess.Field(endStatus, "clients") != 8)
            {
                Console.Error.WriteLine("a client was lost during the run: " + endStatus);
            }

            return new RunFigures(received, sent, shown, MatchServerProcess.Field(endStatus, "rss") / 1048576.0, idle / 1048576.0);
        }
        finally
        {
            // Runs on success, on the early return and on exceptions. The server was declared
            // outside the try, so it is disposed after its clients have left.
            foreach (var (host, net) in clients)
            {
                net.Shutdown();
                host.Dispose();
            }
        }
    }

    private static void TickClients(List<(GameHost Host, NetworkManager Net)> clients, ref double last, Stopwatch clock, bool flatOut)
    {
        // The caller keeps last across its loops, so the first frame of a new phase still gets the
        // true time since the previous one.
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)(now - last);
        last = now;
        for (var i = 0; i < clients.Count; i++)
        {
            var (host, net) = clients[i];
            var player = net.IsConnectedClient ? net.GetPlayerObject(net.LocalClientId) : null;
            if (player != null)
            {
                // Every runner moves on: a new position every frame.
                player.Transform.Position = new Vector3(i, 0f, (float)now * 5f);
            }

            // Hosts are ticked before they have a player too, since the admission loop has no
            // other call that moves them on.
            host.Tick(dt);
        }

        if (!flatOut)
        {
            // Fills the frame up to 16 ms: 5 ms of work sleeps 11, and 20 ms of work gives -4,
            // which Max turns into 0.
            Thread.Sleep(Math.Max(0, 16 - (int)((clock.Elapsed.TotalSeconds - now) * 1000)));
        }
    }

    private static bool AllIdentified(List<(GameHost Host, NetworkManager Net)> clients)
    {
        foreach (var (_, net) in clients)
        {
            if (!net.IsConnectedClient || net.GetPlayerObject(net.LocalClientId) == null || net.ConnectedClientsCount < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Samples the clients received of the other players (each other player's copy counts its own).</summary>
    private static long Shown(List<(GameHost Host, NetworkManager Net)> clients)
    {
        long total = 0;
        foreach (var (_, net) in clients)
        {
            // Covers ids 1 to 8 without the client's own: 8 clients x 7 others = 56 copies. At 30
            // samples a second each and none lost, that adds 1680 a second. A missing object or
            // component adds nothing.
            for (ulong id = 1; id <= 8; id++)
            {
                if (id != net.LocalClientId && net.GetPlayerObject(id)?.GetComponent<ClientNetworkTransform>() is { } sync)
                {
                    total += sync.SamplesReceived;
                }
            }
        }

        return total;
    }

    /// <summary>
    /// Each host gets a storage folder of its own, so the eight user names cannot overwrite one
    /// another. The log goes to neither disk nor console, but its recent messages stay readable for
    /// the timeout text.
    /// </summary>
    private static GameHost NewHost() => new(new GameHostOptions
    {
        Log = new GameLog(filePath: null, toConsole: false),
        StorageRoot = Path.Combine(Path.GetTempPath(), "zekball-net-bench", Guid.NewGuid().ToString("N")),
    });
}
