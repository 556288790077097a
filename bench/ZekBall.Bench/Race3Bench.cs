using System.Diagnostics;
using System.Globalization;
using ZekBall.Game.Testing;

namespace ZekBall.Bench;

/// <summary>
/// A three-road race simulated headless from scene load to the end of the level, with a scripted player, the two
/// rivals, every contact and the physics step: simulated seconds per wall-clock second. Args: [--races N]
/// [--warmup N] [--frame SECONDS] (default 1/60, the game's frame).
/// </summary>
public sealed class Race3Bench : IBenchmark
{
    public string Name => "race3";

    public string Description => "race3: a three-road race simulated headless, simulated seconds per wall-clock second (median)";

    public int Run(string[] args)
    {
        var races = RaceBenchOptions.Int(args, "--races", 40);
        var warmup = RaceBenchOptions.Int(args, "--warmup", 4);
        var frame = RaceBenchOptions.Float(args, "--frame", 1f / 60f);
        using var game = new BenchGame();
        var host = game.Host;

        var rates = new List<double>();
        var frameMicros = new List<double>();
        var simulated = 0.0;
        var unsound = 0;
        var seed = 0;
        while (rates.Count < races)
        {
            seed++;
            var startSim = host.Time.Time;
            var frames = host.Time.FrameCount;
            var clock = Stopwatch.StartNew();
            var result = HeadlessRace.Run(host, seed, 0.8f, frame);
            var wall = clock.Elapsed.TotalSeconds;
            if (result.Roads != 3)
            {
                continue;
            }

            if (warmup > 0)
            {
                warmup--;
                continue;
            }

            var sim = host.Time.Time - startSim;
            simulated += sim;
            unsound += result.Sound ? 0 : 1;
            rates.Add(sim / wall);
            frameMicros.Add(wall * 1e6 / Math.Max(1, host.Time.FrameCount - frames));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race3 ({races} three-road races, frame {frame * 1000f:F1} ms, {simulated:F0} s simulated): median "
            + $"{Stats.F(Stats.Median(rates))} simulated s per wall s (p10 {Stats.F(Stats.Percentile(rates, 0.1))}, "
            + $"p90 {Stats.F(Stats.Percentile(rates, 0.9))}); frame median {Stats.F(Stats.Median(frameMicros))} us; "
            + $"{unsound} races did not end soundly"));
        return unsound == 0 ? 0 : 1;
    }
}
