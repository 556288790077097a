namespace ZekBall.Backend.Storage;

/// <summary>What a purchase or sale did, and the balance after it.</summary>
internal readonly record struct MoneyResult(MoneyOutcome Outcome, long Balance);
