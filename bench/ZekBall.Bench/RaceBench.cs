/*
 * Plays whole races one after another and times each. Run calls PlayOnce for the warm-up races and
 * then the measured ones, and each call builds and disposes its own BenchGame, so no race inherits
 * scene state from the one before. Inside PlayOnce, every frame asks Next for a target, taps it on
 * screen and ticks the host, while tappedAt carries the tap times from frame to frame. Run turns
 * the times into medians and returns 1 if a measured race hit the time limit.
 */
using System.Diagnostics;
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;

namespace ZekBall.Bench;

/// <summary>
/// The whole of level 1 of a single race, simulated headless on the test clock at 60 frames per second: the
/// tap to start, a scripted player who taps every closed target once it is a few units ahead (and the ring
/// targets, retrying when a throw misses), up to the end of the level. Reports simulated seconds per
/// wall-clock second. Args: [--samples N] [--warmup N].
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// Game seconds, not wall seconds, before the same target may be tapped again; at 60 frames per
    /// second this is 36 frames.
    /// </summary>
    private const float Retry = 0.6f;

    public string Name => "race1";

    public string Description => "race1: level 1 of a single race played headless to its end, simulated seconds per wall-clock second (median)";

    public int Run(string[] args)
    {
        // Option takes positive numbers only, so "--warmup 0" gives the default of 3 warm-up
        // races.
        var samples = Option(args, "--samples", 20);
        var warmup = Option(args, "--warmup", 3);
        var speeds = new List<double>();
        var simulated = new List<double>();
        var frameMicros = new List<double>();
        var unfinished = 0;
        for (var i = 0; i < warmup + samples; i++)
        {
            var run = PlayOnce(out var seconds, out var wall, out var frames);
            if (i < warmup)
            {
                continue;
            }

            // A race that ran into the time limit is counted here but still adds its speed to the
            // samples below.
            if (!run)
            {
                unfinished++;
            }

            // For example, 60 simulated seconds played in 0.05 wall seconds give a speed of 1200;
            // over 3600 frames that is about 13.9 us per frame.
            speeds.Add(seconds / wall);
            simulated.Add(seconds);
            frameMicros.Add(wall * 1e6 / frames);
        }

        Console.WriteLine("race1 (" + samples + " races): " + Stats.F(Stats.Median(speeds), 0)
            + " simulated s per wall-clock s (median; p10 " + Stats.F(Stats.Percentile(speeds, 0.1), 0)
            + ", p90 " + Stats.F(Stats.Percentile(speeds, 0.9), 0) + "); race " + Stats.F(Stats.Median(simulated), 1)
            + " s simulated, " + Stats.F(Stats.Median(frameMicros), 0) + " us per frame (median)"
            + (unfinished > 0 ? "; " + unfinished + " races did not end" : string.Empty));
        return unfinished == 0 ? 0 : 1;
    }

    private static bool PlayOnce(out double simulatedSeconds, out double wallSeconds, out int frames)
    {
        using var game = new BenchGame();
        var host = game.Host;
        GameScenes.OpenLevel(host, 1);
        // Runs before the lookups and before the stopwatch starts, so the cost of loading stays
        // out of the sample.
        host.Tick(FrameTime);
        var level = host.Scenes.FindObjectOfType<LevelFeature>()!;
        var hands = host.Scenes.FindObjectOfType<HandsFeature>()!;
        var ended = false;
        // Subscribed before the race starts, so an end raised during any later tick stops the loop
        // at its next check.
        level.PlayerEndGame += _ => ended = true;
        // Gathered once per race and reused every frame, which is why Next has to skip targets
        // destroyed since.
        var targets = host.Scenes.FindObjectsOfType<TargetRefs>();
        var tappedAt = new Dictionary<TargetRefs, float>();

        level.RaiseStartGame();
        var start = level.Host.Time.Time;
        frames = 0;
        var clock = Stopwatch.StartNew();
        // The limit is 120 s of game time, about 7200 frames; reaching it leaves ended false,
        // which PlayOnce returns.
        while (!ended && host.Time.Time - start < 120f)
        {
            var target = Next(host, hands, targets, tappedAt);
            if (target != null)
            {
                tappedAt[target] = host.Time.Time;
                // The position is projected anew for each tap because camera and target may have
                // moved, and the tap is given ahead of the tick that should handle it.
                var screen = Camera.FindMain(host)!.WorldToScreenPoint(target.Transform.Position);
                host.Input.Tap(new Vector2(screen.X, screen.Y));
            }

            host.Tick(FrameTime);
            frames++;
        }

        clock.Stop();
        simulatedSeconds = host.Time.Time - start;
        wallSeconds = clock.Elapsed.TotalSeconds;
        return ended;
    }

    // The nearest target 1.5 to 13 units ahead that still works its obstacle and was not tapped just now.
    private static TargetRefs? Next(GameHost host, HandsFeature hands, List<TargetRefs> targets, Dictionary<TargetRefs, float> tappedAt)
    {
        var player = hands.player;
        if (player == null)
        {
            return null;
        }

        var z = player.Transform.Position.Z;
        TargetRefs? best = null;
        foreach (var target in targets)
        {
            if (target.IsDestroyed || !target.GameObject.ActiveInHierarchy || target.obstacle == null)
            {
                continue;
            }

            var obstacle = target.obstacle;
            // What counts as still to do depends on the obstacle: a ring while its left door is
            // active, a speed road while the obstacle is not open, any other while the target
            // itself is not open.
            var wanted = obstacle.obstacleType == ObstacleRefs.Ring ? obstacle.leftDoor != null && obstacle.leftDoor.ActiveSelf
                : obstacle.obstacleType == ObstacleRefs.SpeedRoad ? !obstacle.open
                : !target.open;
            var ahead = target.Transform.Position.Z - z;
            // With the player at z 100, a target at 110 qualifies, while 101 is too close and 114
            // too far. One tapped at 5.0 s is passed over at 5.5 s and can be chosen again at 5.7
            // s.
            if (!wanted || ahead < 1.5f || ahead > 13f
                || (tappedAt.TryGetValue(target, out var at) && host.Time.Time - at < Retry))
            {
                continue;
            }

            // Every candidate here lies ahead of the player, so the smallest Z is the nearest; on
            // a tie the first in the list stays.
            if (best == null || target.Transform.Position.Z < best.Transform.Position.Z)
            {
                best = target;
            }
        }

        return best;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0 ? value : fallback;
    }
}
