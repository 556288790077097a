using ZekBall.Game.Online;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Online;

/// <summary>
/// An in-process lobby with members and their join tickets, standing where the lobby manager sits: the server's
/// copy answers membership and ticket checks; a client's copy carries the player's id and ticket.
/// </summary>
public sealed class MatchLobby : Component, IMatchLobby
{
    public Dictionary<string, string> Tickets { get; } = new();

    public List<string> Removed { get; } = new();

    public int Deletions { get; private set; }

    public bool FailRemoval { get; set; }

    public string? SignedInPlayerId { get; set; }

    public string? JoinTicket { get; set; }

    public bool HasMember(string lobbyPlayerId) => Tickets.ContainsKey(lobbyPlayerId);

    public async Task<string?> CheckJoinTicketAsync(string lobbyPlayerId, string ticket)
    {
        // A service round trip: the answer comes later, on another thread.
        await Task.Delay(20).ConfigureAwait(false);
        return Tickets.TryGetValue(lobbyPlayerId, out var known) && known == ticket ? null : "unknown";
    }

    public Task RemovePlayerAsync(string lobbyPlayerId)
    {
        Removed.Add(lobbyPlayerId);
        return FailRemoval ? Task.FromException(new InvalidOperationException("lobby service is down")) : Task.CompletedTask;
    }

    public Task DeleteLobbyAsync()
    {
        Deletions++;
        return Task.CompletedTask;
    }
}
