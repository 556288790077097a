using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// Runs one generated single-race level (two or three roads) to its end on a host's test clock, with a
/// <see cref="RaceBot"/> of the given skill as the player. The host must have the game's scenes registered; the
/// race scene is loaded anew each time, so one host runs race after race.
/// </summary>
public static class HeadlessRace
{
    /// <summary>Plays level <paramref name="levelNumber"/> (2 or more) and reports how it went.</summary>
    public static HeadlessRaceResult Run(GameHost host, int seed, float skill, float frameTime = 1f / 60f,
        float maxGameSeconds = 400f, int levelNumber = 2)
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

            var start = host.Time.Time;
            level.RaiseStartGame();

            // Run to the end, then a little longer so a second end would be seen.
            var endedAt = -1f;
            while (host.Time.Time - start < maxGameSeconds)
            {
                host.Tick(frameTime);
                if (ends > 0 && endedAt < 0f)
                {
                    endedAt = host.Time.Time;
                }

                if (endedAt >= 0f && host.Time.Time - endedAt > 3f)
                {
                    break;
                }
            }

            var rivalsFinished = 0;
            var rivalsStuck = 0;
            Count(enemies?.leftEnemy, ref rivalsFinished, ref rivalsStuck);
            Count(enemies?.rightEnemy, ref rivalsFinished, ref rivalsStuck);
            return new HeadlessRaceResult(seed, level.levelSettings.roadsNum, skill, ends, won, lost,
                (endedAt >= 0f ? endedAt : host.Time.Time) - start, finishedAt >= 0f ? finishedAt - start : -1f,
                errors, firstError, rivalsFinished, rivalsStuck,
                behavior == null ? 0 : behavior.aimedThrows + behavior.missedThrows, bot.taps, bot.purchases);
        }
        finally
        {
            host.Log.LineWritten -= OnLine;
        }
    }

    // A rival that has not finished and stands still at a closed obstacle when the race is over is stuck.
    private static void Count(EnemyRefs? enemy, ref int finished, ref int stuck)
    {
        if (enemy == null || enemy.IsDestroyed)
        {
            return;
        }

        if (enemy.finished)
        {
            finished++;
        }
        else if (enemy.speed <= 0f)
        {
            stuck++;
        }
    }
}
