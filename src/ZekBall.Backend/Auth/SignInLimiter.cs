using System.Threading.RateLimiting;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Auth;

/// <summary>
/// Fixed-window limits on sign-in attempts, one window per user name and one per client address,
/// so neither guessing one account's password nor trying many accounts from one place goes fast.
/// </summary>
internal sealed class SignInLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _byUserName;
    private readonly PartitionedRateLimiter<string> _byAddress;

    public SignInLimiter(BackendOptions options)
    {
        var window = TimeSpan.FromSeconds(Math.Max(1, options.SignIn.WindowSeconds));
        _byUserName = Create(options.SignIn.PerUserNameLimit, window);
        _byAddress = Create(options.SignIn.PerAddressLimit, window);
    }

    /// <summary>True when the attempt may go ahead; otherwise how long the caller should wait.</summary>
    public bool TryAttempt(string userName, string address, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        using var byAddress = _byAddress.AttemptAcquire(address);
        if (!byAddress.IsAcquired)
        {
            retryAfter = RetryAfter(byAddress);
            return false;
        }

        using var byName = _byUserName.AttemptAcquire(userName.Trim().ToUpperInvariant());
        if (!byName.IsAcquired)
        {
            retryAfter = RetryAfter(byName);
            return false;
        }

        return true;
    }

    private static PartitionedRateLimiter<string> Create(int limit, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, limit),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    private static TimeSpan RetryAfter(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) && wait > TimeSpan.Zero ? wait : TimeSpan.FromSeconds(1);

    public void Dispose()
    {
        _byUserName.Dispose();
        _byAddress.Dispose();
    }
}
