/*
 * Times world position reads on chains of game objects built in the active scene of a temporary
 * host. Each round visits every depth and times two loops: one only reads the leaf, the other
 * moves the root before each read. Per-read averages from the kept rounds collect in lists indexed
 * like Depths, and their medians give the report. The verdict compares the deepest chain with the
 * shallowest on unchanged reads, and is only printed: the exit code is 0 either way.
 */
using System.Diagnostics;
using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Bench;

/// <summary>
/// Cost of reading a world position at the end of a chain of parents 1, 2, 4, 8 and 16 deep: unchanged since the
/// last read, and after the root moved. A cached pose reads in the same time at every depth; after a move the
/// rebuild walks the chain once. Args: [--reads N] (default 200000) [--rounds N] (default 15).
/// </summary>
public sealed class TransformBench : IBenchmark
{
    private static readonly int[] Depths = [1, 2, 4, 8, 16];

    public string Name => "transform";

    public string Description => "transform: world position read at depth 1-16, unchanged and after the root moved, ns median";

    public int Run(string[] args)
    {
        var reads = RaceBenchOptions.Int(args, "--reads", 200_000);
        var rounds = RaceBenchOptions.Int(args, "--rounds", 15);
        var root = Path.Combine(Path.GetTempPath(), "zekball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // The host is disposed on leaving the try block, before the finally deletes the
            // storage folder it was given.
            using var host = new GameHost(new GameHostOptions { Seed = 1, StorageRoot = root, Log = new GameLog(filePath: null, toConsole: false) });
            var scene = host.Scenes.ActiveScene;
            var leaves = new Transform[Depths.Length];
            var roots = new Transform[Depths.Length];
            for (var d = 0; d < Depths.Length; d++)
            {
                var t = new GameObject("root" + d, scene).Transform;
                roots[d] = t;
                // Depth counts the root, so depth 1 adds nothing and its leaf is the root itself,
                // while depth 16 adds 15 children.
                for (var i = 1; i < Depths[d]; i++)
                {
                    t = new GameObject("n" + i, t).Transform;
                    t.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
                    t.LocalEulerAngles = new Vector3(0f, 10f, 0f);
                }

                leaves[d] = t;
            }

            var still = new List<double>[Depths.Length];
            var moved = new List<double>[Depths.Length];
            for (var d = 0; d < Depths.Length; d++)
            {
                still[d] = [];
                moved[d] = [];
            }

            // Interleaved rounds; the first ones warm the JIT up and are dropped.
            var sink = 0f;
            // Rounds -5 to -1 run in full but are not recorded, so the default of 15 makes 20
            // passes and keeps 15 samples per depth.
            for (var round = -5; round < rounds; round++)
            {
                for (var d = 0; d < Depths.Length; d++)
                {
                    var leaf = leaves[d];
                    var start = Stopwatch.GetTimestamp();
                    for (var i = 0; i < reads; i++)
                    {
                        sink += leaf.Position.X;
                    }

                    var stillNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / reads;
                    var r = roots[d];
                    start = Stopwatch.GetTimestamp();
                    for (var i = 0; i < reads; i++)
                    {
                        // The masked counter cycles through 0 to 7, so successive writes within
                        // the loop always change the position. The measured time includes this
                        // write as well as the read.
                        r.LocalPosition = new Vector3(i & 7, 0f, 0f);
                        sink += leaf.Position.X;
                    }

                    var movedNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / reads;
                    if (round >= 0)
                    {
                        still[d].Add(stillNs);
                        moved[d].Add(movedNs);
                    }
                }
            }

            for (var d = 0; d < Depths.Length; d++)
            {
                Console.WriteLine("depth " + Depths[d].ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(2)
                    + ": unchanged " + Stats.F(Stats.Median(still[d])) + " ns, after the root moved " + Stats.F(Stats.Median(moved[d])) + " ns");
            }

            // Relies on Depths running from shallowest to deepest. With no recorded rounds both
            // medians are NaN, the comparison with 1.5 is false and the verdict reads FAIL.
            var growth = Stats.Median(still[^1]) / Stats.Median(still[0]);
            // Both branches on sink add an empty string; the comparison is there to use the sum,
            // so the timed reads have a consumer.
            Console.WriteLine("verdict: unchanged read at depth 16 / depth 1 = " + Stats.F(growth, 2) + "x (goal: O(1), about 1x) "
                + (growth <= 1.5 ? "PASS" : "FAIL") + (sink == 12345f ? "" : ""));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
