/*
 * Feeds the level loader damaged content, one fault per case, and checks that it logs a warning,
 * initialises once and still builds a finish and a chest. Each case works on its own temporary
 * copy of the content folder, in which one file is overwritten or deleted before the host starts.
 * The copy is removed whether or not the case passes.
 */
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Testing;
using ZekBall.Platform.Logging;

namespace ZekBall.Game.Tests.Race;

/// <summary>Broken level data warns and still gives a level the player can finish: its finish, rings and chest.</summary>
public class MalformedLevelDataTests
{
    /// <summary>
    /// Each row gives the file to damage, its new text, the race mode, the level number and a part
    /// of the expected warning. A null text means that the file is deleted, which is not the same
    /// case as an empty file.
    /// </summary>
    public static TheoryData<string, string, RaceMode, int, string> Cases => new()
    {
        { "levelsMiddle.txt", "0,0,x,1,0\n", RaceMode.SingleRace, 1, "'x' is not a block number" },
        { "levelsMiddle.txt", "\n0,0\n", RaceMode.SingleRace, 1, "line 1 is empty" },
        { "levelsMiddle.txt", "0, 0 ,99,-1,3\r\n", RaceMode.SingleRace, 1, "block index 99" },
        { "levelsLeft.txt", "", RaceMode.SingleRace, 1, "has no line 1" },
        { "levelsRight.txt", "0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n", RaceMode.SingleRace, 1, "has no matching line" },
        { "TournamentLevels/Level_5.json", "{\"RoadsCount\": 3, \"MiddleRoadNums\": [0, 1", RaceMode.TournamentRace, 5, "is missing" },
        { "TournamentLevels/Level_5.json", "{\"RoadsCount\": 2, \"MiddleRoadNums\": [0, 1, 0], \"LeftRoadNums\": [0]}", RaceMode.TournamentRace, 5, "differ in length" },
        { "TournamentLevels/Level_5.json", "{\"RoadsCount\": 7, \"MiddleRoadNums\": [0], \"LeftRoadNums\": [0], \"RightRoadNums\": [0]}", RaceMode.TournamentRace, 5, "RoadsCount 7" },
        { "TournamentLevels/Level_5.json", null!, RaceMode.TournamentRace, 5, "is missing" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_data_warns_and_still_builds_a_finishable_level(string file, string text, RaceMode mode, int number, string warning)
    {
        var content = CopyContent();
        try
        {
            var path = Path.Combine(content, file);
            if (text == null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, text);
            }

            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from.
            using var t = new TestHost(contentFolder: content);
            var level = t.LoadRace(mode, number, number, mode == RaceMode.TournamentRace ? 12 : 0);
            var initialized = 0;
            level.LevelInitialized += () => initialized++;

            // Loading and initialising are kept apart here too, so that the handler above catches
            // the event and can count a repeat.
            t.Host.RunFrames(3);

            Assert.True(t.Log.Contains(warning), "expected a warning with: " + warning);
            Assert.Equal(1, initialized);
            Assert.NotNull(level.endBlock);
            Assert.NotNull(level.chestBlock);
            // With roads of unequal length the finish must lie beyond the longest one. The small
            // allowance covers float rounding.
            Assert.True(level.endBlock!.Transform.Position.Z >= MaxRoadLength(level) - 1e-3f, "no road runs past the finish");
            Assert.DoesNotContain(t.Log.Recent, line => line.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Adds up the block lengths of each road and takes the largest sum. A road without blocks
    /// counts as 0, so levels with one or two roads need no special case.
    /// </summary>
    private static float MaxRoadLength(LevelFeature level) => new[] { level.playerRoad, level.leftRoad, level.rightRoad }
        .Max(road => LevelLayoutCheck.Blocks(road).Sum(b => b.length));

    /// <summary>
    /// The random folder name keeps cases and parallel test runs from writing into each other's
    /// copy, and the shared content is only read.
    /// </summary>
    private static string CopyContent()
    {
        var target = Path.Combine(Path.GetTempPath(), "zekball-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(TestHost.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(TestHost.ContentFolder, file));
            // Files may arrive in any folder order, so the parent is created before each copy. The
            // call does nothing when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
