using ZekBall.Game.Online;
using ZekBall.Platform.Scenes;

namespace ZekBall.MatchServer;

/// <summary>A lobby without a lobby service: everyone is a member and every ticket is good. For measurements only.</summary>
internal sealed class OpenLobby : Component, IMatchLobby
{
    public bool HasMember(string lobbyPlayerId) => true;

    public Task<string?> CheckJoinTicketAsync(string lobbyPlayerId, string ticket) => Task.FromResult<string?>(null);

    public Task RemovePlayerAsync(string lobbyPlayerId) => Task.CompletedTask;

    public Task DeleteLobbyAsync() => Task.CompletedTask;

    public string? SignedInPlayerId => null;

    public string? JoinTicket => null;
}
