/*
 * Maps two routes onto the group it is given, and neither asks for an access token. Info reports
 * the token lifetime from PlayerDirectory. SignIn passes the address limiter, then the body
 * reader, then the secret check, and only then lets PlayerDirectory write to the database.
 */
using System.Text.Json;

namespace ZekBall.Backend.Services;

/// <summary>Anonymous sign-in and what a client learns when it starts the services.</summary>
internal static class ServiceAuthEndpoints
{
    public const int MinSecretLength = 32;
    public const int MaxSecretLength = 128;

    public static RouteGroupBuilder MapServiceAuth(this RouteGroupBuilder services)
    {
        services.MapGet("/info", Info).WithSummary("Answers a client that starts the services: service version and token lifetime.");
        services.MapPost("/auth/anonymous", SignIn)
            .WithSummary("Signs a player in with the secret its installation keeps for the profile; a new secret makes a new player.")
            .WithDescription("Body: {\"secret\": 32-128 letters, digits, '-' or '_'}. Reply: playerId, accessToken, expiresIn (seconds), created.");
        return services;
    }

    /// <summary>
    /// The lifetime is at least one second, so the whole number sent is never 0.
    /// </summary>
    private static IResult Info(PlayerDirectory players) =>
        TypedResults.Ok(new ServicesInfo(1, (int)players.TokenLifetime.TotalSeconds));

    private static async Task<IResult> SignIn(HttpContext context, PlayerDirectory players, SignInAddressLimiter limiter, CancellationToken cancellationToken)
    {
        // Runs before the body is read, so a refused call costs little; callers without a remote
        // address share the "unknown" key.
        if (!limiter.TryAcquire(context.Connection.RemoteIpAddress?.ToString() ?? "unknown", out var retryAfter))
        {
            return ServiceProblem.TooMany(context, retryAfter);
        }

        var (document, problem) = await ServiceBody.ReadAsync(context.Request, cancellationToken).ConfigureAwait(false);
        // ReadAsync fills just one of the pair, so problem is set whenever document is null.
        if (document is null)
        {
            return problem!;
        }

        using (document)
        {
            // TryGetProperty throws on anything but an object, which ReadAsync has already ruled
            // out; the kind test likewise keeps GetString from throwing on a number.
            if (!document.RootElement.TryGetProperty("secret", out var secret) || secret.ValueKind != JsonValueKind.String
                || !ServiceIds.IsWellFormed(secret.GetString(), MinSecretLength, MaxSecretLength))
            {
                return ServiceProblem.BadRequest("'secret' must be " + MinSecretLength + " to " + MaxSecretLength + " letters, digits, '-' or '_'.");
            }

            var player = await players.SignInAsync(secret.GetString()!, cancellationToken).ConfigureAwait(false);
            return TypedResults.Ok(player);
        }
    }
}
