/*
 * Tells anonymous callers the configured version of a game as plain text.
 */
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Endpoints;

internal static class GameEndpoints
{
    public static RouteGroupBuilder MapGame(this RouteGroupBuilder api)
    {
        api.MapGet("/GS/game/checkVersion/{gameName}", CheckVersion).AllowAnonymous()
            .WithSummary("The current version of a game, as plain text.");
        return api;
    }

    /// <summary>
    /// The name only decides between the version and a 404: known games all get the same
    /// GameVersion, as there is one setting for them.
    /// </summary>
    private static Results<ContentHttpResult, ProblemHttpResult> CheckVersion(string gameName, BackendOptions options) =>
        options.IsKnownGame(gameName)
            ? TypedResults.Text(options.GameVersion, "text/plain", Encoding.UTF8)
            : Problems.NotFound("No such game.");
}
