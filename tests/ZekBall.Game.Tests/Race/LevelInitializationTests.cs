/*
 * Checks how a level is set up from its sources: text lines for level one of a single race,
 * generated roads for later ones, and a JSON asset for each tournament position. LoadRace leaves
 * the level not yet initialised, so a test can subscribe to its events and then run frames, while
 * BuildRace returns it ready to inspect. Expected values are read from the same assets where
 * possible, so level content can change without breaking these tests. The remaining tests cover
 * player options, the start event, the settings asset, and the launch options and direct calls
 * that open a level.
 */
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Testing;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Tests.Race;

public class LevelInitializationTests
{
    [Fact]
    public void Level_one_of_a_single_race_is_one_road_from_the_first_data_line_with_21_balls()
    {
        using var t = new TestHost();
        // Loaded but not built: the handler below has to be attached before the frames that
        // initialise the level, or the event would be missed.
        var level = t.LoadRace(RaceMode.SingleRace, 1, 1, 0);
        var initialized = 0;
        level.LevelInitialized += () => initialized++;

        t.Host.RunFrames(2);

        Assert.Equal(1, initialized);
        Assert.Equal(1, level.levelSettings.roadsNum);
        // The count passed in is 0, yet a single race has no last level, so the level reports the
        // largest int instead.
        Assert.Equal(int.MaxValue, level.levelCount);
        // Level one costs nothing to lose and pays nothing to win, and only the chest gives 1. The
        // generated levels have 1 for all three.
        Assert.Equal((0, 1, 0), (level.winCost, level.chestCost, level.loseCost));
        Assert.True(level.allowControl);
        // Level numbers count from 1 and data rows from 0, so level 1 is built from row 0.
        Assert.Equal(level.levels[0].playerBlocks, LevelLayoutCheck.Blocks(level.playerRoad).Select(b => b.id));
        Assert.Empty(LevelLayoutCheck.Blocks(level.leftRoad));
        Assert.Empty(LevelLayoutCheck.Blocks(level.rightRoad));
        Assert.Equal(3, level.middleTargets.Count);
        Assert.All(level.middleTargets, target => Assert.Equal("Middle", target.side));
        Assert.Equal("EndBlock1", level.endBlock!.Name);
        Assert.Equal(5, LevelLayoutCheck.Rings(level).Count);
        Assert.Equal(21, level.BallCountInLevel);
        Assert.Empty(LevelLayoutCheck.Problems(level, sideAward: 2));
    }

    [Fact]
    public void The_level_files_have_as_many_lines_each_and_their_roads_match_in_length()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var lengths = new Dictionary<int, float>();
        for (var i = 0; i < level.middleRoadBlockTemplates3Roads.Count; i++)
        {
            // Block 0 is 4 long and every other block 8, so roads with different numbers of blocks
            // can still match: two 0 blocks are as long as one block 1. An index with no template
            // is missing from the table and makes the lookup throw.
            lengths[i] = i == 0 ? 4f : 8f;
        }

        Assert.True(level.levels.Count >= 10);
        foreach (var row in level.levels)
        {
            var middle = row.playerBlocks.Sum(b => lengths[b]);
            Assert.Equal(middle, row.leftBlocks.Sum(b => lengths[b]));
            Assert.Equal(middle, row.rightBlocks.Sum(b => lengths[b]));
        }

        // A left or right file with too few lines logs a warning while loading, so a quiet log
        // covers the line counts.
        Assert.DoesNotContain(t.Log.Recent, line => line.Level == Platform.Logging.LogLevel.Warning);
    }

    [Fact]
    public void Position_eight_of_an_eight_level_tournament_is_built_with_the_stakes_of_its_asset()
    {
        using var t = new TestHost();
        var asset = t.Host.Resources.LoadJson<Level>("TournamentLevels/Level_8")!;
        // The upper limit: position 8 of 8 is still a level, while the next test takes position 9
        // and gets the closing message.
        var level = t.BuildRace(RaceMode.TournamentRace, 8, 8, 8);

        Assert.Equal(8, level.CurrentLevel!.Num);
        Assert.Equal((asset.WinCost, asset.ChestCost, asset.LoseCost), (level.winCost, level.chestCost, level.loseCost));
        Assert.Equal(asset.RoadsCount, level.levelSettings.roadsNum);
        Assert.Equal(8, level.levelCount);
        Assert.Equal(asset.MiddleRoadNums, LevelLayoutCheck.Blocks(level.playerRoad).Select(b => b.id));
        Assert.All(LevelLayoutCheck.Blocks(level.playerRoad), b => Assert.StartsWith("Middle3_", b.Name, StringComparison.Ordinal));
        Assert.Empty(LevelLayoutCheck.Problems(level, sideAward: 1));
    }

    [Fact]
    public void Position_nine_of_an_eight_level_tournament_announces_the_end_and_builds_nothing()
    {
        using var t = new TestHost();
        var level = t.LoadRace(RaceMode.TournamentRace, 9, 9, 8);
        var messages = new List<string>();
        var initialized = 0;
        level.AreLevelsOver += messages.Add;
        level.LevelInitialized += () => initialized++;

        t.Host.RunFrames(2);

        // Comparing the whole list also proves that the message is announced once, although two
        // frames ran.
        Assert.Equal(["Well done!\nYou have passed all the levels in this tournament.\nRather, participate in others!"], messages);
        Assert.Equal(0, initialized);
        Assert.Null(level.endBlock);
        Assert.Empty(LevelLayoutCheck.Blocks(level.playerRoad));
    }

    [Fact]
    public void A_two_road_tournament_level_has_middle_and_left_roads_and_ten_rings()
    {
        using var t = new TestHost();
        var asset = t.Host.Resources.LoadJson<Level>("TournamentLevels/Level_1")!;
        Assert.Equal(2, asset.RoadsCount);

        var level = t.BuildRace(RaceMode.TournamentRace, 1, 1, 12);

        Assert.Equal(asset.LeftRoadNums, LevelLayoutCheck.Blocks(level.leftRoad).Select(b => b.id));
        Assert.Empty(LevelLayoutCheck.Blocks(level.rightRoad));
        // Two-road tournament levels draw their middle blocks from the same "Middle3_" set as
        // three-road ones.
        Assert.All(LevelLayoutCheck.Blocks(level.playerRoad), b => Assert.StartsWith("Middle3_", b.Name, StringComparison.Ordinal));
        Assert.Equal("EndBlock2", level.endBlock!.Name);
        Assert.Equal(10, LevelLayoutCheck.Rings(level).Count);
        Assert.Empty(LevelLayoutCheck.Problems(level, sideAward: 1));
    }

    [Fact]
    public void Every_tournament_asset_builds_a_sound_level()
    {
        using var t = new TestHost();
        // The count comes from the content, so a newly added asset is tested without a change
        // here. Positions run from 1 to count inclusive.
        var count = GameScenes.CountTournamentLevels(t.Host);
        Assert.True(count >= 12);
        var roadCounts = new HashSet<int>();
        for (var n = 1; n <= count; n++)
        {
            var level = t.BuildRace(RaceMode.TournamentRace, n, n, count);
            roadCounts.Add(level.levelSettings.roadsNum);
            Assert.Empty(LevelLayoutCheck.Problems(level, sideAward: 1));
            Assert.Equal(level.levelSettings.roadsNum == 3 ? 5 : 10, LevelLayoutCheck.Rings(level).Count);
        }

        // A set has no order of its own, so it is sorted before comparing. Both road counts must
        // occur and no other may.
        Assert.Equal([2, 3], roadCounts.Order());
        Assert.DoesNotContain(t.Log.Recent, line => line.Level == Platform.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// In the first row nothing is stored, so its value 0 goes unused and the option turns on. A
    /// stored 0 must stay 0 and not be taken for a missing option.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 1)]
    public void Player_options_are_read_and_a_missing_one_is_stored_as_on(bool stored, int value, int expected)
    {
        using var t = new TestHost();
        if (stored)
        {
            t.Host.Settings.SetInt("Vibrations", value);
            t.Host.Settings.SetInt("Sounds", value);
        }

        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);

        Assert.Equal((expected, expected), (level.vibration, level.sounds));
        // The fallback of -1 can't be mistaken for an option, so getting the expected value proves
        // that it was really written to the settings.
        Assert.Equal(expected, t.Host.Settings.GetInt("Vibrations", -1));
        Assert.Equal(expected, t.Host.Settings.GetInt("Sounds", -1));
    }

    [Fact]
    public void Start_game_marks_the_race_started_and_announces_it_once()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var started = 0;
        level.GameStarted += () => started++;

        level.RaiseStartGame();

        Assert.True(level.gameStarted);
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_level_settings_asset_is_read_whole_colours_included()
    {
        using var t = new TestHost();
        var settings = t.Host.Resources.LoadJson<LevelSettings>(LevelSettings.AssetPath)!;
        Assert.Equal((12, 4.5f), (settings.roadLength, settings.leftRightRoadsXDelta));
        Assert.Equal(new Color(0.92f, 0.22f, 0.2f, 1f), settings.closeColor);
        Assert.Equal(new Color(0.2f, 0.82f, 0.32f, 1f), settings.openColor);

        // Parsed from a literal with four different channel values, so swapped or dropped channels
        // would show. The asset's colours all have an alpha of 1.
        Assert.True(JsonRecords.TryParse<LevelSettings>("{\"openColor\": {\"R\": 0.1, \"G\": 0.2, \"B\": 0.3, \"A\": 0.4}}", out var parsed, out _));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), parsed!.openColor);
    }

    /// <summary>
    /// A tournament level wins when both options are given: 6 and 4 open tournament level 6.
    /// Numbers below 1 open nothing, and an expected value of 0 marks those rows.
    /// </summary>
    [Theory]
    [InlineData(null, 4, false, 4)]
    [InlineData(6, null, true, 6)]
    [InlineData(6, 4, true, 6)]
    [InlineData(0, null, false, 0)]
    [InlineData(null, -2, false, 0)]
    public void Launch_options_open_the_level_they_name(int? tournamentLevel, int? level, bool tournament, int expected)
    {
        using var t = new TestHost(launch: new LaunchOptions { TournamentLevel = tournamentLevel, Level = level });

        var opened = GameScenes.OpenFromLaunchOptions(t.Host);
        t.Host.RunFrames(1);

        Assert.Equal(expected > 0, opened);
        var hub = t.Host.Scenes.FindObjectOfType<LevelFeature>();
        if (expected == 0)
        {
            Assert.Null(hub);
            Assert.True(t.Log.Contains("levels count from 1"));
            return;
        }

        Assert.Equal(expected, hub!.levelNumber);
        // CurrentLevel holds the tournament asset and is null in a single race, so it tells which
        // mode was opened.
        Assert.Equal(tournament, hub.CurrentLevel != null);
    }

    [Fact]
    public void Opening_a_level_directly_creates_the_session_objects_and_builds_it()
    {
        // No race is built first, so the opening call itself has to provide the session objects
        // that the level reads.
        using var t = new TestHost();
        GameScenes.OpenTournamentLevel(t.Host, 3);
        t.Host.RunFrames(1);

        var level = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        Assert.Equal(3, level.CurrentLevel!.Num);
        Assert.Equal(12, level.levelCount);

        GameScenes.OpenLevel(t.Host, 5);
        t.Host.RunFrames(1);

        // Opening another level replaces the scene's objects, so the hub must be looked up again.
        // The old reference still belongs to level 3.
        level = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        Assert.Equal(5, level.levelNumber);
        Assert.Null(level.CurrentLevel);
        Assert.InRange(level.levelSettings.roadsNum, 2, 3);
        // Two levels were opened, but the session objects must exist once. Inactive ones are
        // included so that a switched-off duplicate is found too.
        Assert.Single(t.Host.Scenes.FindObjectsOfType<SaveAndLoadDataFeature>(includeInactive: true));
        Assert.Single(t.Host.Scenes.FindObjectsOfType<TempDataSaver>(includeInactive: true));
    }
}
