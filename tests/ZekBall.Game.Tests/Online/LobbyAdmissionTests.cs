/*
 * Checks who may enter a match by joining players through the lobby service and then connecting
 * them to a network server on the loopback address. A connection carries a claimed player id and a
 * join ticket, and the server admits it only if the service says that this ticket belongs to that
 * player in this lobby. Server and clients share one thread, so RunAll advances the hosts together
 * until the outcome shows, and Connect starts a single attempt with whatever id and ticket the
 * test chooses.
 */
using System.Diagnostics;
using ZekBall.Game.Online;
using ZekBall.Game.Tests.Services;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Networking;

namespace ZekBall.Game.Tests.Online;

/// <summary>Admission to the match server through the real lobby service: membership and join tickets.</summary>
public sealed class LobbyAdmissionTests
{
    /// <summary>
    /// Gives each host one frame of 1/60 second per round until the condition holds, or returns
    /// false after 20 seconds of real time. A host left out of the list stands still, so both ends
    /// of a connection belong in it. The short sleep leaves time for work on other threads.
    /// </summary>
    private static bool RunAll(Func<bool> condition, params GameHost[] hosts)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20)
            {
                return false;
            }

            foreach (var host in hosts)
            {
                host.Tick(1f / 60f);
            }

            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>
    /// Starts a connection with the given id and ticket, without checking that they belong together
    /// or to this player. The connection data is set before StartClient so that it is there for the
    /// request. A returned manager means only that the attempt began; the server's decision shows
    /// later in IsListening and LastDisconnectReason.
    /// </summary>
    private static NetworkManager Connect(LobbyManagerRig player, int port, string lobbyPlayerId, string ticket)
    {
        var (net, _) = OnlineObjects.Ensure(player.Host);
        net.ConnectionData = MatchConnectionData.Build(lobbyPlayerId, ticket);
        net.SetConnectionData("127.0.0.1", port);
        Assert.True(net.StartClient());
        return net;
    }

    [Fact]
    public async Task A_member_is_admitted_with_its_own_ticket_and_a_borrowed_or_forged_ticket_is_refused()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby(players: 2);
        var (serverNet, serverGame) = OnlineObjects.Ensure(server.Host);
        // Port 0 lets the system choose a free port, so clients have to take the real number from
        // LocalPort after the server has started.
        serverNet.SetConnectionData("0.0.0.0", 0, "127.0.0.1");
        Assert.True(serverNet.StartServer());
        serverGame.Initialization(2);

        var alice = LobbyManagerRig.Start(services, "alice");
        var bob = LobbyManagerRig.Start(services, "bob");
        var lobbyId = server.Manager.currentLobby!.Id;
        Assert.True(alice.Run(alice.Manager.JoinLobby(lobbyId, "Alice", "RGBA(1.000, 0.000, 0.000, 1.000)")));
        Assert.True(bob.Run(bob.Manager.JoinLobby(lobbyId, "Bob", "RGBA(0.000, 0.000, 1.000, 1.000)")));
        var aliceId = alice.Host.Services.Authentication.PlayerId;
        var bobId = bob.Host.Services.Authentication.PlayerId;
        var hosts = new[] { server.Host, alice.Host, bob.Host };
        // Three members are the server, Alice and Bob. The server sees joins only through its
        // refreshed copy, so the test waits for it before connecting anyone.
        Assert.True(RunAll(() => server.Manager.currentLobby!.Players.Count == 3, hosts), "the server did not see both members");

        // Bob's ticket under Alice's id: the service knows whose it is.
        var borrowed = Connect(bob, serverNet.LocalPort, aliceId, bob.Manager.GetJoinTicket());
        // A refused client stops listening, and the reason sent by the server can then be read
        // from it.
        Assert.True(RunAll(() => !borrowed.IsListening, hosts));
        Assert.Equal("join ticket of player " + aliceId + " refused: it was given to another player", borrowed.LastDisconnectReason);

        // This time the id is Bob's own and only the ticket is made up, so the reason says that it
        // is not valid, not that it belongs to someone else.
        var forged = Connect(bob, serverNet.LocalPort, bobId, "made-up");
        Assert.True(RunAll(() => !forged.IsListening, hosts));
        Assert.Equal("join ticket of player " + bobId + " refused: not valid for this lobby", forged.LastDisconnectReason);

        var admitted = Connect(alice, serverNet.LocalPort, aliceId, alice.Manager.GetJoinTicket());
        Assert.True(RunAll(() => serverGame.players.Count == 1, hosts), "Alice was not admitted: " + admitted.LastDisconnectReason);
        // Alice is the third to connect but has client id 1, so the two refused attempts used up
        // no id.
        Assert.Equal(aliceId, serverNet.GetClientIdentity(1));
        Assert.Equal(aliceId, serverGame.players[0].LobbyID);

        // Leaving takes the player out of the lobby on the service.
        admitted.Shutdown();
        // Her disconnection must empty the match's player list and also reduce the lobby from 3
        // members to 2, the server and Bob. The second part needs the service and a refresh, so
        // both are awaited together.
        Assert.True(RunAll(() => serverGame.players.Count == 0 && server.Manager.currentLobby!.Players.Count == 2, hosts));
        Assert.DoesNotContain(server.Manager.currentLobby!.Players, p => p.Id == aliceId);
    }
}
