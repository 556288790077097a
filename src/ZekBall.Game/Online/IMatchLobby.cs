namespace ZekBall.Game.Online;

/// <summary>
/// What the networked match needs of the lobby: on the server, membership of its current lobby, the check of a
/// join ticket with the lobby service, removing a player and deleting the lobby; on a client, the player's own
/// lobby player id and the ticket its join was given. The lobby manager provides it.
/// </summary>
public interface IMatchLobby
{
    /// <summary>True when the current lobby has a member with this lobby player id.</summary>
    bool HasMember(string lobbyPlayerId);

    /// <summary>Asks the lobby service about a ticket of this player for the current lobby: null when it is
    /// valid, else the reason it is not. May fail with the service's error.</summary>
    Task<string?> CheckJoinTicketAsync(string lobbyPlayerId, string ticket);

    /// <summary>Removes a player from the current lobby; fails with the service's error.</summary>
    Task RemovePlayerAsync(string lobbyPlayerId);

    Task DeleteLobbyAsync();

    /// <summary>The signed-in player id of the game services (a client's lobby player id).</summary>
    string? SignedInPlayerId { get; }

    /// <summary>The ticket of the lobby this client joined last, or null.</summary>
    string? JoinTicket { get; }
}
