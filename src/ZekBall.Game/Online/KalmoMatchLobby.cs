/*
 * Answers the networked match's questions about lobby members and join tickets by asking the lobby
 * manager on each call; no lobby is kept here, so a change of the manager's current lobby shows at
 * the next call.
 */
namespace ZekBall.Game.Online;

/// <summary>The lobby manager as the networked match sees it: its current lobby and the lobby service behind it.</summary>
public sealed class KalmoMatchLobby : IMatchLobby
{
    private readonly KalmoLobbyManager _manager;

    public KalmoMatchLobby(KalmoLobbyManager manager) => _manager = manager;

    public bool HasMember(string lobbyPlayerId)
    {
        var lobby = _manager.currentLobby;
        if (lobby == null)
        {
            return false;
        }

        foreach (var player in lobby.Players)
        {
            if (player.Id == lobbyPlayerId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives null when the player may join, otherwise the reason for refusal. The ticket's own
    /// player id must equal the claimed one: a ticket made out to "a" is refused when "b" presents
    /// it.
    /// </summary>
    public async Task<string?> CheckJoinTicketAsync(string lobbyPlayerId, string ticket)
    {
        // The manager logs the service's reason for a refused ticket itself.
        var admitted = await _manager.VerifyJoinTicket(ticket).ConfigureAwait(false);
        if (admitted.Length == 0)
        {
            return "not valid for this lobby";
        }

        return admitted == lobbyPlayerId ? null : "it was given to another player";
    }

    public Task RemovePlayerAsync(string lobbyPlayerId)
    {
        var lobby = _manager.currentLobby;
        // Without a current lobby there is no id to remove from, so the call completes at once.
        return lobby == null
            ? Task.CompletedTask
            : _manager.Host.Services.Lobbies.RemovePlayerAsync(lobby.Id, lobbyPlayerId);
    }

    public Task DeleteLobbyAsync() => _manager.DeleteLobby();

    public string? SignedInPlayerId => _manager.Host.Services.Authentication.PlayerId;

    public string? JoinTicket => _manager.GetJoinTicket();
}
