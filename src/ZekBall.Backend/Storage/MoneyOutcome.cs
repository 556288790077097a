/*
 * Answers to a purchase or sale; only Done means money moved.
 */
namespace ZekBall.Backend.Storage;

internal enum MoneyOutcome
{
    Done,
    NotEnoughMoney,
    UnknownUser,
    BalanceLimit,
}
