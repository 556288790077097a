using System.Globalization;
using Xunit.Abstractions;
using ZekBall.Game.Race;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>
/// Whole generated races, two and three roads, each with a scripted player of random skill, run headless at a
/// coarse frame time (the physics still steps every 0.02 s): every race ends exactly once, in bounded game time,
/// with no error logged and no rival left standing for good.
/// </summary>
public class RaceSoakTests(ITestOutputHelper output)
{
    public const int Races = 1000;
    public const float FrameTime = 0.1f;
    public const float MaxRaceSeconds = 240f;

    [Fact]
    public void A_thousand_generated_races_each_end_once_in_bounded_time()
    {
        using var t = new TestHost(seed: 1);
        var skills = new Random(20261223);
        var results = new List<HeadlessRaceResult>(Races);
        var problems = new List<string>();
        for (var seed = 1; seed <= Races; seed++)
        {
            var skill = 0.3f + (0.7f * (float)skills.NextDouble());
            var result = HeadlessRace.Run(t.Host, seed, skill, FrameTime, MaxRaceSeconds);
            results.Add(result);
            if (!result.Sound || result.RivalsStuck > 0)
            {
                problems.Add(result.ToString());
            }
        }

        output.WriteLine(Spread(results));
        Assert.True(problems.Count == 0, problems.Count + " unsound races:\n" + string.Join("\n", problems.Take(10)));
        Assert.InRange(results.Count(r => r.Roads == 3), Races * 4 / 10, Races * 6 / 10);
        Assert.All(results, r => Assert.True(r.GameSeconds < MaxRaceSeconds));
        Assert.Contains(results, r => r.Won);
        Assert.Contains(results, r => r.PlayerLost);
    }

    public static string Spread(List<HeadlessRaceResult> results)
    {
        var lengths = results.Select(r => r.GameSeconds).OrderBy(x => x).ToList();
        string P(double q) => lengths[(int)Math.Min(lengths.Count - 1, q * lengths.Count)].ToString("F1", CultureInfo.InvariantCulture);
        string Outcomes(int roads)
        {
            var of = results.Where(r => r.Roads == roads).ToList();
            return roads + " roads: " + of.Count + " races, " + of.Count(r => r.Won) + " won, " + of.Count(r => r.PlayerLost) + " lost";
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"{Outcomes(2)}; {Outcomes(3)}; race length s: min {P(0)} p50 {P(0.5)} p90 {P(0.9)} p99 {P(0.99)} max {lengths[^1]:F1}; "
            + $"rivals finished {results.Sum(r => r.RivalsFinished)}, knocked over by the player {results.Sum(r => r.RivalsKnockedOver)}, "
            + $"rival throws {results.Sum(r => r.RivalThrows)}, player taps {results.Sum(r => r.PlayerTaps)}, purchases {results.Sum(r => r.Purchases)}");
    }
}
