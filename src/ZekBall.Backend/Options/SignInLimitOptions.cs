namespace ZekBall.Backend.Options;

/// <summary>Fixed-window limits on sign-in attempts; both must allow an attempt.</summary>
public sealed class SignInLimitOptions
{
    public int PerUserNameLimit { get; set; } = 10;

    public int PerAddressLimit { get; set; } = 60;

    public double WindowSeconds { get; set; } = 60;
}
