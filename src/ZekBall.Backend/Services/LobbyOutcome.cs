/*
 * How a store call ended: done, or why it was refused.
 */
namespace ZekBall.Backend.Services;

internal enum LobbyOutcome
{
    Done,
    LobbyNotFound,
    PlayerNotFound,
    NotHost,
    NotSelf,
    Full,
    AlreadyMember,
    DataRefused,
}
