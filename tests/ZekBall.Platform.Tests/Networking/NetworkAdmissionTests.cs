/*
 * Checks who may join a server: the approver's verdict, its timeout, the client limit and the
 * protocol key. Each test starts a NetPeers server, connects one or more peers, and waits until
 * the outcome shows in the client's state or the server's log. WordApprover decides by the
 * connection data, read as UTF-8 text, and records each word so that a test can see which requests
 * reached it.
 */
using System.Text;
using ZekBall.Platform.Networking;

namespace ZekBall.Platform.Tests.Networking;

public class NetworkAdmissionTests
{
    /// <summary>Admits the connection data "ok", refuses anything else; "slow" answers after a delay.</summary>
    private sealed class WordApprover : IConnectionApprover
    {
        public List<string> Seen { get; } = new();

        public async Task<ConnectionDecision> CheckAsync(ConnectionRequestInfo request)
        {
            var word = Encoding.UTF8.GetString(request.Data);
            Seen.Add(word);
            if (word == "slow")
            {
                await Task.Delay(300);
                return ConnectionDecision.Admit("slow-one");
            }

            if (word == "never")
            {
                // This task never completes, so the verdict has to come from the server's own
                // timeout.
                await Task.Delay(Timeout.Infinite);
            }

            return word == "ok" ? ConnectionDecision.Admit("ok-one") : ConnectionDecision.Refuse("not on the list");
        }
    }

    [Fact]
    public void The_admission_check_sees_the_connection_data_and_its_refusal_reason_reaches_the_client()
    {
        var approver = new WordApprover();
        using var peers = new NetPeers(net => net.Approver = approver);
        var connected = new List<ulong>();
        peers.Server.Net.OnClientConnected += connected.Add;

        var refused = peers.AddClient(Encoding.UTF8.GetBytes("intruder"), waitForAdmission: false);
        // A refused client stops listening, which is the sign to wait for before reading the
        // reason.
        Assert.True(peers.RunUntil(() => !refused.Net.IsListening));
        Assert.Equal("not on the list", refused.Net.LastDisconnectReason);
        Assert.True(peers.Server.Logged("refused: not on the list"));

        var slow = peers.AddClient(Encoding.UTF8.GetBytes("slow"));
        var ok = peers.AddClient(Encoding.UTF8.GetBytes("ok"));
        // The order is certain because each client is settled before the next is added.
        Assert.Equal(new[] { "intruder", "slow", "ok" }, approver.Seen);
        // The refused client raised no event and used up no id: the slow one is 1 and the next is
        // 2.
        Assert.Equal(new ulong[] { 1, 2 }, connected);
        Assert.Equal("slow-one", peers.Server.Net.GetClientIdentity(slow.Net.LocalClientId));
        Assert.Equal("ok-one", peers.Server.Net.GetClientIdentity(ok.Net.LocalClientId));
        Assert.True(peers.Server.Net.IsIdentityTaken("ok-one"));
    }

    [Fact]
    public void A_check_that_never_answers_is_refused_after_the_timeout_and_its_messages_are_dropped_meanwhile()
    {
        var approver = new WordApprover();
        using var peers = new NetPeers(net =>
        {
            net.Approver = approver;
            // Half a second keeps the wait well inside RunUntil's 30 seconds.
            net.Settings.AdmissionTimeoutSeconds = 0.5f;
        });
        // A rogue is used because it can send a message while its admission is still pending.
        var waiting = peers.AddRogue(Encoding.UTF8.GetBytes("never"));
        NetPeers.Send(waiting, new byte[] { NetMessageKind.Call, 0x80, 0x08, 0xE9, 0x03, 0, 0 });
        Assert.True(peers.RunUntil(() => peers.Server.Logged("message before admission")));
        Assert.True(peers.RunUntil(() => waiting.ConnectionState == LiteNetLib.ConnectionState.Disconnected));
        Assert.True(peers.Server.Logged("admission check timed out"));
        Assert.Empty(peers.Server.Net.ConnectedClientsIds);
    }

    [Fact]
    public void Connections_beyond_the_limit_are_refused_as_full()
    {
        using var peers = new NetPeers(net => net.Settings.MaxClients = 1);
        // This waits for full admission, so the only place is taken before the second client asks.
        peers.AddClient();
        var extra = peers.AddClient(waitForAdmission: false);
        Assert.True(peers.RunUntil(() => !extra.Net.IsListening));
        Assert.Equal("server is full", extra.Net.LastDisconnectReason);
        Assert.Single(peers.Server.Net.ConnectedClientsIds);
    }

    [Fact]
    public void A_peer_of_another_protocol_is_refused()
    {
        using var peers = new NetPeers();
        // AddRogue would send the right protocol key, so this peer is built by hand.
        var listener = new LiteNetLib.EventBasedNetListener();
        string? reason = null;
        listener.PeerDisconnectedEvent += (_, info) => reason = info.Reason.ToString();
        var other = new LiteNetLib.NetManager(listener);
        try
        {
            Assert.True(other.Start());
            other.Connect("127.0.0.1", peers.Port, "some other game");
            Assert.True(peers.RunUntil(() =>
            {
                // The fixture polls only its own rogues. The disconnect handler runs inside this
                // call, so without it the reason would stay null until the time ran out.
                other.PollEvents();
                return reason != null;
            }));
            Assert.Equal("ConnectionRejected", reason);
            Assert.True(peers.Server.Logged("refused: not a client of this game's protocol"));
        }
        finally
        {
            // The fixture does not know this manager, so its socket has to be closed here, even
            // after a failed assertion.
            other.Stop();
        }
    }
}
