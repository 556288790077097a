using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;

namespace ZekBall.Bench;

/// <summary>
/// Time to build one three-road level in a freshly loaded race scene: the generated builder
/// (SpawnRoadsRandomRoads) and a whole tournament initialisation (InitializeLevel with its asset load), then the
/// race scene's whole first frame (build, wake-up of every block, first physics step). Args: [--samples N]
/// [--warmup N].
/// </summary>
public sealed class LevelBuildBench : IBenchmark
{
    public string Name => "levelbuild";

    public string Description => "levelbuild: build time of a three-road level (generated, tournament, whole first frame), ms median";

    public int Run(string[] args)
    {
        var samples = Option(args, "--samples", 300);
        var warmup = Option(args, "--warmup", 50);
        using var game = new BenchGame();
        var host = game.Host;
        var (saver, data) = SessionObjects.Ensure(host);

        var generated = new List<double>();
        var tournament = new List<double>();
        var firstFrame = new List<double>();
        for (var i = 0; i < warmup + samples; i++)
        {
            var keep = i >= warmup;
            host.Random.Reseed(i + 1);

            // The scene is loaded but not ticked, so its own start has not built anything yet.
            saver.RaceMode = RaceMode.SingleRace;
            var level = Load(host);
            var micros = Stats.TimeMicros(() =>
            {
                level.levelSettings.roadsNum = 3;
                level.SpawnRoadsRandomRoads();
            });
            Add(generated, micros, keep);

            saver.RaceMode = RaceMode.TournamentRace;
            level = Load(host);
            micros = Stats.TimeMicros(() => level.InitializeLevel(2, 2, -1, 12));
            Add(tournament, micros, keep);

            // The whole first frame of a generated level (two or three roads as drawn).
            saver.RaceMode = RaceMode.SingleRace;
            data.currentLevelNumber = 2;
            data.currentLevelNumInList = 2;
            Load(host);
            micros = Stats.TimeMicros(() => host.Tick(1f / 60f));
            Add(firstFrame, micros, keep);
        }

        Console.WriteLine("levelbuild (" + samples + " samples): generated three-road build median "
            + Stats.F(Stats.Median(generated) / 1000, 2) + " ms (p95 " + Stats.F(Stats.Percentile(generated, 0.95) / 1000, 2)
            + "); tournament three-road InitializeLevel median " + Stats.F(Stats.Median(tournament) / 1000, 2)
            + " ms (p95 " + Stats.F(Stats.Percentile(tournament, 0.95) / 1000, 2) + "); first race frame median "
            + Stats.F(Stats.Median(firstFrame) / 1000, 2) + " ms (p95 " + Stats.F(Stats.Percentile(firstFrame, 0.95) / 1000, 2)
            + "); one frame is 16.7 ms");
        return 0;
    }

    private static LevelFeature Load(GameHost host)
    {
        host.Scenes.LoadScene(StringHelper.GameSceneName);
        return host.Scenes.FindObjectOfType<LevelFeature>()!;
    }

    private static void Add(List<double> list, double value, bool keep)
    {
        if (keep)
        {
            list.Add(value);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }
}
