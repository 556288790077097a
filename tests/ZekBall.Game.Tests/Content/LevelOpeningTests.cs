/*
 * Opens races directly through GameScenes and checks which level the resulting LevelFeature holds.
 * Each test makes its own TestHost, asks for a level and runs one frame before it looks for the
 * feature, because the scene must be in place first. Next and restart take their starting point
 * from the level opened before them, so that one has to come first.
 */
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Content;

/// <summary>Opening a race without the menus: the stored level, the same level again, the next one.</summary>
public sealed class LevelOpeningTests
{
    [Fact]
    public void A_fresh_machine_opens_level_1_of_a_single_race()
    {
        using var t = new TestHost();

        GameScenes.OpenStoredLevel(t.Host);
        t.Host.RunFrames(1);

        var level = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        // Opened without a level list, a single race counts as having int.MaxValue levels, so it
        // has no last one in practice.
        Assert.Equal((1, 1, int.MaxValue), (level.levelNumber, level.levelNumInList, level.levelCount));
        Assert.Equal(RaceMode.SingleRace, t.Session.Saver.RaceMode);
    }

    /// <summary>
    /// Levels run from 1 to count. The result is current + 1 while that stays within the count, so
    /// 11 of 12 gives 12, and anything else, including 40 of 12 or a count of 0, gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 12, 2)]
    [InlineData(11, 12, 12)]
    [InlineData(12, 12, 1)]
    [InlineData(40, 12, 1)]
    [InlineData(0, 12, 1)]
    [InlineData(3, 0, 1)]
    public void The_next_level_wraps_to_1_after_the_last(int current, int count, int next)
        => Assert.Equal(next, GameScenes.NextLevel(current, count));

    [Theory]
    [InlineData(false, 11, 12)]
    [InlineData(false, 12, 1)]
    [InlineData(true, 12, 1)]
    [InlineData(true, 4, 5)]
    public void The_next_level_is_of_the_same_kind_and_counts_the_content(bool tournament, int current, int next)
    {
        using var t = new TestHost();
        if (tournament)
        {
            GameScenes.OpenTournamentLevel(t.Host, current);
        }
        else
        {
            GameScenes.OpenLevel(t.Host, current);
        }

        t.Host.RunFrames(1);
        // The content holds 12 levels, which is why level 12 in the cases above leads back to 1.
        Assert.Equal(12, GameScenes.CountDataLevels(t.Host));

        GameScenes.OpenNextLevel(t.Host);
        t.Host.RunFrames(1);

        var level = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        Assert.Equal(next, level.levelNumber);
        // CurrentLevel is set for a tournament level and null for a single race, so it tells
        // whether the kind was kept.
        Assert.Equal(tournament, level.CurrentLevel != null);
    }

    [Fact]
    public void Restarting_builds_the_same_level_anew()
    {
        using var t = new TestHost();
        GameScenes.OpenLevel(t.Host, 3);
        t.Host.RunFrames(1);
        var first = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        // Starting the first race gives it a state that a mere reset or reuse of the same object
        // could carry over.
        first.RaiseStartGame();

        GameScenes.RestartLevel(t.Host);
        t.Host.RunFrames(1);

        var again = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        Assert.NotSame(first, again);
        Assert.Equal(3, again.levelNumber);
        Assert.False(again.gameStarted);
    }
}
