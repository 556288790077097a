/*
 * Checks the seeded random source: equal seeds repeat the same draws, and integer ranges respect
 * their bounds, including at the limits of int.
 */
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tests.Timing;

public sealed class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 100; i++)
        {
            // Integer and Value draws alternate, so both must advance the sequence in step.
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Value, b.Value);
        }
    }

    /// <summary>
    /// For (0, 3), Range gives 0 to 2 and RangeInclusive 0 to 3. The row ending at int.MaxValue
    /// would overflow if the inclusive form added 1 to max in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, -2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Ranges_keep_to_their_ends(int min, int max)
    {
        var random = new GameRandom(7);
        var seenExclusive = new HashSet<int>();
        var seenInclusive = new HashSet<int>();
        // With at most four possible values, 500 draws make a missed one very unlikely, and the
        // fixed seed makes the outcome repeatable.
        for (var i = 0; i < 500; i++)
        {
            seenExclusive.Add(random.Range(min, max));
            seenInclusive.Add(random.RangeInclusive(min, max));
        }

        Assert.Equal(Enumerable.Range(0, max - min).Select(k => min + k).ToHashSet(), seenExclusive);
        Assert.Equal(Enumerable.Range(0, max - min + 1).Select(k => min + k).ToHashSet(), seenInclusive);
        // An empty exclusive range returns min instead of throwing.
        Assert.Equal(min, random.Range(min, min));
        Assert.Equal(min, random.RangeInclusive(min, min));
    }
}
