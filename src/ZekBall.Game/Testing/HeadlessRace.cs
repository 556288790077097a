using ZekBall.Game.Autoplay;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;
using Rendering = ZekBall.Platform.Rendering;

namespace ZekBall.Game.Testing;

/// <summary>
/// Runs one single-race level (level 1: one road from the level data; later levels: two or three generated roads)
/// to its end on a host's test clock, with a
/// <see cref="RaceBot"/> of the given skill as the player. The host must have the game's scenes registered; the
/// race scene is loaded anew each time, so one host runs race after race.
/// </summary>
public static class HeadlessRace
{
    /// <summary>Plays level <paramref name="levelNumber"/> and reports how it went; <paramref name="onStart"/>
    /// sees the built level just before the start.</summary>
    public static HeadlessRaceResult Run(GameHost host, int seed, float skill, float frameTime = 1f / 60f,
        float maxGameSeconds = 400f, int levelNumber = 2, Action<LevelFeature>? onStart = null)
    {
        host.Random.Reseed(seed);
        var (saver, data) = SessionObjects.Ensure(host);
        saver.RaceMode = RaceMode.SingleRace;
        data.currentLevelNumber = levelNumber;
        data.currentLevelNumInList = levelNumber;
        data.avaliableLevelCount = 0;

        var errors = 0;
        string? firstError = null;
        void OnLine(LogLine line)
        {
            if (line.Level == LogLevel.Error)
            {
                errors++;
                firstError ??= line.Message;
            }
        }

        host.Log.LineWritten += OnLine;
        try
        {
            host.Scenes.LoadScene(StringHelper.GameSceneName);
            host.Tick(frameTime);
            var level = host.Scenes.FindObjectOfType<LevelFeature>()!;
            var enemies = host.Scenes.FindObjectOfType<EnemiesFeature>();
            var behavior = enemies?.GetComponent<EnemiesBehaviorLogic>();
            var bot = new GameObject("RaceBot", host.Scenes.ActiveScene).AddComponent<RaceBot>();
            bot.skill = skill;

            var ends = 0;
            var won = false;
            var lost = false;
            var finishedAt = -1f;
            level.PlayerEndGame += w =>
            {
                ends++;
                won = w;
            };
            level.PlayerLosed += () => lost = true;
            level.PlayerFinished += () => finishedAt = host.Time.Time;
            var knocked = 0;
            var hands = host.Scenes.FindObjectOfType<Player.HandsFeature>();
            if (hands != null)
            {
                hands.BallHitEnemy += () => knocked++;
            }

            onStart?.Invoke(level);
            var start = host.Time.Time;
            level.RaiseStartGame();

            // Run to the end, then a little longer so a second end would be seen.
            var endedAt = -1f;
            var watch = new StuckWatch(enemies?.leftEnemy, enemies?.rightEnemy, host.Time.Time);

            // Bounded in real seconds too: a race whose clock stands still (paused for good) is reported, not run forever.
            var realStart = host.Time.UnscaledTime;
            while (host.Time.Time - start < maxGameSeconds && host.Time.UnscaledTime - realStart < 2f * maxGameSeconds)
            {
                host.Tick(frameTime);
                watch.Sample(host.Time.Time);
                if (ends > 0 && endedAt < 0f)
                {
                    endedAt = host.Time.Time;
                }

                if (endedAt >= 0f && host.Time.Time - endedAt > 3f)
                {
                    break;
                }
            }

            var rivalsFinished = (enemies?.leftEnemy?.finished == true ? 1 : 0) + (enemies?.rightEnemy?.finished == true ? 1 : 0);
            var rivalsStuck = watch.Stuck(host.Time.Time);
            return new HeadlessRaceResult(seed, level.levelSettings.roadsNum, skill, ends, won, lost,
                (endedAt >= 0f ? endedAt : host.Time.Time) - start, finishedAt >= 0f ? finishedAt - start : -1f,
                errors, firstError, rivalsFinished, rivalsStuck,
                behavior == null ? 0 : behavior.aimedThrows + behavior.missedThrows, knocked, bot.taps, bot.purchases, Describe(host, level));
        }
        finally
        {
            host.Log.LineWritten -= OnLine;
        }
    }

    // Where the runner stands and why: for the report of a race that did not end.
    private static string Describe(GameHost host, LevelFeature level)
    {
        var player = host.Scenes.FindObjectOfType<Player.HandsFeature>()?.player;
        if (player == null)
        {
            return "no runner";
        }

        var balls = host.Scenes.FindObjectOfType<BallCounter>()?.CurrentBallCount ?? -1;
        var z = player.Transform.Position.Z;
        var chest = level.chestBlock?.Transform.Position.Z ?? -1f;
        var end = level.endBlock?.Transform.Position.Z ?? -1f;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"z {z:F1} (end {end:F1}, chest {chest:F1}) speed {player.speed:F1} balls {balls} finished {player.finished} win {level.win} control {level.allowControl} levelEnd {level.isLevelEnd} stopped at {StoppedAt(level, player.GameObject)}");
    }

    private static string StoppedAt(LevelFeature level, GameObject runner)
    {
        foreach (var obstacle in level.Host.Scenes.FindObjectsOfType<ObstacleRefs>())
        {
            if (obstacle.objectInStopLine == runner)
            {
                var target = obstacle.roadBlock?.target;
                var aim = "";
                var camera = Rendering.Camera.FindMain(level.Host);
                if (target != null && camera != null)
                {
                    var screen = camera.WorldToScreenPoint(target.Transform.Position);
                    var ray = camera.ScreenPointToRay(new System.Numerics.Vector2(screen.X, screen.Y));
                    aim = " target " + target.Transform.Position + " open " + target.open + " screen " + screen + " ray "
                        + (level.Host.Physics.Raycast(ray, out var hit, 200f) ? hit.GameObject.Name + "/" + hit.GameObject.Tag : "-");
                }

                return obstacle.obstacleType + " open " + obstacle.open + " at " + obstacle.Transform.Position.Z.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + aim;
            }
        }

        return "-";
    }

}
