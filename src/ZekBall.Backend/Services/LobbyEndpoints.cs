/*
 * Maps the lobby routes and turns HTTP requests into LobbyStore calls. A request passes the player
 * filter, then its handler, which checks the ids, has LobbyInput parse the body where there is
 * one, and calls the store with the caller's id from context.PlayerId(). The store reports a
 * LobbyOutcome, and Reply, NoContent and Problem translate that into the HTTP answer. Handlers
 * with a body run inside WithBody, which owns the JSON document for as long as they run.
 */
using System.Text.Json;

namespace ZekBall.Backend.Services;

/// <summary>
/// The lobby service. Every call needs a signed-in player (<see cref="PlayerFilter"/>); refusals are
/// problem replies with a "kind" (see <see cref="ServiceProblem"/>).
/// </summary>
internal static class LobbyEndpoints
{
    /// <param name="players">The one filter instance, so its rate limits hold across calls and endpoints.</param>
    public static RouteGroupBuilder MapLobbies(this RouteGroupBuilder services, PlayerFilter players)
    {
        // The filter sits on the group, so it runs before each handler below. A route mapped on
        // the outer services group instead would skip the sign-in check and the rate limits.
        var lobbies = services.MapGroup("/lobbies").AddEndpointFilter(players);
        lobbies.MapPost("", Create).WithSummary("Creates a lobby with the caller as host and first member.");
        lobbies.MapPost("/query", Query).WithSummary("Open public lobbies by filters and order; public data only.");
        lobbies.MapGet("/{lobbyId}", Get).WithSummary("One lobby: members see all of it, others its public part.");
        lobbies.MapPatch("/{lobbyId}", UpdateLobby).WithSummary("The host changes name, privacy or lobby data (merged).");
        lobbies.MapDelete("/{lobbyId}", Delete).WithSummary("The host deletes the lobby.");
        lobbies.MapPost("/{lobbyId}/heartbeat", Heartbeat).WithSummary("The host keeps the lobby open.");
        lobbies.MapPost("/{lobbyId}/join", Join).WithSummary("Joins by id; the reply carries a join ticket for the lobby's server.");
        lobbies.MapPatch("/{lobbyId}/players/{playerId}", UpdatePlayer).WithSummary("A player merges data into their own entry.");
        lobbies.MapDelete("/{lobbyId}/players/{playerId}", RemovePlayer).WithSummary("A player leaves, or the host removes one.");
        lobbies.MapPost("/{lobbyId}/tickets", NewTicket).WithSummary("A member gets a fresh join ticket.");
        lobbies.MapPost("/{lobbyId}/tickets/verify", VerifyTicket).WithSummary("The host checks a ticket: valid, and for which player.");
        return services;
    }

    private static Task<IResult> Create(HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        WithBody(context, async root =>
        {
            // A null lobby means the input was refused, and error then says why; the store is
            // reached only with parsed input.
            if (LobbyInput.ReadNewLobby(root, out var error) is not { } lobby)
            {
                return ServiceProblem.BadRequest(error);
            }

            return Reply(await store.CreateAsync(context.PlayerId(), lobby, cancellationToken).ConfigureAwait(false));
        }, cancellationToken);

    /// <summary>
    /// The store hands back finished JSON bytes, which go out as they are. No serializer runs here,
    /// so the content type has to be given explicitly.
    /// </summary>
    private static Task<IResult> Query(HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        WithBody(context, root => Task.FromResult(LobbyInput.ReadQuery(root, out var error) is { } query
            ? TypedResults.Bytes(store.QueryJson(query), "application/json; charset=utf-8")
            : ServiceProblem.BadRequest(error)), cancellationToken);

    /// <summary>
    /// An id that is not well formed gets the same reply as an unknown lobby and never reaches the
    /// store.
    /// </summary>
    private static IResult Get(string lobbyId, HttpContext context, LobbyStore store) =>
        !IsId(lobbyId) ? ServiceProblem.LobbyMissing() : Reply(store.Get(lobbyId, context.PlayerId()));

    /// <summary>
    /// WithBody reads the body before the id is checked, so a request with both a broken body and a
    /// malformed id is answered for its body.
    /// </summary>
    private static Task<IResult> UpdateLobby(string lobbyId, HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        WithBody(context, async root =>
        {
            if (!IsId(lobbyId))
            {
                return ServiceProblem.LobbyMissing();
            }

            if (LobbyInput.ReadLobbyChange(root, out var error) is not { } change)
            {
                return ServiceProblem.BadRequest(error);
            }

            return Reply(await store.UpdateLobbyAsync(lobbyId, context.PlayerId(), change, cancellationToken).ConfigureAwait(false));
        }, cancellationToken);

    private static async Task<IResult> Delete(string lobbyId, HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        !IsId(lobbyId) ? ServiceProblem.LobbyMissing() : NoContent(await store.DeleteAsync(lobbyId, context.PlayerId(), cancellationToken).ConfigureAwait(false));

    private static async Task<IResult> Heartbeat(string lobbyId, HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        !IsId(lobbyId) ? ServiceProblem.LobbyMissing() : NoContent(await store.HeartbeatAsync(lobbyId, context.PlayerId(), cancellationToken).ConfigureAwait(false));

    private static Task<IResult> Join(string lobbyId, HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        WithBody(context, async root =>
        {
            if (!IsId(lobbyId))
            {
                return ServiceProblem.LobbyMissing();
            }

            // A missing "player" is passed on as null and not refused here, which leaves the
            // decision to ReadPlayer. A join with no body takes this path too, as its root is an
            // empty object.
            var player = root.TryGetProperty("player", out var element) ? element : (JsonElement?)null;
            if (LobbyInput.ReadPlayer(player, out var error) is not { } data)
            {
                return ServiceProblem.BadRequest(error);
            }

            var (result, ticket) = await store.JoinAsync(lobbyId, context.PlayerId(), data, cancellationToken).ConfigureAwait(false);
            // The with expression puts the ticket into a copy, so the lobby the store returned
            // stays without one. Otherwise the caller's ticket could reach other players through a
            // shared instance.
            return result.Lobby is { } lobby ? TypedResults.Ok(lobby with { JoinTicket = ticket }) : Problem(result.Outcome);
        }, cancellationToken, emptyBodyAllowed: true);

    private static Task<IResult> UpdatePlayer(string lobbyId, string playerId, HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        WithBody(context, async root =>
        {
            if (!IsId(lobbyId))
            {
                return ServiceProblem.LobbyMissing();
            }

            if (!IsId(playerId))
            {
                return ServiceProblem.PlayerMissing();
            }

            if (LobbyInput.ReadPlayerChange(root, out var error) is not { } change)
            {
                return ServiceProblem.BadRequest(error);
            }

            // Caller and target are both passed, in that order, so the store can compare them and
            // answer NotSelf. Swapping them would compile, since both are strings.
            return Reply(await store.UpdatePlayerAsync(lobbyId, context.PlayerId(), playerId, change, cancellationToken).ConfigureAwait(false));
        }, cancellationToken);

    private static async Task<IResult> RemovePlayer(string lobbyId, string playerId, HttpContext context, LobbyStore store, CancellationToken cancellationToken)
    {
        if (!IsId(lobbyId))
        {
            return ServiceProblem.LobbyMissing();
        }

        // Leaving and being removed by the host are one call; the store tells them apart by
        // comparing the caller with playerId.
        return !IsId(playerId)
            ? ServiceProblem.PlayerMissing()
            : NoContent(await store.RemovePlayerAsync(lobbyId, context.PlayerId(), playerId, cancellationToken).ConfigureAwait(false));
    }

    private static async Task<IResult> NewTicket(string lobbyId, HttpContext context, LobbyStore store, CancellationToken cancellationToken)
    {
        if (!IsId(lobbyId))
        {
            return ServiceProblem.LobbyMissing();
        }

        // A null ticket marks a refusal, and outcome then holds the reason.
        var (outcome, ticket) = await store.TicketAsync(lobbyId, context.PlayerId(), cancellationToken).ConfigureAwait(false);
        return ticket is not null ? TypedResults.Ok(ticket) : Problem(outcome);
    }

    private static Task<IResult> VerifyTicket(string lobbyId, HttpContext context, LobbyStore store, CancellationToken cancellationToken) =>
        WithBody(context, root =>
        {
            if (!IsId(lobbyId))
            {
                return Task.FromResult(ServiceProblem.LobbyMissing());
            }

            // The kind is tested before GetString, which throws InvalidOperationException on a
            // number or an object. WithBody would report that as invalid Unicode instead of naming
            // the ticket.
            if (!root.TryGetProperty("ticket", out var ticket) || ticket.ValueKind != JsonValueKind.String
                || !ServiceIds.IsWellFormed(ticket.GetString(), 1, LobbyLimits.MaxTicketLength))
            {
                return Task.FromResult(ServiceProblem.BadRequest("'ticket' must be the text of a join ticket."));
            }

            var (outcome, check) = store.VerifyTicket(lobbyId, context.PlayerId(), ticket.GetString()!);
            return Task.FromResult(check is not null ? TypedResults.Ok(check) : Problem(outcome));
        }, cancellationToken);

    /// <summary>Reads the JSON body and hands its root to <paramref name="handle"/>; bad bodies are 400s.</summary>
    private static async Task<IResult> WithBody(HttpContext context, Func<JsonElement, Task<IResult>> handle, CancellationToken cancellationToken, bool emptyBodyAllowed = false)
    {
        // A chunked request has no Content-Length either, so the Transfer-Encoding test keeps its
        // body from being taken as empty. With a length of 0, or with neither header, the handler
        // gets "{}".
        if (emptyBodyAllowed && context.Request.ContentLength is null or 0 && !context.Request.Headers.ContainsKey("Transfer-Encoding"))
        {
            using var empty = JsonDocument.Parse("{}");
            // The await keeps the document alive until the handler is done; returning the task
            // directly would dispose it while the handler may still be reading.
            return await handle(empty.RootElement).ConfigureAwait(false);
        }

        var (document, problem) = await ServiceBody.ReadAsync(context.Request, cancellationToken).ConfigureAwait(false);
        if (document is null)
        {
            return problem!;
        }

        // Elements read from the document's memory, so a handler must not keep a JsonElement
        // beyond its own task; values it needs later have to be taken out as strings or numbers.
        using (document)
        {
            try
            {
                return await handle(document.RootElement).ConfigureAwait(false);
            }
            catch (InvalidOperationException)
            {
                // A text escape that is no UTF-16 text (a lone surrogate).
                return ServiceProblem.BadRequest("The body holds text that is not valid Unicode.");
            }
        }
    }

    private static bool IsId(string id) => ServiceIds.IsWellFormed(id, 1, LobbyLimits.MaxIdLength);

    private static IResult Reply(LobbyResult result) => result.Lobby is { } lobby ? TypedResults.Ok(lobby) : Problem(result.Outcome);

    private static IResult NoContent(LobbyOutcome outcome) => outcome == LobbyOutcome.Done ? TypedResults.NoContent() : Problem(outcome);

    /// <summary>
    /// Only refusals belong here: Done has no arm and would come out as a 500, so callers deal with
    /// success first. A new LobbyOutcome value also ends as a 500 until it gets an arm.
    /// </summary>
    private static IResult Problem(LobbyOutcome outcome) => outcome switch
    {
        LobbyOutcome.LobbyNotFound => ServiceProblem.LobbyMissing(),
        LobbyOutcome.PlayerNotFound => ServiceProblem.PlayerMissing(),
        LobbyOutcome.NotHost => ServiceProblem.Forbidden403("Only the lobby's host may do that."),
        LobbyOutcome.NotSelf => ServiceProblem.Forbidden403("A player may change only their own entry; the host may remove anyone."),
        LobbyOutcome.Full => ServiceProblem.Full(),
        LobbyOutcome.AlreadyMember => ServiceProblem.Member(),
        LobbyOutcome.DataRefused => ServiceProblem.BadRequest("After the merge the data would pass its entry limit or use an indexed slot twice."),
        _ => ServiceProblem.Make(StatusCodes.Status500InternalServerError, "internal", "The call could not be completed."),
    };
}
