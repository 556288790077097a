namespace ZekBall.Platform.Networking;

/// <summary>The answer of an admission check: admitted with an identity the game knows the client by, or refused with a reason.</summary>
public readonly record struct ConnectionDecision(bool Admitted, string Reason, string? Identity)
{
    public static ConnectionDecision Admit(string? identity = null) => new(true, string.Empty, identity);

    public static ConnectionDecision Refuse(string reason) => new(false, reason, null);
}
