/*
 * Answers to race and match reports; only Done means rows changed.
 */
namespace ZekBall.Backend.Storage;

internal enum RaceOutcome
{
    Done,
    DuplicateKey,
    UnknownKey,
    AlreadySettled,
    WrongTournament,
    UnknownPlayer,
    WinnerNotInMatch,
    BalanceLimit,
}
