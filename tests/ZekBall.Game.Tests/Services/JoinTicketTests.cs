/*
 * Checks the life of a join ticket: a player gets one on joining a lobby, and the lobby's host
 * asks the service whether it holds and whose it is. Each test starts its own backend through
 * ServicesFixture and signs in separate game hosts for the lobby host, the player and a third
 * party. Calls go through Result, Await or Failure, which tick the calling host until its task
 * ends.
 */
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Services;
using static ZekBall.Game.Tests.Services.ServicesFixture;

namespace ZekBall.Game.Tests.Services;

public sealed class JoinTicketTests
{
    private static LobbyService Lobbies(GameHost host) => host.Services.Lobbies;

    private static string Id(GameHost host) => host.Services.Authentication.PlayerId;

    private static Lobby Create(GameHost host, string name) => Result(host, Lobbies(host).CreateLobbyAsync(name, 4));

    [Fact]
    public async Task A_join_ticket_admits_its_player_to_that_lobby_only_while_a_member()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        var otherServer = services.SignedIn("other-server");
        var player = services.SignedIn("player");
        var lobby = Create(server, "Lobby1");
        var otherLobby = Create(otherServer, "Lobby2");

        // The reply to the join carries the ticket itself, so no separate request is needed.
        var ticket = Result(player, Lobbies(player).JoinLobbyByIdAsync(lobby.Id)).JoinTicket;
        Assert.NotNull(ticket);
        Assert.InRange(ticket.ExpiresIn, 60, 600);

        // The host passes the bare ticket text, and the answer names the player it was issued to.
        var check = Result(server, Lobbies(server).VerifyJoinTicketAsync(lobby.Id, ticket.Ticket));
        Assert.True(check.Valid);
        Assert.Equal(Id(player), check.PlayerId);

        // Bound to its lobby: another lobby's host learns nothing from it.
        Assert.False(Result(otherServer, Lobbies(otherServer).VerifyJoinTicketAsync(otherLobby.Id, ticket.Ticket)).Valid);
        Assert.Equal("unknown", Result(server, Lobbies(server).VerifyJoinTicketAsync(lobby.Id, "madeUpTicket")).Reason);

        // Only the host may ask.
        Assert.Equal(LobbyExceptionReason.Forbidden,
            Failure<LobbyServiceException>(player, Lobbies(player).VerifyJoinTicketAsync(lobby.Id, ticket.Ticket)).Reason);

        // The ticket is unchanged and far from its end, so leaving the lobby is what makes the
        // next check fail.
        Await(player, Lobbies(player).RemovePlayerAsync(lobby.Id, Id(player)));
        var afterLeaving = Result(server, Lobbies(server).VerifyJoinTicketAsync(lobby.Id, ticket.Ticket));
        Assert.False(afterLeaving.Valid);
    }

    [Fact]
    public async Task A_ticket_runs_out_and_a_member_can_ask_for_a_new_one_an_outsider_cannot()
    {
        // Long enough that a fresh ticket is still good when the server checks it on a busy machine.
        const int ticketSeconds = 4;
        await using var services = await StartAsync(options => options.JoinTicketSeconds = ticketSeconds);
        var server = services.SignedIn("server");
        var player = services.SignedIn("player");
        var outsider = services.SignedIn("outsider");
        var lobby = Create(server, "Lobby1");
        var first = Result(player, Lobbies(player).JoinLobbyByIdAsync(lobby.Id)).JoinTicket!;

        // The extra 0.2 s puts the check clearly past the 4 s lifetime, so the reason must be
        // "expired".
        Thread.Sleep(TimeSpan.FromSeconds(ticketSeconds + 0.2));
        var expired = Result(server, Lobbies(server).VerifyJoinTicketAsync(lobby.Id, first.Ticket));
        Assert.False(expired.Valid);
        Assert.Equal("expired", expired.Reason);

        // Membership outlasts the ticket, so the player asks again without rejoining; the outsider
        // is signed in but not a member.
        var fresh = Result(player, Lobbies(player).RequestJoinTicketAsync(lobby.Id));
        Assert.True(Result(server, Lobbies(server).VerifyJoinTicketAsync(lobby.Id, fresh.Ticket)).Valid);
        Assert.Equal(LobbyExceptionReason.PlayerNotFound,
            Failure<LobbyServiceException>(outsider, Lobbies(outsider).RequestJoinTicketAsync(lobby.Id)).Reason);
    }
}
