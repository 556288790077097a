namespace ZekBall.Backend.Options;

/// <summary>Fixed-window limits on failed sign-ins; an attempt must be allowed by both.</summary>
public sealed class SignInLimitOptions
{
    /// <summary>Failures allowed for one user name from one address in a window.</summary>
    public int PerUserNameAndAddressLimit { get; set; } = 10;

    /// <summary>Failures allowed from one address in a window, whatever the user names.</summary>
    public int PerAddressLimit { get; set; } = 60;

    public double WindowSeconds { get; set; } = 60;
}
