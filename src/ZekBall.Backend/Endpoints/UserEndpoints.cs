/*
 * Serves the signed-in user's own record. The id in the path is only compared with the caller's,
 * then the account is read from AccountStore and shaped by UserReplies.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Http;
using ZekBall.Backend.Replies;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

internal static class UserEndpoints
{
    public static RouteGroupBuilder MapUsers(this RouteGroupBuilder api)
    {
        var user = api.MapGroup("").RequireAuthorization();
        user.MapGet("/user/getInfoById/{id}", GetInfo).WithSummary("The signed-in user's record (the password is always empty).");
        return api;
    }

    private static Results<Ok<UserLumoData>, ProblemHttpResult> GetInfo(string id, ClaimsPrincipal caller, AccountStore accounts)
    {
        if (Owner.Check(id, caller) is { } refused)
        {
            return refused;
        }

        // A valid sign-in does not prove that the account is still stored, so a failed lookup
        // gives a 404.
        return accounts.Find(caller.UserId()) is { } user ? TypedResults.Ok(UserReplies.Info(user)) : Problems.NotFound("No such user.");
    }
}
