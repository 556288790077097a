/*
 * Counts sign-ins in a separate one-minute window for each address string, so one busy address
 * does not use up another's permits.
 */
using System.Threading.RateLimiting;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Services;

/// <summary>Anonymous sign-ins per client address and minute: each new secret is a new player row.</summary>
internal sealed class SignInAddressLimiter(BackendOptions options) : IDisposable
{
    /// <summary>
    /// A configured limit of 0 or less still lets one sign-in through per minute.
    /// </summary>
    private readonly PartitionedRateLimiter<string> _limits = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, options.Services.SignInsPerMinutePerAddress),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryAcquire(string address, out TimeSpan retryAfter)
    {
        using var lease = _limits.AttemptAcquire(address);
        // A lease without a retry time, as a granted one is, yields one second.
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
        return lease.IsAcquired;
    }

    public void Dispose() => _limits.Dispose();
}
