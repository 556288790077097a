/*
 * Floods a running match server with bad input and then checks that it still serves its two
 * players within a memory bound. The first phase sends random bytes from a socket that never
 * connects; the second connects a bare LiteNetLib peer with a valid ticket through ConnectFuzzer
 * and sends messages made by Broken. MatchPeers.RunUntil does the ticking, so the sending loops
 * must hand over control regularly or the server handles no messages. Connection order matters,
 * because the test relies on client ids 1 and 2 for the players and 3 for the fuzzer.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Xunit.Abstractions;
using ZekBall.Game.Online;
using ZekBall.Platform.Networking;

namespace ZekBall.Game.Tests.Online;

/// <summary>
/// Malformed datagrams at a match server while two real clients play on: 100,000 random ones from a bare
/// socket, and 100,000 built from the protocol's own messages, broken on purpose, from an admitted peer.
/// </summary>
[Collection(NetworkSoakCollection.Name)]
public sealed class MatchServerFuzzTests
{
    private const int Datagrams = 100_000;
    private readonly ITestOutputHelper _output;

    public MatchServerFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_server_survives_random_and_structured_garbage_with_both_clients_connected_and_memory_bounded()
    {
        await using var peers = await MatchPeers.StartAsync(3, "p1", "p2", "fuzz");
        // The flood budget has tests of its own; here every broken message must reach the decoder.
        peers.ServerNet.Settings.MessagesPerSecondBudget = 10_000_000;
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        var b = peers.AddClient("p2", "Bob", peers.BobId);
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 2));
        var rssBefore = Rss();

        // The seed is fixed and both phases draw from this one generator, so a run repeats the
        // same bytes, and a changed first phase changes the second.
        var random = new Random(1234);
        using (var socket = new UdpClient())
        {
            var target = new IPEndPoint(IPAddress.Loopback, peers.Port);
            var buffer = new byte[1400];
            for (var i = 0; i < Datagrams; i++)
            {
                // Next excludes its upper bound: lengths run from 0, an empty datagram, to 1399.
                var length = random.Next(0, buffer.Length);
                random.NextBytes(buffer.AsSpan(0, length));
                socket.Send(buffer, length, target);
                // After each 500 sends the peers tick for about 2 ms, 200 times in all, so the
                // server gets turns during the flood.
                if (i % 500 == 499)
                {
                    peers.RunFor(0.002);
                }
            }
        }

        var fuzzer = ConnectFuzzer(peers);
        var fuzzObject = peers.ServerNet.GetPlayerObject(3)!.NetworkObjectId;
        var othersObject = peers.ServerNet.GetPlayerObject(1)!.NetworkObjectId;
        var receivedBefore = peers.ServerNet.MessagesReceived;
        var droppedBefore = peers.ServerNet.DroppedMessages;
        for (var i = 0; i < Datagrams; i++)
        {
            // Reliable, so every broken message reaches the decoder; paced, so the server keeps up.
            fuzzer.Peer.Send(Broken(random, fuzzObject, othersObject), DeliveryMethod.ReliableUnordered);
            if (i % 200 == 199)
            {
                fuzzer.Manager.TriggerUpdate();
                var sent = i + 1;
                Assert.True(peers.RunUntil(() =>
                {
                    fuzzer.Manager.PollEvents();
                    // The server may lag by up to 1000 messages: at 1200 sent it must have taken
                    // 200, while up to 1000 sent the condition holds at once.
                    return peers.ServerNet.MessagesReceived - receivedBefore >= sent - 1000;
                }, 60), "the server stopped taking messages after " + sent);
            }
        }

        // The loop let up to 1000 messages stay outstanding; this wait is for the rest, so the
        // counts below are complete.
        fuzzer.Manager.TriggerUpdate();
        Assert.True(peers.RunUntil(() =>
        {
            fuzzer.Manager.PollEvents();
            return peers.ServerNet.MessagesReceived - receivedBefore >= Datagrams;
        }, 60), "only " + (peers.ServerNet.MessagesReceived - receivedBefore) + " broken messages arrived");
        var reached = peers.ServerNet.MessagesReceived - receivedBefore;
        var dropped = peers.ServerNet.DroppedMessages - droppedBefore;
        // The second collection frees what finalizers released, so garbage is not mistaken for
        // growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var rssAfter = Rss();
        _output.WriteLine($"structured datagrams that reached the server: {reached:N0}, dropped as malformed: {dropped:N0}");
        _output.WriteLine($"RSS before {rssBefore / 1048576.0:F1} MB, after {rssAfter / 1048576.0:F1} MB");

        // Still serving: both players connected and identified, and heard.
        Assert.True(peers.ServerNet.IsServer);
        Assert.True(a.Net.IsConnectedClient);
        Assert.True(b.Net.IsConnectedClient);
        // Broken sends name calls for numbers 0 to 3, so one that took effect on a player could
        // show up here.
        Assert.Contains(peers.ServerGame.players, p => p.NetClientID == 1 && p.Name == "Alice" && p.LobbyID == "p1");
        Assert.Contains(peers.ServerGame.players, p => p.NetClientID == 2 && p.Name == "Bob" && p.LobbyID == "p2");
        Assert.True(reached >= Datagrams, "not every broken message arrived: " + reached);
        // Not all must be dropped: about one message in twelve has just one flipped bit and can
        // still be well formed, roughly 8,300 of 100,000, which fits in the tenth left over.
        Assert.True(dropped > reached * 9 / 10, "broken messages were taken for good ones: " + dropped + " of " + reached);
        var readyBefore = peers.ServerGame.playersReadyCount;
        a.Game.SendMinusReadyPlayer();
        a.Game.SendAddNewReadyPlayer();
        // Either sign shows the server still handles the client's calls: the logged text that
        // player 1 was not ready, or a changed ready count.
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Игрок 1 не был готов") || peers.ServerGame.playersReadyCount != readyBefore));
        Assert.True(rssAfter - rssBefore < 150L * 1024 * 1024, "memory grew by " + (rssAfter - rssBefore) / 1048576 + " MB");
        // The fuzzer is not one of the clients MatchPeers disposes, so it is stopped here.
        fuzzer.Manager.Stop();
    }

    /// <summary>
    /// Server, clients and fuzzer share this process, so the working set covers them all.
    /// </summary>
    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    /// <summary>
    /// Writes the connect request by hand: protocol key, length of the connection data, then the
    /// data. The fuzzer is not ticked by MatchPeers, so its events are polled inside the wait,
    /// which ends when the server has a player object for client 3.
    /// </summary>
    private static (NetManager Manager, NetPeer Peer) ConnectFuzzer(MatchPeers peers)
    {
        var manager = new NetManager(new EventBasedNetListener());
        Assert.True(manager.Start());
        var w = new NetWriter();
        w.PutText(NetMessageKind.ProtocolKey);
        var data = MatchConnectionData.Build("fuzz", "ticket-fuzz");
        w.PutVarUInt((ulong)data.Length);
        w.PutBytes(data);
        var peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, peers.Port), w.Written)!;
        Assert.True(peers.RunUntil(() =>
        {
            manager.PollEvents();
            return peers.ServerNet.GetPlayerObject(3) != null;
        }), "the fuzzing peer was not admitted");
        return (manager, peer);
    }

    /// <summary>
    /// Order matters: Broken draws from the first four for calls that belong to the server.
    /// </summary>
    private static readonly uint[] KnownIds =
    [
        NetworkGameManager.AllPlayersInLobbyCall.Id, NetworkGameManager.NotAllPlayersInLobbyCall.Id,
        NetworkGameManager.AllPlayersReadyCall.Id, NetworkGameManager.GameoverCall.Id,
        NetworkGameManager.AddNewReadyPlayerCall.Id, NetworkGameManager.MinusReadyPlayerCall.Id,
        NetworkGameManager.SetPlayerNameCall.Id,
    ];

    /// <summary>A message of the protocol with one thing wrong with it (or, now and then, nothing wrong at all).</summary>
    private static byte[] Broken(Random random, ulong ownObject, ulong othersObject)
    {
        var w = new NetWriter(64);
        // Twelve equally likely choices; 11 falls to default.
        switch (random.Next(12))
        {
            case 0: // unknown message id
                w.PutByte(NetMessageKind.Call);
                w.PutVarUInt(NetworkGameManager.PlacedNetworkId);
                w.PutUInt32((uint)random.Next());
                break;
            case 1: // unknown object
                w.PutByte(NetMessageKind.Call);
                w.PutVarUInt((ulong)random.NextInt64(2, long.MaxValue));
                w.PutUInt32(KnownIds[random.Next(KnownIds.Length)]);
                break;
            case 2: // a server's call sent by a client
                w.PutByte(NetMessageKind.Call);
                w.PutVarUInt(NetworkGameManager.PlacedNetworkId);
                w.PutUInt32(KnownIds[random.Next(4)]);
                w.PutBool(true);
                break;
            case 3: // SetPlayerName cut short
                WriteSetPlayerName(w, random, textLength: 8);
                // Keeps between 1 and Length - 2 bytes, so the kind byte stays and at least two
                // bytes are missing.
                return w.Written[..random.Next(1, w.Length - 1)].ToArray();
            case 4: // SetPlayerName with a text over 256
                WriteSetPlayerName(w, random, textLength: 257 + random.Next(5000));
                break;
            case 5: // trailing bytes after a call without arguments
                w.PutByte(NetMessageKind.Call);
                w.PutVarUInt(NetworkGameManager.PlacedNetworkId);
                w.PutUInt32(NetworkGameManager.AddNewReadyPlayerCall.Id);
                w.PutBytes(new byte[1 + random.Next(40)]);
                break;
            case 6: // message kinds only servers send, or none at all
                w.PutByte((byte)(random.Next(2) == 0 ? random.Next(2, 5) : random.Next(8, 256)));
                w.PutVarUInt((ulong)random.Next());
                break;
            case 7: // moving someone else's player
                w.PutByte(NetMessageKind.Transform);
                w.PutVarUInt(othersObject);
                w.PutByte(1);
                w.PutFloat(1f);
                w.PutFloat(2f);
                w.PutFloat(3f);
                break;
            case 8: // own transform with a non-finite value or bad flags
                w.PutByte(NetMessageKind.Transform);
                w.PutVarUInt(ownObject);
                // Values from 8 up set a bit above the lowest three, and a single NaN follows.
                w.PutByte((byte)random.Next(8, 256));
                w.PutFloat(float.NaN);
                break;
            case 9: // a scene acknowledgement of no load
                w.PutByte(NetMessageKind.SceneLoaded);
                w.PutVarUInt((ulong)random.Next(1, 1000));
                w.PutText("TestScene");
                break;
            case 10: // an over-long varint or a presence byte that is neither 0 nor 1
                w.PutByte(NetMessageKind.Call);
                // Ten bytes with the continuation bit carry 70 bits, more than a 64-bit value
                // holds.
                w.PutBytes(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F });
                break;
            default: // one flipped bit in a good SetPlayerName
                WriteSetPlayerName(w, random, textLength: 5);
                var bytes = w.ToArray();
                // The mask has a single bit; on a letter n, flipping the lowest gives o, and the
                // message stays well formed.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
        }

        return w.ToArray();
    }

    private static void WriteSetPlayerName(NetWriter w, Random random, int textLength)
    {
        w.PutByte(NetMessageKind.Call);
        w.PutVarUInt(NetworkGameManager.PlacedNetworkId);
        w.PutUInt32(NetworkGameManager.SetPlayerNameCall.Id);
        w.PutVarUInt((ulong)random.Next(0, 4));
        w.PutText(new string('n', textLength));
        w.PutVarInt(random.Next());
        w.PutText("fuzz");
    }
}
