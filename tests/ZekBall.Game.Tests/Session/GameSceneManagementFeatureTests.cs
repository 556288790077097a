/*
 * Checks how the scene's control object starts a level, stops the game clock and restarts the
 * race. LoadRace leaves the level unbuilt so a test can hook in first, while BuildRace also runs
 * the first frame. RunFrames then moves everything on, including a requested restart.
 */
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Session;

public class GameSceneManagementFeatureTests
{
    /// <summary>
    /// The last number lands in the fourth argument for a tournament and in the third otherwise,
    /// with -1 in the other place: 8 gives (12, 3, -1, 8), and 5 online gives (2, 2, 5, -1).
    /// </summary>
    [Theory]
    [InlineData(RaceMode.TournamentRace, 12, 3, 8, 12, 3, -1, 8)]
    [InlineData(RaceMode.SingleRace, 4, 4, 0, 4, 4, 0, -1)]
    [InlineData(RaceMode.OnlineRace, 2, 2, 5, 2, 2, 5, -1)]
    public void The_level_starts_once_with_the_numbers_the_menu_left(
        RaceMode mode, int number, int inList, int available, int e1, int e2, int e3, int e4)
    {
        using var t = new TestHost();
        var level = t.LoadRace(mode, number, inList, available);
        level.Enabled = false;
        var calls = new List<(int, int, int, int)>();
        // Subscribed before any frame runs, or the announcement would be missed.
        level.InitLevel += (a, b, c, d) => calls.Add((a, b, c, d));

        // Three frames, so that a level started again on a later frame would add a second entry.
        t.Host.RunFrames(3);

        Assert.Equal([(e1, e2, e3, e4)], calls);
    }

    [Fact]
    public void Pause_and_resume_hold_and_release_the_game_clock()
    {
        using var t = new TestHost();
        t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var control = t.Host.Scenes.FindObjectOfType<GameSceneManagementFeature>()!;

        control.pauseGame();
        var before = t.Host.Time.Time;
        t.Host.RunFrames(10);
        Assert.True(control.isPaused);
        Assert.Equal(before, t.Host.Time.Time);

        control.resumeGame();
        t.Host.RunFrames(10);
        Assert.False(control.isPaused);
        Assert.True(t.Host.Time.Time > before);
    }

    [Fact]
    public void A_race_restarted_from_the_pause_runs_on_a_running_clock()
    {
        using var t = new TestHost();
        t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var paused = t.Host.Scenes.FindObjectOfType<GameSceneManagementFeature>()!;
        paused.pauseGame();

        paused.RestartScene();
        // One frame lets the restart happen before the clock is sampled.
        t.Host.RunFrames(1);
        var before = t.Host.Time.Time;
        t.Host.RunFrames(10);

        // The control has to be looked up again, because the restart replaces the paused one with
        // a new object.
        var control = t.Host.Scenes.FindObjectOfType<GameSceneManagementFeature>()!;
        Assert.NotSame(paused, control);
        Assert.False(control.isPaused);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(t.Host.Time.Time > before);
    }

    [Fact]
    public void Restarting_builds_the_race_scene_again_and_keeps_the_session()
    {
        using var t = new TestHost();
        var first = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var session = t.Session.Data;
        var control = t.Host.Scenes.FindObjectOfType<GameSceneManagementFeature>()!;

        control.RestartScene();
        t.Host.RunFrames(2);

        var second = t.Host.Scenes.FindObjectOfType<ZekBall.Game.Race.LevelFeature>()!;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.levelNumber);
        // An end block shows that the level was really built, not just created.
        Assert.NotNull(second.endBlock);
        Assert.Same(session, t.Session.Data);
        Assert.Single(t.Host.Scenes.FindObjectsOfType<SaveAndLoadDataFeature>(includeInactive: true));
    }
}
