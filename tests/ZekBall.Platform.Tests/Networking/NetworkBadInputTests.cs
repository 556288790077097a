/*
 * Feeds a server raw datagrams from a rogue peer and checks that bad input costs the sender and no
 * one else. Cases pairs a case name with the expected warning, Datagram turns the same name into
 * bytes through Call, Transform and SceneAck, and the theory joins the two. The other tests send
 * many datagrams at once to check the disconnect for exceeding the message budget and the bound on
 * log lines. Client ids follow joining order, and the expected log texts depend on it.
 */
using LiteNetLib;
using ZekBall.Platform.Networking;

namespace ZekBall.Platform.Tests.Networking;

public class NetworkBadInputTests
{
    /// <summary>
    /// Writes the header by hand in the order kind, object id, message id, so a case can pair a
    /// valid header with broken arguments. With args null the datagram ends right after the message
    /// id.
    /// </summary>
    private static byte[] Call(ulong objectId, uint messageId, Action<NetWriter>? args = null)
    {
        var w = new NetWriter();
        w.PutByte(NetMessageKind.Call);
        w.PutVarUInt(objectId);
        w.PutUInt32(messageId);
        args?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>
    /// A well-formed argument list for Hello, in the order SendHello takes them: unsigned number,
    /// text, signed number, bool. The warnings count arguments from zero, so the text is argument 1
    /// and the bool argument 3.
    /// </summary>
    private static void HelloArgs(NetWriter w)
    {
        w.PutVarUInt(5);
        w.PutText("x");
        w.PutVarInt(-1);
        w.PutBool(true);
    }

    /// <summary>
    /// Each name must have a matching arm in Datagram. The warnings are matched as literal text, so
    /// the ids inside them, such as 1001 for Hello and 1024 for the honest player's object, must
    /// stay in step with what the server assigns.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "unknown object", "call 1001 on unknown object 99999" },
        { "unknown message id", "unknown message id 77" },
        { "wrong side", "Notice from the wrong side" },
        { "truncated call", "truncated call" },
        { "truncated arguments", "Hello: truncated or malformed value in argument 3" },
        { "oversized arguments", "Hello: oversized arguments (3 bytes too many)" },
        { "text over 256", "Hello: text of 257 characters (at most 256) in argument 1" },
        { "bad bool", "Hello: truncated or malformed value in argument 3" },
        { "server-only kind", "message kind 2 is not sent by clients" },
        { "unknown kind", "message kind 200 is not sent by clients" },
        { "transform not owned", "transform update of object 1024 it does not own" },
        { "transform with NaN", "truncated transform update" },
        { "stale scene acknowledgement", "acknowledgement of scene load 7 'B' that is not the current one" },
    };

    /// <summary>
    /// Builds the bytes for one case. Any name without its own arm falls through to the scene
    /// acknowledgement, so a new case without an arm would send that instead of failing here.
    /// </summary>
    private static byte[] Datagram(string name, ulong rogueObject, ulong otherObject) => name switch
    {
        "unknown object" => Call(99999, ProbeBehaviour.Hello.Id, HelloArgs),
        "unknown message id" => Call(rogueObject, 77),
        "wrong side" => Call(rogueObject, ProbeBehaviour.Notice.Id, w => w.PutText("hi")),
        "truncated call" => new byte[] { NetMessageKind.Call, 0x81 },
        "truncated arguments" => Call(rogueObject, ProbeBehaviour.Hello.Id, w =>
        {
            // Stops before the bool, so reading fails at argument 3, the same place where the bad
            // bool case puts the byte 7.
            w.PutVarUInt(5);
            w.PutText("x");
            w.PutVarInt(-1);
        }),
        "oversized arguments" => Call(rogueObject, ProbeBehaviour.Hello.Id, w =>
        {
            HelloArgs(w);
            w.PutBytes(new byte[] { 1, 2, 3 });
        }),
        "text over 256" => Call(rogueObject, ProbeBehaviour.Hello.Id, w =>
        {
            w.PutVarUInt(5);
            w.PutText(new string('z', 257));
            w.PutVarInt(-1);
            w.PutBool(true);
        }),
        "bad bool" => Call(rogueObject, ProbeBehaviour.Hello.Id, w =>
        {
            w.PutVarUInt(5);
            w.PutText("x");
            w.PutVarInt(-1);
            w.PutByte(7);
        }),
        "server-only kind" => new byte[] { NetMessageKind.Spawn, 0x90, 0x08 },
        "unknown kind" => new byte[] { 200 },
        "transform not owned" => Transform(otherObject, 1f),
        "transform with NaN" => Transform(rogueObject, float.NaN),
        _ => SceneAck(7, "B"),
    };

    /// <summary>
    /// Takes x as a parameter so one builder serves both transform cases: 1 for an object the
    /// sender does not own, NaN for its own object, where ownership cannot be the reason for the
    /// drop.
    /// </summary>
    private static byte[] Transform(ulong objectId, float x)
    {
        var w = new NetWriter();
        w.PutByte(NetMessageKind.Transform);
        w.PutVarUInt(objectId);
        w.PutByte(1);
        w.PutFloat(x);
        w.PutFloat(0);
        w.PutFloat(0);
        return w.ToArray();
    }

    private static byte[] SceneAck(ulong number, string scene)
    {
        var w = new NetWriter();
        w.PutByte(NetMessageKind.SceneLoaded);
        w.PutVarUInt(number);
        w.PutText(scene);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_message_is_dropped_with_a_warning_and_nothing_else_changes(string name, string warning)
    {
        using var peers = new NetPeers();
        var honest = peers.AddClient();
        var rogue = peers.AddRogue();
        Assert.True(peers.RunUntil(() => peers.Server.Net.ConnectedClientsCount == 2));
        var rogueObject = peers.Server.Net.GetPlayerObject(2)!;
        var honestObject = peers.Server.Net.GetPlayerObject(1)!;
        // The expected warning for the transform case names object 1024, so the id is pinned here
        // to make a changed numbering fail clearly.
        Assert.Equal(1024UL, honestObject.NetworkObjectId);

        // Transform cases go out as Sequenced, the other cases as ReliableOrdered.
        NetPeers.Send(rogue, Datagram(name, rogueObject.NetworkObjectId, honestObject.NetworkObjectId),
            name.StartsWith("transform", StringComparison.Ordinal) ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        Assert.True(peers.RunUntil(() => peers.Server.Net.DroppedMessages == 1), "not dropped");
        Assert.True(peers.Server.Logged("dropped a message from client 2: " + warning),
            string.Join("\n", peers.Server.Log.Recent.Select(l => l.Message)));

        // Nothing reached a handler, nobody moved, both stay connected and the honest one is still heard.
        Assert.Empty(rogueObject.GetComponent<ProbeBehaviour>()!.Received);
        Assert.Equal(System.Numerics.Vector3.Zero, honestObject.Transform.Position);
        Assert.Equal(ConnectionState.Connected, rogue.ConnectionState);
        honest.PlayerOf(1)!.SendHello(1, "still here", 1, true);
        Assert.True(peers.RunUntil(() => honestObject.GetComponent<ProbeBehaviour>()!.Received.Count == 1));
        Assert.Equal(2, peers.Server.Net.ConnectedClientsCount);
    }

    [Fact]
    public void A_flooding_client_is_disconnected_with_the_reason_and_the_others_stay()
    {
        using var peers = new NetPeers(net => net.Settings.MessagesPerSecondBudget = 50);
        var honest = peers.AddClient();
        var rogue = peers.AddRogue();
        Assert.True(peers.RunUntil(() => peers.Server.Net.ConnectedClientsCount == 2));
        var hello = Call(peers.Server.Net.GetPlayerObject(2)!.NetworkObjectId, ProbeBehaviour.Hello.Id, HelloArgs);
        // These calls are valid, so it is their number that gets the client disconnected: 500
        // queued at once against a budget of 50 a second.
        for (var i = 0; i < 500; i++)
        {
            rogue.Send(hello, DeliveryMethod.ReliableOrdered);
        }

        // Asks LiteNetLib to process its send queue now instead of waiting for its next update.
        rogue.NetManager.TriggerUpdate();
        Assert.True(peers.RunUntil(() => peers.Server.Net.ConnectedClientsCount == 1));
        Assert.True(peers.Server.Logged("client 2 disconnected: too many messages (more than 50 a second)"));
        Assert.True(peers.RunUntil(() => rogue.ConnectionState == ConnectionState.Disconnected));
        Assert.True(honest.Net.IsConnectedClient);
        Assert.Equal(new ulong[] { 1 }, peers.Server.Net.ConnectedClientsIds);
    }

    [Fact]
    public void Warnings_about_one_client_are_bounded()
    {
        // The budget is raised far above 2500 so the rogue stays connected and its messages are
        // dropped one by one.
        using var peers = new NetPeers(net => net.Settings.MessagesPerSecondBudget = 100000);
        var rogue = peers.AddRogue();
        Assert.True(peers.RunUntil(() => peers.Server.Net.ConnectedClientsCount == 1));
        for (var i = 0; i < 2500; i++)
        {
            rogue.Send(new byte[] { 201 }, DeliveryMethod.ReliableOrdered);
        }

        rogue.NetManager.TriggerUpdate();
        Assert.True(peers.RunUntil(() => peers.Server.Net.DroppedMessages == 2500));
        // Counts both wordings the server uses for this client: 2500 drops may leave just 22
        // lines, while DroppedMessages still counts every one.
        var lines = peers.Server.Log.Recent.Count(l => l.Message.Contains("malformed messages from client 1", StringComparison.Ordinal)
            || l.Message.Contains("dropped a message from client 1", StringComparison.Ordinal));
        Assert.Equal(20 + 2, lines);
    }
}
