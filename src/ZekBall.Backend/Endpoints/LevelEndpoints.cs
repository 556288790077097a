/*
 * Answers three signed-in GET routes with bare JSON scalars written as text instead of reply
 * records. The plan route parses its id and asks LevelStore for a limit. Both last-level routes
 * end in Last, which checks the user id and the game before it reads the store; the tournament
 * route first makes sure its tournament exists.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

internal static class LevelEndpoints
{
    public static RouteGroupBuilder MapLevels(this RouteGroupBuilder api)
    {
        // The empty prefix adds nothing to the paths; the group only keeps the sign-in requirement
        // on these routes instead of on the whole of api.
        var user = api.MapGroup("").RequireAuthorization();
        user.MapGet("/user/getAvaliableLevels/{subscribeID}", AvailableLevels)
            .WithSummary("How many levels a plan opens, as a bare number; 0 opens every level.");
        user.MapGet("/user/singleMatch/getLastLevel/{gameName}/{id}", LastLevel)
            .WithSummary("The last single-race level the user won, as a quoted number; \"0\" before the first win.");
        user.MapGet("/user/singleMatch/getLastLevel/{tournamentKey}/{gameName}/{id}", LastTournamentLevel)
            .WithSummary("The last level the user won in a tournament, as a quoted number.");
        return api;
    }

    private static Results<ContentHttpResult, ProblemHttpResult> AvailableLevels(string subscribeID, LevelStore levels)
    {
        if (!Numbers.TryParseId(subscribeID, out var planId))
        {
            return Problems.BadRequest("The subscription id must be a positive whole number.");
        }

        // Null means the plan is unknown and becomes a 404, while a limit of 0 still matches the
        // pattern and is sent as 0.
        return levels.LevelLimit((int)planId) is { } limit
            ? TypedResults.Text(limit.ToString(CultureInfo.InvariantCulture), "application/json", Encoding.UTF8)
            : Problems.NotFound("No such subscription.");
    }

    private static Results<ContentHttpResult, ProblemHttpResult> LastLevel(
        string gameName, string id, ClaimsPrincipal caller, BackendOptions options, LevelStore levels) =>
        Last(gameName, id, "", caller, options, levels);

    /// <summary>
    /// The tournament is looked up before the user id is checked, so an unknown key gives a 404
    /// even when the id is malformed or another user's.
    /// </summary>
    private static Results<ContentHttpResult, ProblemHttpResult> LastTournamentLevel(
        string tournamentKey, string gameName, string id, ClaimsPrincipal caller, BackendOptions options, LevelStore levels, TournamentStore tournaments) =>
        tournaments.Find(tournamentKey) is null
            ? Problems.NotFound("No such tournament.")
            : Last(gameName, id, tournamentKey, caller, options, levels);

    private static Results<ContentHttpResult, ProblemHttpResult> Last(
        string gameName, string id, string tournamentKey, ClaimsPrincipal caller, BackendOptions options, LevelStore levels)
    {
        if (Owner.Check(id, caller) is { } refused)
        {
            return refused;
        }

        if (!options.IsKnownGame(gameName))
        {
            return Problems.NotFound("No such game.");
        }

        var last = levels.LastLevel(caller.UserId(), tournamentKey);
        // The added quotes make the body a JSON string: level 7 goes out as "7" with its quotes,
        // where AvailableLevels would send a plain 7.
        return TypedResults.Text("\"" + last.ToString(CultureInfo.InvariantCulture) + "\"", "application/json", Encoding.UTF8);
    }
}
