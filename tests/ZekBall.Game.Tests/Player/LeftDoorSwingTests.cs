/*
 * Checks left doors in two ways: a runner waits at one until it opens, and a leaf is followed
 * frame by frame while it opens and closes. The first test builds its race from a temporary copy
 * of the content folder with a middle road of its own, and deletes the copy at the end. Both raise
 * the target hit on the level directly, so no throw is involved.
 */
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Player;

/// <summary>
/// A left door swings forward, away from the stop lines, both ways: a runner waiting at it is let go and runs
/// on, instead of being swept by the leaf and stopped again at a door that is already open.
/// </summary>
public sealed class LeftDoorSwingTests
{
    [Fact]
    public void A_runner_waiting_at_a_middle_left_door_runs_on_once_it_opens()
    {
        var content = CopyContent("0,0,0,2,0,0,0\n");
        try
        {
            // Declared inside the try, the host is disposed before the finally block deletes the
            // folder it was built from.
            using var t = new TestHost(contentFolder: content);
            var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
            var hands = t.Host.Scenes.FindObjectOfType<HandsFeature>()!;
            var stops = 0;
            var starts = 0;
            hands.StopRun += () => stops++;
            hands.StartRun += () => starts++;
            var block = level.middleTargets[0].obstacle!.roadBlock!;
            // Guards the setup: the row written above must really give a left door as the first
            // middle target.
            Assert.Equal(ObstacleRefs.LeftDoor, block.obstacle!.obstacleType);

            level.RaiseStartGame();
            Assert.True(t.Host.RunUntil(() => hands.player!.speed == 0f, 10f));
            t.Host.RunSeconds(1f);
            level.RaiseBallHitTarget(block.target!);
            t.Host.RunSeconds(3f);

            // A leaf sweeping the runner would show as a second stop within these three seconds.
            Assert.Equal(1, stops);
            Assert.Equal(1, starts);
            Assert.Null(block.obstacle.objectInStopLine);
            Assert.True(hands.player!.Transform.Position.Z > block.Transform.Position.Z + block.length, "the runner ran through");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_left_door_leaf_never_swings_back_over_its_stop_lines(bool sideRoad)
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var template = sideRoad ? level.roadBlockTemplates[2] : level.middleRoadBlockTemplates3Roads[2];
        var block = t.Host.Instantiate(template, new Vector3(20f, 0f, 100f), Quaternion.Identity).GetComponent<RoadBlockRefs>()!;
        t.Host.RunFrames(1);
        var panel = block.obstacle!.leftDoor!.Transform.Find("Panel")!;
        // The closed panel's z, taken after one frame, is the limit for both swings, with 0.01 of
        // tolerance.
        var hinge = panel.Position.Z;

        // The same hit toggles the door, so the first round opens it and the second closes it.
        foreach (var opens in new[] { true, false })
        {
            level.RaiseBallHitTarget(block.target!);
            for (var i = 0; i < 40; i++)
            {
                t.Host.RunFrames(1);
                // Checked in each frame, because a swing the wrong way could be over again by the
                // time the door comes to rest.
                Assert.True(panel.Position.Z >= hinge - 0.01f, (opens ? "opening" : "closing") + " swings back to z " + panel.Position.Z);
            }

            Assert.Equal(opens, block.obstacle.open);
        }
    }

    private static string CopyContent(string middle)
    {
        var target = Path.Combine(Path.GetTempPath(), "zekball-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(TestHost.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(TestHost.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        // Written after the copying, since File.Copy without overwrite throws when the file
        // already exists.
        File.WriteAllText(Path.Combine(target, "levelsMiddle.txt"), middle);
        return target;
    }
}
