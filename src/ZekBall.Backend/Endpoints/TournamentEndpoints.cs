/*
 * Serves two signed-in reads over TournamentStore: the list of tournaments and the level map of
 * one of them. The list handler turns each stored row into a reply record, while the map handler
 * passes the stored map on as it is.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;
using ZekBall.Backend.Replies;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

internal static class TournamentEndpoints
{
    public static RouteGroupBuilder MapTournaments(this RouteGroupBuilder api)
    {
        var user = api.MapGroup("").RequireAuthorization();
        user.MapGet("/tournaments/{gameName}/all", All).WithSummary("Every tournament of a game, in the envelope \"tournaments\".");
        user.MapGet("/tournaments/{tournamentKey}/map", Map).WithSummary("A tournament's level numbers in play order.");
        return api;
    }

    private static Results<Ok<TournamentList>, ProblemHttpResult> All(string gameName, BackendOptions options, TournamentStore tournaments)
    {
        // The game name only gates the request; the loop below does not filter the rows by it.
        if (!options.IsKnownGame(gameName))
        {
            return Problems.NotFound("No such game.");
        }

        var list = new List<Tournament>();
        foreach (var row in tournaments.All())
        {
            // No players needs its own case: splitting an empty text gives one empty item, on
            // which long.Parse throws. "3,7" becomes 3 and 7.
            var players = row.Players.Length == 0
                ? []
                : row.Players.Split(',').Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToList();
            list.Add(new Tournament(row.Name, row.Players, row.Key, players));
        }

        return TypedResults.Ok(new TournamentList(list));
    }

    private static Results<Ok<MapData>, ProblemHttpResult> Map(string tournamentKey, TournamentStore tournaments) =>
        tournaments.Find(tournamentKey) is { } tournament
            ? TypedResults.Ok(new MapData(tournament.Map))
            : Problems.NotFound("No such tournament.");
}
