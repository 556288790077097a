namespace ZekBall.Platform.Timing;

/// <summary>The one shared uniform generator of the game. Seed it in tests for repeatable races.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Integer in [min, max): the upper end excluded.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Integer in [min, max]: the upper end included.</summary>
    public int RangeInclusive(int minInclusive, int maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }

        // At int.MaxValue the exclusive end no longer fits an int.
        return maxInclusive == int.MaxValue
            ? (int)_random.NextInt64(minInclusive, (long)maxInclusive + 1)
            : _random.Next(minInclusive, maxInclusive + 1);
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + ((float)_random.NextDouble() * (max - min));

    /// <summary>Float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    public int Next(int maxExclusive) => _random.Next(maxExclusive);
}
