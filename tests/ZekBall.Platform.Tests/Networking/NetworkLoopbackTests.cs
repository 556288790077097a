/*
 * Runs a server and several clients in one process through NetPeers and checks what each peer sees
 * of the others: admission, calls, departures, scene loads and transforms. A test adds clients,
 * acts on one peer, then pumps them with RunUntil until the effect shows up elsewhere, because
 * nothing crosses between peers without ticks. Ids are given in joining order from 1, and the
 * server reports itself as 0, so the order of AddClient calls fixes the ids used in the asserts.
 */
using System.Numerics;

namespace ZekBall.Platform.Tests.Networking;

public class NetworkLoopbackTests
{
    [Fact]
    public void Clients_are_admitted_with_ids_and_every_peer_gets_one_player_object_per_client()
    {
        using var peers = new NetPeers();
        var connected = new List<ulong>();
        // Subscribed before the first client is added, so neither admission is missed.
        peers.Server.Net.OnClientConnected += connected.Add;
        var a = peers.AddClient();
        var b = peers.AddClient();

        // Waits for the slowest views: each client must see the other's player, not just its own.
        Assert.True(peers.RunUntil(() => b.Net.GetPlayerObject(1) != null && a.Net.GetPlayerObject(2) != null));
        Assert.Equal(new ulong[] { 1, 2 }, connected);
        Assert.Equal(new ulong[] { 1, 2 }, peers.Server.Net.ConnectedClientsIds);
        Assert.Equal(1UL, a.Net.LocalClientId);
        Assert.Equal(2UL, b.Net.LocalClientId);
        foreach (var peer in new[] { peers.Server, a, b })
        {
            Assert.Equal(1UL, peer.Net.GetPlayerObject(1)!.OwnerClientId);
            Assert.Equal(2UL, peer.Net.GetPlayerObject(2)!.OwnerClientId);
            // A count of 1 shows that the player was spawned once on this peer, with no repeat
            // when the second client joined.
            Assert.Equal(1, peer.PlayerOf(1)!.Spawns);
        }

        Assert.True(a.Net.GetPlayerObject(1)!.IsOwner);
        Assert.False(a.Net.GetPlayerObject(2)!.IsOwner);
        // Ownership belongs to the client alone: the server holds the object but is not its owner.
        Assert.False(peers.Server.Net.GetPlayerObject(1)!.IsOwner);
        Assert.Equal(a.Net.GetPlayerObject(2)!.NetworkObjectId, peers.Server.Net.GetPlayerObject(2)!.NetworkObjectId);
    }

    [Fact]
    public void A_call_reaches_the_server_with_its_sender_and_arguments_and_a_reply_reaches_only_the_listed_clients()
    {
        using var peers = new NetPeers();
        var a = peers.AddClient();
        var b = peers.AddClient();
        var c = peers.AddClient();
        Assert.True(peers.RunUntil(() => a.Net.GetPlayerObject(3) != null && c.Net.GetPlayerObject(1) != null));

        Assert.True(b.PlayerOf(2)!.SendHello(ulong.MaxValue, string.Empty, -7, true));
        Assert.True(a.PlayerOf(3)!.SendHello(0, null, 0, false)); // any client may call on any object
        var onServer3 = peers.Server.PlayerOf(3)!;
        var onServer2 = peers.Server.PlayerOf(2)!;
        Assert.True(peers.RunUntil(() => onServer2.Received.Count == 1 && onServer3.Received.Count == 1));
        Assert.Equal("hello from 2: 18446744073709551615 '' -7 True", onServer2.Received[0]);
        Assert.Equal("hello from 1: 0 '<none>' 0 False", onServer3.Received[0]);

        // Sent on client 2's object but addressed to 1 and 3, so the owner of the object is the
        // one left out.
        Assert.True(onServer2.SendNotice("Привет", new ulong[] { 1, 3 }));
        Assert.True(peers.RunUntil(() => a.PlayerOf(2)!.Received.Count == 1 && c.PlayerOf(2)!.Received.Count == 1));
        // Absence cannot be waited for, so the peers run a little longer to give a stray notice to
        // client 2 time to arrive before the check that it got none.
        peers.RunFor(0.2);
        Assert.Equal("notice Привет", a.PlayerOf(2)!.Received[0]);
        Assert.Empty(b.PlayerOf(2)!.Received);
    }

    [Fact]
    public void Calls_are_sent_only_from_their_own_side_and_only_while_running()
    {
        using var peers = new NetPeers();
        var a = peers.AddClient();
        // SendNotice goes from server to client and SendHello from client to server; each is tried
        // from the opposite side and returns false. The player is used right after AddClient, so
        // the test relies on AddClient returning once the client has its own player.
        Assert.False(a.PlayerOf(1)!.SendNotice("x", null));
        Assert.False(peers.Server.PlayerOf(1)!.SendHello(1, "x", 1, true));
        a.Net.Shutdown();
        // No tick runs after Shutdown, so the lookups must be cleared by the call itself.
        Assert.Null(a.Net.GetPlayerObject(1));
        Assert.False(a.Net.IsListening);
    }

    [Fact]
    public void A_leaving_client_is_reported_and_its_player_object_goes_on_every_peer()
    {
        using var peers = new NetPeers();
        var left = new List<ulong>();
        peers.Server.Net.OnClientDisconnected += left.Add;
        var a = peers.AddClient();
        var b = peers.AddClient();
        Assert.True(peers.RunUntil(() => a.Net.GetPlayerObject(2) != null));

        b.Net.Shutdown();
        // Waits for both effects, since the server's event and the removal on the remaining client
        // come at different ticks.
        Assert.True(peers.RunUntil(() => left.Count == 1 && a.Net.GetPlayerObject(2) == null));
        Assert.Equal(2UL, left[0]);
        Assert.Equal(new ulong[] { 1 }, peers.Server.Net.ConnectedClientsIds);
        Assert.Null(peers.Server.Net.GetPlayerObject(2));
        Assert.NotNull(a.Net.GetPlayerObject(1));
    }

    [Fact]
    public void A_client_that_loses_its_server_is_told_and_shuts_down()
    {
        using var peers = new NetPeers();
        var a = peers.AddClient();
        var lost = new List<ulong>();
        a.Net.OnClientDisconnected += lost.Add;
        peers.Server.Net.Shutdown();
        // The client never calls Shutdown here: losing the server must raise the event and also
        // stop its own networking.
        Assert.True(peers.RunUntil(() => lost.Count == 1));
        Assert.False(a.Net.IsListening);
        Assert.Null(a.Net.GetPlayerObject(1));
    }

    [Fact]
    public void A_networked_scene_load_replaces_the_scene_everywhere_and_each_client_acknowledges_it()
    {
        using var peers = new NetPeers();
        var a = peers.AddClient();
        var b = peers.AddClient();
        var loaded = new List<string>();
        peers.Server.Net.OnClientSceneLoaded += (id, scene) => loaded.Add(id + ":" + scene);

        Assert.False(peers.Server.Net.LoadScene("Nowhere", out var reason));
        Assert.Contains("not registered", reason, StringComparison.Ordinal);
        // Loading a networked scene is the server's right; a client asking for a registered scene
        // is refused.
        Assert.False(a.Net.LoadScene("B", out _));

        Assert.True(peers.Server.Net.LoadScene("B", out _));
        // Three reports for two clients, because the server's own load is reported too, under id
        // 0.
        Assert.True(peers.RunUntil(() => loaded.Count == 3));
        // Sorted first, because the order in which the acknowledgements arrive is not fixed.
        Assert.Equal(new[] { "0:B", "1:B", "2:B" }, loaded.Order(StringComparer.Ordinal));
        Assert.Equal("B", a.Host.Scenes.ActiveScene.Name);
        Assert.Equal("B", b.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(b.Net.GetPlayerObject(1)); // player objects live across loads

        // A client joining after the load is brought into the current scene and acknowledges it
        // like the others, which makes the fourth report.
        var late = peers.AddClient();
        Assert.True(peers.RunUntil(() => late.Host.Scenes.ActiveScene.Name == "B" && loaded.Count == 4));
    }

    [Fact]
    public void The_owner_moves_its_player_and_the_server_and_the_other_clients_follow()
    {
        using var peers = new NetPeers();
        var a = peers.AddClient();
        var b = peers.AddClient();
        Assert.True(peers.RunUntil(() => b.Net.GetPlayerObject(1) != null));
        var mine = a.Net.GetPlayerObject(1)!.Transform;
        var target = new Vector3(3f, 0.5f, 42f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        for (var i = 1; i <= 30; i++)
        {
            // The last pass multiplies by 30 / 30 = 1, so the owner ends exactly on the target and
            // the closing check can compare without a tolerance.
            mine.Position = target * (i / 30f);
            mine.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, i / 30f);
            peers.TickAll();
            Thread.Sleep(2);
        }

        var onServer = peers.Server.Net.GetPlayerObject(1)!.Transform;
        var onOther = b.Net.GetPlayerObject(1)!.Transform;
        Assert.True(peers.RunUntil(() => Vector3.Distance(onServer.Position, target) < 1e-4f
            && Vector3.Distance(onOther.Position, target) < 1e-3f), "other peers did not follow: " + onOther.Position);
        // The absolute value is taken because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(onOther.Rotation, turn)) > 0.9999f);
        // The owner's own copy is never overwritten by what it sent.
        Assert.Equal(target, mine.Position);
    }

    [Fact]
    public void The_server_owns_spawned_objects_and_sends_their_transform_to_everyone()
    {
        using var peers = new NetPeers();
        var a = peers.AddClient();
        var spawned = peers.Server.Net.Spawn(NetPeers.PlayerTemplate, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.True(peers.RunUntil(() => a.Net.GetObject(spawned.NetworkObjectId) != null));
        var copy = a.Net.GetObject(spawned.NetworkObjectId)!;
        // Compared exactly, and as soon as the copy exists: the spawn itself must carry the
        // position, not a later transform update.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.IsOwner);

        spawned.Transform.Position = new Vector3(5, 5, 5);
        Assert.True(peers.RunUntil(() => Vector3.Distance(copy.Transform.Position, new Vector3(5, 5, 5)) < 1e-3f));

        // Destroying the object through the server's host is enough; the clients' copies must
        // follow without a separate network call.
        peers.Server.Host.Destroy(spawned.GameObject);
        Assert.True(peers.RunUntil(() => copy.IsDestroyed));
    }
}
