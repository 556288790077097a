/*
 * Sorts lobby failures into cases callers can switch on; LobbyServiceException.ReasonOf picks one
 * from the error kind.
 */
namespace ZekBall.Platform.Services;

public enum LobbyExceptionReason
{
    Unknown,
    NetworkError,
    BadReply,
    ValidationError,
    Unauthorized,
    Forbidden,
    LobbyNotFound,
    PlayerNotFound,
    LobbyFull,
    AlreadyMember,
    RateLimited,
}
