using System.Diagnostics;
using System.Globalization;
using ZekBall.Game.Testing;

namespace ZekBall.Bench;

/// <summary>
/// Generated two- and three-road races, each with a scripted player of random skill, at a coarse frame time (the
/// physics still steps every 0.02 s): how many ended exactly once in bounded time, the spread of outcomes and race
/// lengths, the contact events delivered, and the wall time. Args: [--races N] (default 1000) [--frame SECONDS]
/// (default 0.1) [--max SECONDS] [--dump FILE] (one line per race with its contact events, to compare two builds).
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";

    public string Description => "soak: 1,000 generated races with a scripted player, outcomes, race lengths and wall time";

    public int Run(string[] args)
    {
        var races = RaceBenchOptions.Int(args, "--races", 1000);
        var frame = RaceBenchOptions.Float(args, "--frame", 0.1f);
        var max = RaceBenchOptions.Float(args, "--max", 240f);
        var dumpAt = Array.IndexOf(args, "--dump");
        using var dump = dumpAt >= 0 && dumpAt + 1 < args.Length ? new StreamWriter(args[dumpAt + 1]) : null;
        using var game = new BenchGame();
        var host = game.Host;
        var skills = new Random(20261223);
        var results = new List<HeadlessRaceResult>(races);
        var clock = Stopwatch.StartNew();
        for (var seed = 1; seed <= races; seed++)
        {
            var before = host.Physics.EventCounts;
            var result = HeadlessRace.Run(host, seed, 0.3f + (0.7f * (float)skills.NextDouble()), frame, max);
            results.Add(result);
            if (dump != null)
            {
                var after = host.Physics.EventCounts;
                dump.WriteLine(result + " trigger " + (after.TriggerEnters - before.TriggerEnters) + "/" + (after.TriggerExits - before.TriggerExits)
                    + " collision " + (after.CollisionEnters - before.CollisionEnters) + "/" + (after.CollisionExits - before.CollisionExits));
            }
            if (!result.Sound || result.RivalsStuck > 0)
            {
                Console.WriteLine("unsound: " + result);
            }
        }

        var wall = clock.Elapsed.TotalSeconds;
        var sound = results.Count(r => r.Sound && r.RivalsStuck == 0);
        var lengths = results.Select(r => r.GameSeconds).OrderBy(x => x).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak ({races} races, frame {frame * 1000f:F0} ms): {sound} ended once with nothing stuck, in {wall:F1} s wall"));
        Console.WriteLine(Summary(results, lengths));
        Console.WriteLine("contact events: " + host.Physics.EventCounts);
        return sound == races ? 0 : 1;
    }

    private static string Summary(List<HeadlessRaceResult> results, List<float> lengths)
    {
        string P(double q) => lengths[(int)Math.Min(lengths.Count - 1, q * lengths.Count)].ToString("F1", CultureInfo.InvariantCulture);
        string Outcomes(int roads)
        {
            var of = results.Where(r => r.Roads == roads).ToList();
            return roads + " roads: " + of.Count + " races, " + of.Count(r => r.Won) + " won, " + of.Count(r => r.PlayerLost) + " lost";
        }

        var skilled = results.Where(r => r.Skill >= 0.8f).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{Outcomes(2)}; {Outcomes(3)}; wins with skill >= 0.8: {skilled.Count(r => r.Won)} of {skilled.Count}; "
            + $"race length s: min {P(0)} p50 {P(0.5)} p90 {P(0.9)} p99 {P(0.99)} max {lengths[^1]:F1}; "
            + $"rivals finished {results.Sum(r => r.RivalsFinished)}, knocked over {results.Sum(r => r.RivalsKnockedOver)}, "
            + $"rival throws {results.Sum(r => r.RivalThrows)}, player taps {results.Sum(r => r.PlayerTaps)}, purchases {results.Sum(r => r.Purchases)}");
    }
}
