using ZekBall.Platform.Networking;

namespace ZekBall.Game.Online;

/// <summary>
/// Admits to the match server only a member of its current lobby who shows a join ticket the lobby service
/// vouches for, who is not connected already, while the match has room. The layer logs every refusal with its
/// reason, checks the room and the identity again when the ticket's answer comes, and knows the client by its
/// lobby player id from then on.
/// </summary>
public sealed class MatchAdmission : IConnectionApprover
{
    private readonly NetworkGameManager _manager;

    public MatchAdmission(NetworkGameManager manager) => _manager = manager;

    public Task<ConnectionDecision> CheckAsync(ConnectionRequestInfo request)
    {
        if (!MatchConnectionData.TryRead(request.Data, out var lobbyPlayerId, out var ticket))
        {
            return Refuse("malformed connection data (a lobby player id and a join ticket are needed)");
        }

        var need = _manager.playersCountNeedForGame;
        var network = _manager.Network;
        if (need <= 0 || network == null)
        {
            return Refuse("the match is not set up yet");
        }

        // A newcomer would miss the race's level and start far behind: a running race takes nobody in.
        if (network.NetworkSceneName == Session.StringHelper.TestSceneName)
        {
            return Refuse("the race has started");
        }

        if (network.ConnectedClientsCount >= need)
        {
            return Refuse("the match is full");
        }

        var lobby = _manager.Lobby;
        if (lobby == null)
        {
            return Refuse("this server has no lobby");
        }

        if (network.IsIdentityTaken(lobbyPlayerId))
        {
            return Refuse("player " + lobbyPlayerId + " is already connected");
        }

        // The server's copy of its lobby is up to a refresh old, and a player connects the moment the join
        // returns: one missing from the copy is still admitted when the service vouches for the ticket, which
        // it gives to members of this lobby only.
        var notMember = lobby.HasMember(lobbyPlayerId) ? null : "player " + lobbyPlayerId + " is not a member of this lobby";
        return CheckTicket(lobby, lobbyPlayerId, ticket, notMember);
    }

    private static async Task<ConnectionDecision> CheckTicket(IMatchLobby lobby, string lobbyPlayerId, string ticket, string? notMember)
    {
        // Only the answer is built here: the layer takes it up on the main thread, whichever thread finished the check.
        try
        {
            var problem = await lobby.CheckJoinTicketAsync(lobbyPlayerId, ticket).ConfigureAwait(false);
            return problem == null
                ? ConnectionDecision.Admit(lobbyPlayerId)
                : ConnectionDecision.Refuse(notMember ?? "join ticket of player " + lobbyPlayerId + " refused: " + problem);
        }
        catch (Exception e)
        {
            return ConnectionDecision.Refuse(notMember ?? "join ticket of player " + lobbyPlayerId + " could not be checked: " + e.Message);
        }
    }

    private static Task<ConnectionDecision> Refuse(string reason) => Task.FromResult(ConnectionDecision.Refuse(reason));
}
