using System.Globalization;
using Xunit.Abstractions;
using ZekBall.Game.Testing;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>
/// Whole generated races, two and three roads, each with a scripted player of random skill, run headless at a
/// coarse frame time (the physics still steps every 0.02 s): every race ends exactly once, in bounded game time,
/// with no error logged and no rival left standing for good. Races run side by side, each on a host of its own,
/// so a seed's race is the same whatever runs beside it.
/// </summary>
public class RaceSoakTests(ITestOutputHelper output)
{
    public const int Races = 1000;
    public const float FrameTime = 0.1f;
    public const float MaxRaceSeconds = 240f;

    // Seeds of the soak that are played again alone, one after another, and must come out the same.
    private static readonly int[] ReplayedSeeds = [1, 2, 137, 500, 999];

    /// <summary>Half the cores, at least two: the rest of the suite runs beside the soak.</summary>
    public static int Parallelism => Math.Max(2, Environment.ProcessorCount / 2);

    [Fact]
    public void A_thousand_generated_races_each_end_once_in_bounded_time()
    {
        // Skills are drawn up front in seed order, so each seed keeps its skill whatever order the races run in.
        var skills = Skills(Races);
        var results = RunSideBySide(skills);

        var problems = new List<string>();
        foreach (var result in results)
        {
            if (!result.Sound || result.RivalsStuck > 0)
            {
                problems.Add(result.ToString());
            }
        }

        var all = results.ToList();
        output.WriteLine(Spread(all));
        Assert.True(problems.Count == 0, problems.Count + " unsound races:\n" + string.Join("\n", problems.Take(10)));
        Assert.InRange(all.Count(r => r.Roads == 3), Races * 4 / 10, Races * 6 / 10);
        Assert.All(all, r => Assert.True(r.GameSeconds < MaxRaceSeconds));
        Assert.Contains(all, r => r.Won);
        Assert.Contains(all, r => r.PlayerLost);

        // The same seeds again, alone and in turn: the race must not depend on what ran beside it.
        foreach (var seed in ReplayedSeeds)
        {
            Assert.Equal(results[seed - 1], RunAlone(seed, skills[seed - 1]));
        }
    }

    public static float[] Skills(int races)
    {
        var random = new Random(20261223);
        var skills = new float[races];
        for (var i = 0; i < races; i++)
        {
            skills[i] = 0.3f + (0.7f * (float)random.NextDouble());
        }

        return skills;
    }

    // Threads of their own rather than the pool's: other tests wait on replies that pool threads deliver, and a
    // pool held by a thousand races starves them.
    private static HeadlessRaceResult[] RunSideBySide(float[] skills)
    {
        var results = new HeadlessRaceResult[skills.Length];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var next = -1;
        var workers = new Thread[Parallelism];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < skills.Length)
                {
                    try
                    {
                        results[i] = RunAlone(i + 1, skills[i]);
                    }
                    catch (Exception ex)
                    {
                        failures.Enqueue(new InvalidOperationException("race with seed " + (i + 1) + " threw", ex));
                    }
                }
            })
            { IsBackground = true, Name = "soak " + w };
            workers[w].Start();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }

        if (!failures.IsEmpty)
        {
            throw new AggregateException(failures);
        }

        return results;
    }

    private static HeadlessRaceResult RunAlone(int seed, float skill)
    {
        using var t = new TestHost(seed: 1);
        return HeadlessRace.Run(t.Host, seed, skill, FrameTime, MaxRaceSeconds);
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
