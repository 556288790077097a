using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Http;

namespace ZekBall.Backend.Endpoints;

/// <summary>Every user-specific path and body names the signed-in user, or it is refused.</summary>
internal static class Owner
{
    /// <summary>Null when <paramref name="id"/> is the caller's own user id; otherwise the reply to send.</summary>
    public static ProblemHttpResult? Check(string id, ClaimsPrincipal caller)
    {
        if (!Numbers.TryParseId(id, out var userId))
        {
            return Problems.BadRequest("The user id must be a positive whole number.");
        }

        return Check(userId, caller);
    }

    public static ProblemHttpResult? Check(long userId, ClaimsPrincipal caller) =>
        userId == caller.UserId() ? null : Problems.Forbidden();
}
