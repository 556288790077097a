/*
 * Turns a failed lobby call into an exception callers can branch on. LobbyService throws it for
 * refused or unreadable replies and for failed token requests. The kind it passes goes through
 * ReasonOf, which fills both Reason and the start of the message.
 */
namespace ZekBall.Platform.Services;

/// <summary>The lobby service's own error: what <see cref="Reason"/> says, with the service's detail as the message.</summary>
public sealed class LobbyServiceException : ServicesException
{
    /// <summary>
    /// Kind "lobby_full" with detail "no slot" gives the message "LobbyFull: no slot".
    /// </summary>
    public LobbyServiceException(string kind, string detail, int status = 0, Exception? inner = null)
        : base(kind, ReasonOf(kind) + ": " + detail, status, inner)
    {
        Reason = ReasonOf(kind);
    }

    /// <summary>
    /// Constructors without a kind leave Reason at the enum's zero value, Unknown.
    /// </summary>
    public LobbyServiceException()
    {
    }

    public LobbyServiceException(string message)
        : base(message)
    {
    }

    public LobbyServiceException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public LobbyExceptionReason Reason { get; }

    /// <summary>
    /// Matching is exact and case-sensitive; a kind not listed here becomes Unknown.
    /// </summary>
    public static LobbyExceptionReason ReasonOf(string kind) => kind switch
    {
        Network => LobbyExceptionReason.NetworkError,
        BadReply => LobbyExceptionReason.BadReply,
        "validation" => LobbyExceptionReason.ValidationError,
        "unauthorized" or "token_expired" or "not_signed_in" or NotInitialized => LobbyExceptionReason.Unauthorized,
        "forbidden" => LobbyExceptionReason.Forbidden,
        "lobby_not_found" => LobbyExceptionReason.LobbyNotFound,
        "player_not_found" => LobbyExceptionReason.PlayerNotFound,
        "lobby_full" => LobbyExceptionReason.LobbyFull,
        "already_member" => LobbyExceptionReason.AlreadyMember,
        "rate_limited" => LobbyExceptionReason.RateLimited,
        _ => LobbyExceptionReason.Unknown,
    };
}
