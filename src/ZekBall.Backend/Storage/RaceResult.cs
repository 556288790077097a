namespace ZekBall.Backend.Storage;

/// <summary>What a race report did: for a settled race the player's balance and last level after it.</summary>
internal readonly record struct RaceResult(RaceOutcome Outcome, long Balance = 0, int LastLevel = 0);
