/*
 * Plays the same seeded races once per skill and prints how many were won, how many reached the
 * chest and how many rings the winners broke. The races of a skill are dealt out to workers, each
 * with its own host, log and temp folder, so no game state is shared between threads. Workers
 * write only to the array slots of their own races, and the totals are taken after all of them
 * have finished.
 */
using System.Diagnostics;
using System.Globalization;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Testing;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Bench;

/// <summary>
/// How often the scripted player wins a generated race, and how often a winner reaches the chest, at fixed
/// skills (default 0.5 and 1.0): the figures the level settings are tuned by. Races run side by side, one host per
/// thread. Args: [--races N] per skill (default 200) [--skills 0.5,1] [--frame SECONDS] (default 1/30)
/// [--content DIR] (a content folder with other settings, to try a tuning).
/// </summary>
public sealed class BalanceReport : IBenchmark
{
    public string Name => "balance";

    public string Description => "balance: win rate and chest rate of the scripted player at skill 0.5 and 1.0";

    public int Run(string[] args)
    {
        var races = RaceBenchOptions.Int(args, "--races", 200);
        var frame = RaceBenchOptions.Float(args, "--frame", 1f / 30f);
        var at = Array.IndexOf(args, "--skills");
        // Skills are parsed with a dot as the decimal mark whatever the system culture, because
        // the comma separates them: "0.5,1" gives 0.5 and 1.
        var skills = at >= 0 && at + 1 < args.Length
            ? args[at + 1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : [0.5f, 1f];
        var contentAt = Array.IndexOf(args, "--content");
        var content = contentAt >= 0 && contentAt + 1 < args.Length ? args[contentAt + 1] : null;

        foreach (var skill in skills)
        {
            var clock = Stopwatch.StartNew();
            // One slot per race, indexed by race number: no two workers touch the same element, so
            // no lock is needed.
            var outcomes = new (int Roads, bool Won, bool Chest)[races];
            var ringsBroken = new int[races];
            var ringsInWins = new int[races];
            // Half the cores, but at least two workers: 8 cores give 4.
            var threads = Math.Max(2, Environment.ProcessorCount / 2);
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, worker =>
            {
                var root = Path.Combine(Path.GetTempPath(), "zekball-balance-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(root);
                try
                {
                    using var log = new GameLog(filePath: null, toConsole: false);
                    using var host = new GameHost(new GameHostOptions { Seed = 1, StorageRoot = root, Log = log, ContentFolder = content });
                    GameScenes.Register(host);
                    // Races are dealt out in strides: with 4 workers, worker 1 plays races 1, 5,
                    // 9, which are seeds 2, 6, 10. A race's seed depends on its number alone, so
                    // neither the skill nor the thread count changes which races are played.
                    for (var i = worker; i < races; i += threads)
                    {
                        var chest = false;
                        List<TargetRefs>? rings = null;
                        var result = HeadlessRace.Run(host, i + 1, skill, frame, onStart: level =>
                        {
                            level.PlayerReachedChest += () => chest = true;
                            // The rings are collected at the start and held by reference, so those
                            // destroyed during the race can still be counted afterwards.
                            rings = host.Scenes.FindObjectsOfType<TargetRefs>().FindAll(t => t.obstacle?.obstacleType == ObstacleRefs.Ring);
                        });
                        outcomes[i] = (result.Roads, result.Won, chest);
                        // Lost races leave both ring counts at 0 and so add nothing to either sum.
                        if (result.Won && rings != null)
                        {
                            // A broken ring's target is gone or open.
                            ringsBroken[i] = rings.Count(t => t.IsDestroyed || t.open);
                            ringsInWins[i] = rings.Count;
                        }
                    }
                }
                finally
                {
                    // The host and log are declared inside the try block, so they are already
                    // disposed when their folder is deleted.
                    Directory.Delete(root, recursive: true);
                }
            });

            Console.WriteLine(Line(skill, outcomes, clock.Elapsed.TotalSeconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  rings broken in won races: {ringsBroken.Sum()} of {ringsInWins.Sum()}"));
        }

        return 0;
    }

    private static string Line(float skill, (int Roads, bool Won, bool Chest)[] outcomes, double wall)
    {
        int Count(Func<(int Roads, bool Won, bool Chest), bool> which) => outcomes.Count(which);
        var wins = Count(o => o.Won);
        var chests = Count(o => o.Chest);
        // Wins are split by road count; a race with any other number of roads would show only in
        // the overall total.
        var two = Count(o => o.Roads == 2);
        var three = Count(o => o.Roads == 3);
        return string.Create(CultureInfo.InvariantCulture,
            $"balance skill {skill:0.0#}: won {wins}/{outcomes.Length} ({Rate(wins, outcomes.Length)}; 2 roads {Count(o => o.Roads == 2 && o.Won)}/{two}, 3 roads {Count(o => o.Roads == 3 && o.Won)}/{three}); chest {chests}/{wins} wins ({Rate(chests, wins)}), {wall:F0} s wall");
    }

    /// <summary>
    /// A dash stands for a rate with nothing to divide by, such as chests per win when no race was
    /// won. 37 of 200 gives 18.5%.
    /// </summary>
    private static string Rate(int part, int whole) =>
        whole == 0 ? "-" : (100.0 * part / whole).ToString("F1", CultureInfo.InvariantCulture) + "%";
}
