/*
 * Gives null when the user may act in the tournament, otherwise the reply that the calling handler
 * returns unchanged.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Http;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

/// <summary>Money and races inside a tournament are for its players only.</summary>
internal static class TournamentAccess
{
    public static ProblemHttpResult? Check(TournamentStore tournaments, string key, long userId)
    {
        // Looked up first, so an unknown key gives a 404 and not a 403.
        if (tournaments.Find(key) is null)
        {
            return Problems.NotFound("No such tournament.");
        }

        return tournaments.IsPlayer(key, userId) ? null : Problems.Forbidden("The signed-in user does not play in this tournament.");
    }
}
