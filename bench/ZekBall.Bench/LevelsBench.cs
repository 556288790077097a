/*
 * Loads the race scene once per seed and ticks it one frame, which makes the scene build its
 * level, then hands the resulting LevelFeature to LevelLayoutCheck. One host serves the whole run,
 * and its session objects are set up once before the loop, so only the seed differs between
 * levels. Failed levels and logged warnings are counted as the loop goes and together decide the
 * exit code. The private Option method reads the level count from the arguments.
 */
using System.Diagnostics;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Testing;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Bench;

/// <summary>
/// Generates single-race levels (two and three roads) with seeds 1..N through the real race scene and checks
/// every one with <see cref="LevelLayoutCheck"/>: equal road lengths, end block at that Z, rings in a row, chest
/// 0.8 beyond the last ring, ball award = the targets' awards. Args: [--count N] (default 10000).
/// </summary>
public sealed class LevelsBench : IBenchmark
{
    public string Name => "levels";

    public string Description => "levels: generate N random levels (default 10,000) and check every layout rule";

    public int Run(string[] args)
    {
        var count = Option(args, "--count", 10_000);
        // A folder of this run's own; the host and log are disposed when the try block ends,
        // before finally deletes it.
        var root = Path.Combine(Path.GetTempPath(), "zekball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            using var log = new GameLog(filePath: null, toConsole: false);
            var warnings = 0;
            // Counts lines from scene registration and loading as well as from the builds; a
            // single one turns the exit code to 1.
            log.LineWritten += line => warnings += line.Level >= LogLevel.Warning ? 1 : 0;
            using var host = new GameHost(new GameHostOptions { Seed = 1, StorageRoot = root, Log = log });
            GameScenes.Register(host);
            var (saver, data) = SessionObjects.Ensure(host);
            saver.RaceMode = RaceMode.SingleRace;
            data.currentLevelNumber = 2;
            data.currentLevelNumInList = 2;

            var failures = 0;
            // Indexed by road count, so slots 2 and 3 are the ones reported.
            var roads = new int[4];
            var blocks = 0L;
            var clock = Stopwatch.StartNew();
            for (var seed = 1; seed <= count; seed++)
            {
                // Reseeding comes before the load, so a failing level can be rebuilt from its
                // printed seed alone.
                host.Random.Reseed(seed);
                host.Scenes.LoadScene(StringHelper.GameSceneName);
                host.Tick(1f / 60f);
                var level = host.Scenes.FindObjectOfType<LevelFeature>();
                // A missing hub becomes a problem like any other, so the continue below guarantees
                // that level is not null afterwards.
                var problems = level == null ? ["no level hub"] : LevelLayoutCheck.Problems(level, sideAward: 1);
                if (problems.Count > 0)
                {
                    failures++;
                    if (failures <= 10)
                    {
                        Console.WriteLine("seed " + seed + ": " + string.Join("; ", problems));
                    }

                    continue;
                }

                roads[level!.levelSettings.roadsNum]++;
                blocks += LevelLayoutCheck.Blocks(level.playerRoad).Count + LevelLayoutCheck.Blocks(level.leftRoad).Count
                    + LevelLayoutCheck.Blocks(level.rightRoad).Count;
            }

            clock.Stop();
            Console.WriteLine("levels: " + count + " generated, " + failures + " failed, " + warnings + " warnings; "
                + roads[2] + " with two roads, " + roads[3] + " with three; " + Stats.F((double)blocks / count, 1)
                + " road blocks per level; " + Stats.F(clock.Elapsed.TotalSeconds, 1) + " s ("
                + Stats.F(clock.Elapsed.TotalMilliseconds / count, 2) + " ms per scene load, build and check)");
            return failures == 0 && warnings == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // Falls back when the name is absent, is the last argument or is followed by something
        // that is not an integer; zero and negative numbers are returned as given.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }
}
