namespace ZekBall.Platform.Services;

/// <summary>
/// The lobby service client. Every call needs a signed-in player; it fails with a
/// <see cref="LobbyServiceException"/> whose reason says why. Tasks complete on the main thread.
/// </summary>
public sealed class LobbyService
{
    private readonly GameServices _services;
    private readonly ServicesConnection _connection;

    internal LobbyService(GameServices services, ServicesConnection connection)
    {
        _services = services;
        _connection = connection;
    }

    public Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null)
    {
        options ??= new CreateLobbyOptions();
        return Call<Lobby>(HttpMethod.Post, "lobbies", new
        {
            name = lobbyName,
            maxPlayers,
            isPrivate = options.IsPrivate,
            player = options.Player is { } player ? new { data = player.Data } : null,
            data = options.Data,
        });
    }

    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null) =>
        Call<QueryResponse>(HttpMethod.Post, "lobbies/query", options ?? new QueryLobbiesOptions());

    public Task<Lobby> GetLobbyAsync(string lobbyId) => Call<Lobby>(HttpMethod.Get, "lobbies/" + Segment(lobbyId), null);

    /// <summary>Joins as the signed-in player; the lobby returned carries the join ticket for its server.</summary>
    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, JoinLobbyByIdOptions? options = null) =>
        Call<Lobby>(HttpMethod.Post, "lobbies/" + Segment(lobbyId) + "/join", new
        {
            player = options?.Player is { } player ? new { data = player.Data } : null,
        });

    public Task RemovePlayerAsync(string lobbyId, string playerId) =>
        Call<object>(HttpMethod.Delete, "lobbies/" + Segment(lobbyId) + "/players/" + Segment(playerId), null);

    public Task DeleteLobbyAsync(string lobbyId) => Call<object>(HttpMethod.Delete, "lobbies/" + Segment(lobbyId), null);

    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerOptions options) =>
        Call<Lobby>(HttpMethod.Patch, "lobbies/" + Segment(lobbyId) + "/players/" + Segment(playerId), options);

    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options) =>
        Call<Lobby>(HttpMethod.Patch, "lobbies/" + Segment(lobbyId), options);

    /// <summary>The host keeps its lobby listed; without one for the service's expiry time the lobby is gone.</summary>
    public Task SendHeartbeatPingAsync(string lobbyId) => Call<object>(HttpMethod.Post, "lobbies/" + Segment(lobbyId) + "/heartbeat", null);

    /// <summary>A fresh join ticket for a lobby the signed-in player is a member of.</summary>
    public Task<LobbyJoinTicket> RequestJoinTicketAsync(string lobbyId) =>
        Call<LobbyJoinTicket>(HttpMethod.Post, "lobbies/" + Segment(lobbyId) + "/tickets", null);

    /// <summary>The host asks whether a ticket a connecting client showed admits a member of its lobby, and whom.</summary>
    public Task<TicketCheck> VerifyJoinTicketAsync(string lobbyId, string ticket) =>
        Call<TicketCheck>(HttpMethod.Post, "lobbies/" + Segment(lobbyId) + "/tickets/verify", new { ticket });

    private static string Segment(string? id) => Uri.EscapeDataString(string.IsNullOrEmpty(id) ? "-" : id);

    private Task<T> Call<T>(HttpMethod method, string path, object? body)
        where T : class
    {
        var json = body is null ? null : ServicesJson.Write(body);
        var auth = _services.Authentication;
        return _services.OnMainThread(async cancellationToken =>
        {
            var reply = await _connection.SendAsync(method, path, json, await TokenAsync(auth, false, cancellationToken).ConfigureAwait(false), cancellationToken)
                .ConfigureAwait(false);
            if (reply.Status == 401)
            {
                // The token ran out (or the service forgot it across a restart): sign in again once and retry.
                reply = await _connection.SendAsync(method, path, json, await TokenAsync(auth, true, cancellationToken).ConfigureAwait(false), cancellationToken)
                    .ConfigureAwait(false);
            }

            if (!reply.IsSuccess)
            {
                throw new LobbyServiceException(reply.Kind, reply.Detail, reply.Status) { RetryAfterSeconds = reply.RetryAfterSeconds };
            }

            if (typeof(T) == typeof(object))
            {
                return (T)(object)reply;
            }

            if (!ServicesJson.TryRead<T>(reply.Text, out var value, out var error))
            {
                throw new LobbyServiceException(ServicesException.BadReply, error, reply.Status);
            }

            return value;
        });
    }

    private static async Task<string> TokenAsync(ServicesAuthentication auth, bool renew, CancellationToken cancellationToken)
    {
        try
        {
            return await auth.TokenAsync(renew, cancellationToken).ConfigureAwait(false);
        }
        catch (ServicesException e)
        {
            throw new LobbyServiceException(e.Kind, e.Message, e.Status, e);
        }
    }
}
