namespace ZekBall.Backend.Options;

/// <summary>
/// The largest amounts the backend accepts; anything above them is refused with a 400. Balances stay within
/// 32 bits because the game reads them as 32-bit numbers.
/// </summary>
public sealed class MoneyLimitOptions
{
    /// <summary>Largest cost of one purchase or one sale.</summary>
    public int MaxCost { get; set; } = 10_000;

    /// <summary>Largest win cost, lose cost or online match cost of one race.</summary>
    public int MaxStake { get; set; } = 10_000;

    /// <summary>Largest balance a sale or a win may leave; never above 2147483647.</summary>
    public int MaxBalance { get; set; } = 1_000_000_000;
}
