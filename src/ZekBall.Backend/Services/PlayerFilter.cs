/*
 * Turns the bearer token into a player id through PlayerDirectory, takes one permit from that
 * player's bucket, then stores the id with ServiceCaller for the endpoint to read. A refusal at
 * any step returns a problem result and the next delegate is not called. The buckets live in a
 * limiter this instance owns, so they last until Dispose.
 */
using System.Threading.RateLimiting;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Services;

/// <summary>
/// Every lobby call: a valid access token in "Authorization: Bearer ...", then the player's own rate
/// limit (a token bucket), before the endpoint runs.
/// </summary>
internal sealed class PlayerFilter : IEndpointFilter, IDisposable
{
    private const string Scheme = "Bearer ";

    private readonly PlayerDirectory _players;
    private readonly PartitionedRateLimiter<string> _limits;

    public PlayerFilter(PlayerDirectory players, BackendOptions options)
    {
        _players = players;
        // The bucket options reject values below 1, so a rate of 0 becomes 1; the burst is never
        // below the rate, so 10 per second with a burst of 5 gives 10 and 10.
        var perSecond = Math.Max(1, options.Services.PlayerRequestsPerSecond);
        var burst = Math.Max(perSecond, options.Services.PlayerRequestBurst);
        _limits = PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetTokenBucketLimiter(player, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return ServiceProblem.Unauthorized401(ServiceProblem.Unauthorized, "Sign in first: the call needs an access token.");
        }

        var token = header[Scheme.Length..].Trim();
        string? playerId = null;
        var kind = ServiceProblem.Unauthorized;
        // A malformed token skips the hash and database lookup and keeps the "unauthorized" kind.
        if (ServiceIds.IsWellFormed(token, 1, 128))
        {
            playerId = _players.PlayerOf(token, out kind);
        }

        if (playerId is null)
        {
            return ServiceProblem.Unauthorized401(kind, kind == ServiceProblem.TokenExpired
                ? "The access token has expired; sign in again."
                : "The access token is unknown.");
        }

        // Keyed by player, not token, so signing in again does not bring a fresh allowance.
        using var lease = _limits.AttemptAcquire(playerId);
        if (!lease.IsAcquired)
        {
            var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.FromSeconds(1);
            return ServiceProblem.TooMany(http, wait);
        }

        // Must precede next: without it ServiceCaller.PlayerId gives the endpoint an empty id.
        ServiceCaller.Set(http, playerId);
        return await next(context).ConfigureAwait(false);
    }

    public void Dispose() => _limits.Dispose();
}
