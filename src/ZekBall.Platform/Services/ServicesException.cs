namespace ZekBall.Platform.Services;

/// <summary>
/// A game-services call that did not succeed. <see cref="Kind"/> is the service's machine-readable error
/// kind ("lobby_full", "token_expired"...) or one of the client's own ("network", "not_initialized").
/// </summary>
public class ServicesException : Exception
{
    public const string Network = "network";
    public const string NotInitialized = "not_initialized";
    public const string BadReply = "bad_reply";

    public ServicesException(string kind, string message, int status = 0, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        Status = status;
    }

    public ServicesException()
        : this("unknown", "the game services failed")
    {
    }

    public ServicesException(string message)
        : this("unknown", message)
    {
    }

    public ServicesException(string message, Exception inner)
        : this("unknown", message, 0, inner)
    {
    }

    public string Kind { get; }

    /// <summary>The reply's status code; 0 when no reply arrived.</summary>
    public int Status { get; }

    /// <summary>Seconds the service asked the caller to wait (a 429's Retry-After); 0 otherwise.</summary>
    public int RetryAfterSeconds { get; init; }
}
