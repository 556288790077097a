/*
 * Takes race and match reports as JSON bodies, checks them field by field and hands them to
 * MatchStore, whose outcome decides the HTTP reply. Players report single and tournament races
 * through StartRace and FinishRace, which a flag switches between the two kinds. Dedicated servers
 * report online matches through StartOnline and FinishOnline under a separate policy. A start has
 * to come before its finish, because the finish finds the stored race or match by its key.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;
using ZekBall.Backend.Replies;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

/// <summary>Start and finish reports of single, tournament and online races.</summary>
internal static class MatchEndpoints
{
    /// <summary>
    /// Start and finish handlers share this limit for level, tournament and match keys, so a key
    /// accepted at the start is not too long at the finish.
    /// </summary>
    private const int KeyLength = 128;

    public static RouteGroupBuilder MapMatches(this RouteGroupBuilder api)
    {
        var match = api.MapGroup("/GS/match").RequireAuthorization();
        // The lambdas let the framework bind the request and services while fixing the tournament
        // flag, so two routes share one handler and the flag cannot come from the client.
        match.MapPost("/startSingleMatch", (HttpRequest r, ClaimsPrincipal c, BackendOptions o, MatchStore m, TournamentStore t, CancellationToken ct) =>
            StartRace(r, c, o, m, t, tournament: false, ct)).WithSummary("Records a single race under its key with its stakes.")
            .WithDescription("JSON text fields: level_key, level_name, win_cost, lose_cost, game_name, player_id.");
        match.MapPost("/startSingleTournamentMatch", (HttpRequest r, ClaimsPrincipal c, BackendOptions o, MatchStore m, TournamentStore t, CancellationToken ct) =>
            StartRace(r, c, o, m, t, tournament: true, ct)).WithSummary("Records a tournament race under its key with its stakes.")
            .WithDescription("JSON text fields: level_key, level_name, win_cost, lose_cost, game_name, tournament_key, player_id.");
        match.MapPost("/finishSingleMatch", (HttpRequest r, ClaimsPrincipal c, BackendOptions o, MatchStore m, CancellationToken ct) =>
            FinishRace(r, c, o, m, tournament: false, ct)).WithSummary("Settles a single race once.")
            .WithDescription("JSON text fields: level_key, isWin (True or False). 404 for an unknown key, 409 once settled.");
        match.MapPost("/finishSingleTournamentsMatch", (HttpRequest r, ClaimsPrincipal c, BackendOptions o, MatchStore m, CancellationToken ct) =>
            FinishRace(r, c, o, m, tournament: true, ct)).WithSummary("Settles a tournament race once.")
            .WithDescription("JSON text fields: level_key, tournament_key, isWin (True or False). 404 for an unknown key, 409 once settled.");

        // A separate group: the player policy above must not apply to a dedicated server.
        var online = api.MapGroup("/GS/match").RequireAuthorization(ServerKeyHandler.PolicyName);
        online.MapPost("/startMatch", StartOnline).WithSummary("A dedicated server records an online match (server key in \"api\").")
            .WithDescription("JSON text fields: match_key, match_name, match_cost, game_name, player_IDs (ids joined by commas).");
        online.MapPost("/finishMatch", FinishOnline).WithSummary("A dedicated server settles an online match once (server key in \"api\").")
            .WithDescription("JSON text fields: match_key, winner_id. The other players pay the match cost to the winner.");
        return api;
    }

    /// <summary>
    /// Checks run from the body outwards: fields, then ownership, then tournament membership.
    /// Nothing is stored until all of them pass, so a refused start leaves its key unused.
    /// </summary>
    private static async Task<Results<Ok<RaceStarted>, ProblemHttpResult, ValidationProblem>> StartRace(
        HttpRequest request, ClaimsPrincipal caller, BackendOptions options, MatchStore matches, TournamentStore tournaments, bool tournament, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadJsonAsync(request, options.MaxBodyBytes, cancellationToken);
        // Null fields mean the body could not be read as required; problem then holds the reply,
        // which is why it is returned with the null-forgiving operator.
        if (fields is null)
        {
            return problem!;
        }

        var key = fields.Text("level_key", KeyLength);
        var level = fields.Amount("level_name");
        var winCost = fields.Amount("win_cost", options.Money.MaxStake);
        var loseCost = fields.Amount("lose_cost", options.Money.MaxStake);
        var game = fields.Text("game_name", 64);
        // Read only on the tournament route, because reading it for a single race would turn its
        // absence into a validation error.
        var tournamentKey = tournament ? fields.Text("tournament_key", KeyLength) : "";
        var playerId = fields.Id("player_id");
        // Tested only while the reads above succeeded, so a field that failed to parse does not
        // get a second error about its range. Level 0 is refused here and level 1 passes.
        if (fields.IsValid && level < 1)
        {
            fields.Fail("level_name", "must be a level position from 1 up.");
        }

        if (fields.IsValid && !options.IsKnownGame(game))
        {
            fields.Fail("game_name", "is not a game of this backend.");
        }

        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        // Has to follow the validity check, since playerId means something only once it was read.
        // Past this point it equals the caller's own id, so the membership check and the stored
        // race both concern the signed-in user.
        if (Owner.Check(playerId, caller) is { } refused)
        {
            return refused;
        }

        if (tournament && TournamentAccess.Check(tournaments, tournamentKey, playerId) is { } notPlaying)
        {
            return notPlaying;
        }

        // Every outcome except Done is reported as a key conflict, so an outcome added to the
        // store for starts needs its own reply here.
        var result = await matches.StartRaceAsync(new RaceStart(playerId, key, level, winCost, loseCost, game, tournamentKey), cancellationToken);
        return result.Outcome == RaceOutcome.Done
            ? TypedResults.Ok(new RaceStarted(key, "STARTED"))
            : Problems.Conflict("A race with this key was already started.");
    }

    /// <summary>
    /// The body names no player: the race is looked up with the caller's id and the key, so a key
    /// that belongs to someone else's race ends in the same 404 as an unknown one.
    /// </summary>
    private static async Task<Results<Ok<RaceReply>, ProblemHttpResult, ValidationProblem>> FinishRace(
        HttpRequest request, ClaimsPrincipal caller, BackendOptions options, MatchStore matches, bool tournament, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadJsonAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        var key = fields.Text("level_key", KeyLength);
        var tournamentKey = tournament ? fields.Text("tournament_key", KeyLength) : "";
        var isWin = fields.Flag("isWin");
        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        // The balance ceiling goes along so that the store can refuse a settlement with
        // BalanceLimit, instead of this method checking the balance before or after the call.
        var result = await matches.FinishRaceAsync(caller.UserId(), key, tournamentKey, isWin, options.MaxBalance(), cancellationToken);
        // A race finished through the wrong route, or under another tournament, gives
        // WrongTournament, and the flag picks the text that fits the route used. Outcomes without
        // an arm of their own fall through to the 404.
        return result.Outcome switch
        {
            RaceOutcome.Done => TypedResults.Ok(new RaceReply(key, isWin ? "WON" : "LOST", result.Balance, result.LastLevel)),
            RaceOutcome.AlreadySettled => Problems.Conflict("This race was already settled."),
            RaceOutcome.BalanceLimit => Problems.BalanceLimit(options.MaxBalance()),
            RaceOutcome.WrongTournament => Problems.Conflict(tournament
                ? "This race was not started in that tournament."
                : "This race is a tournament race; finish it as one."),
            _ => Problems.NotFound("No race of the signed-in user has this key."),
        };
    }

    /// <summary>
    /// The caller is a server, not a player, so there is no ownership check; the player ids come
    /// from the body and the store reports any that do not exist.
    /// </summary>
    private static async Task<Results<Ok<MatchReply>, ProblemHttpResult, ValidationProblem>> StartOnline(
        HttpRequest request, BackendOptions options, MatchStore matches, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadJsonAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        var key = fields.Text("match_key", KeyLength);
        // Optional, so a missing name does not fail the request, unlike the other fields.
        var name = fields.OptionalText("match_name", 128);
        var cost = fields.Amount("match_cost", options.Money.MaxStake);
        var game = fields.Text("game_name", 64);
        var players = fields.IdList("player_IDs");
        if (fields.IsValid && !options.IsKnownGame(game))
        {
            fields.Fail("game_name", "is not a game of this backend.");
        }

        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        // Unlisted outcomes mean a conflict here, whereas in both finish handlers they mean a 404.
        return await matches.StartOnlineMatchAsync(key, name, cost, game, players, cancellationToken) switch
        {
            RaceOutcome.Done => TypedResults.Ok(new MatchReply(key, "STARTED")),
            RaceOutcome.UnknownPlayer => Problems.BadRequest("\"player_IDs\" names a user that does not exist."),
            _ => Problems.Conflict("A match with this key was already started."),
        };
    }

    /// <summary>
    /// Only the winner is named, so the other players and the match cost have to come from what
    /// StartOnline stored under the same key.
    /// </summary>
    private static async Task<Results<Ok<MatchReply>, ProblemHttpResult, ValidationProblem>> FinishOnline(
        HttpRequest request, BackendOptions options, MatchStore matches, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadJsonAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        var key = fields.Text("match_key", KeyLength);
        var winner = fields.Id("winner_id");
        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        // A winner who is not among the stored players is a bad request, kept apart from an
        // unknown key so the server can tell which field was wrong.
        return await matches.FinishOnlineMatchAsync(key, winner, options.MaxBalance(), cancellationToken) switch
        {
            RaceOutcome.Done => TypedResults.Ok(new MatchReply(key, "SETTLED")),
            RaceOutcome.AlreadySettled => Problems.Conflict("This match was already settled."),
            RaceOutcome.WinnerNotInMatch => Problems.BadRequest("\"winner_id\" did not play in this match."),
            RaceOutcome.BalanceLimit => Problems.BalanceLimit(options.MaxBalance()),
            _ => Problems.NotFound("No match has this key."),
        };
    }
}
