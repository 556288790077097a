/*
 * Serves sign-in and token refresh to anonymous callers, since neither has a valid access token to
 * show yet. Both handlers read a form, report field problems before touching any account, and
 * answer with a fresh token pair plus the user's data. Sign-in also runs through SignInLimiter,
 * which must see the attempt before the password is checked and hear of success afterwards.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;
using ZekBall.Backend.Replies;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

internal static class AuthEndpoints
{
    public static RouteGroupBuilder MapAuth(this RouteGroupBuilder api)
    {
        var auth = api.MapGroup("/auth").AllowAnonymous();
        auth.MapPost("/signin", SignIn).WithSummary("Signs in with a URL-encoded form of username and password.")
            .WithDescription("Form fields: username, password. 401 for a wrong user name or password, 429 (Retry-After: seconds left) past the limits on failed attempts.");
        auth.MapPost("/refreshtoken", Refresh).WithSummary("Trades a refresh token (used once) for a new pair of tokens.")
            .WithDescription("Form field: refreshToken. A refresh token shown twice is refused and revokes the tokens issued from it.");
        return api;
    }

    private static async Task<Results<Ok<LoginData>, ProblemHttpResult, ValidationProblem>> SignIn(
        HttpContext context, BackendOptions options, AccountStore accounts, TokenService tokens, SignInLimiter limiter, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadFormAsync(context.Request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        // The name is trimmed but the password is taken as sent, so spaces around a password
        // count.
        var userName = fields.Text("username", 64).Trim();
        var password = fields.Text("password");
        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        // Connections without a remote address share the key "unknown", and with it one
        // per-address limit.
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // This already counts the attempt as a failure, so it comes after the form checks: a
        // malformed form uses up nothing.
        if (!limiter.TryBegin(userName, address, out var retryAfter))
        {
            // Rounded up so the client does not return early: 12.3 seconds left is sent as 13.
            context.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return TypedResults.Problem("Too many sign-in attempts; try again later.", statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests");
        }

        var (userId, hash) = accounts.FindForSignIn(userName);
        // Verify stands first so that an unknown user still pays for the derivation; testing
        // userId first would skip it and answer faster.
        if (!PasswordHashing.Verify(password, hash) || userId is null)
        {
            return Problems.Unauthorized("Wrong user name or password.");
        }

        // Only a right password reaches this call; the earlier return leaves the attempt counted.
        limiter.Succeeded(userName, address);
        var pair = await tokens.SignInAsync(userId.Value, cancellationToken);
        return accounts.Find(userId.Value) is { } user
            ? TypedResults.Ok(UserReplies.Login(user, pair))
            : Problems.Unauthorized("Wrong user name or password.");
    }

    private static async Task<Results<Ok<LoginData>, ProblemHttpResult, ValidationProblem>> Refresh(
        HttpRequest request, BackendOptions options, AccountStore accounts, TokenService tokens, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadFormAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        var refreshToken = fields.Text("refreshToken");
        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        // This uses up the presented token, and a second showing revokes its whole family, so the
        // client must keep the refresh token from this reply for next time.
        var pair = await tokens.RefreshAsync(refreshToken, cancellationToken);
        if (pair is null)
        {
            return Problems.Unauthorized("The refresh token is unknown, expired or already used.");
        }

        // The token row may outlive the account, so the user is looked up again, and a missing one
        // gets the same 401 as a bad token.
        return accounts.Find(pair.UserId) is { } user
            ? TypedResults.Ok(UserReplies.Login(user, pair))
            : Problems.Unauthorized("The refresh token is unknown, expired or already used.");
    }
}
