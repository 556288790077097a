/*
 * Raises BallHitTarget directly on blocks of a built race, without throwing a ball, and checks
 * what each kind of obstacle does in response. A hit flips the target's open flag at once, while
 * doors, glass and jars change over the following game time, so the tests run the host between the
 * hit and the asserts. Some blocks come from the level itself; others are instantiated from its
 * middle-road templates, away from the runner's line. The last two tests cover a second effect of
 * a hit, the target lists kept by the rivals.
 */
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Tests.Player;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Race;

/// <summary>Hits of targets as every ball raises them (the level's BallHitTarget), on real blocks of a built level.</summary>
public sealed class TargetHitTests
{
    [Fact]
    public void A_door_hit_twice_closes_again()
    {
        using var race = new RaceDriver();
        var door = race.FirstBlock(1);
        var obstacle = door.obstacle!;
        // Read before the first hit: opening recolours this material, and the closing hit must
        // bring back exactly this colour.
        var closed = door.target!.rend!.Material.Color;

        race.Level.RaiseBallHitTarget(door.target);
        race.Host.RunSeconds(0.6f);
        Assert.True(obstacle.open);
        Assert.True(door.target.open);
        Assert.False(door.stopLine!.ActiveSelf);
        AssertTurned(Euler.FromEuler(0f, -90f, 0f), obstacle.leftDoor!.Transform.Rotation);
        AssertTurned(Euler.FromEuler(0f, 90f, 0f), obstacle.rightDoor!.Transform.Rotation);
        Assert.Equal(race.Level.levelSettings.openColor, door.target.rend.Material.Color);

        race.Level.RaiseBallHitTarget(door.target);
        race.Host.RunSeconds(0.6f);
        Assert.False(obstacle.open);
        Assert.False(door.target.open);
        Assert.True(door.stopLine.ActiveSelf);
        AssertTurned(Quaternion.Identity, obstacle.leftDoor.Transform.Rotation);
        AssertTurned(Quaternion.Identity, obstacle.rightDoor.Transform.Rotation);
        Assert.Equal(closed, door.target.rend.Material.Color);
        Assert.Equal(race.Level.levelSettings.closeColor, obstacle.leftDoor.GetComponent<ZekBall.Platform.Rendering.MeshRenderer>()!.Material.Color);
    }

    /// <summary>
    /// The two end poses lie only 2 degrees apart, as −181 is the same yaw as 179 and −179 the same
    /// as 181. AssertTurned allows 0.5 degrees, so it can still tell them apart.
    /// </summary>
    [Theory]
    [InlineData(2, -181f)]
    [InlineData(8, -179f)]
    public void A_left_door_turns_to_minus_179_in_block_8_and_to_minus_181_elsewhere(int blockId, float yaw)
    {
        using var race = new RaceDriver();
        var block = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[2], new Vector3(30f, 0f, 0f), Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!;
        // Both rows use the same template, so the id written here, before the hit, is all that
        // differs between them.
        block.id = blockId;
        var leaf = block.obstacle!.leftDoor!.Transform;

        race.Level.RaiseBallHitTarget(block.target!);
        race.Host.RunSeconds(0.25f);

        // Each angle takes the short way round: −179 turns the negative way, −181 ends up turning +179.
        var halfway = Euler.ToEuler(leaf.LocalRotation).Y;
        // The yaw is read on a 0 to 360 scale, so a leaf that has turned −90 reads 270 and falls
        // in the upper range, while one that has turned +90 falls in the lower. The check has to
        // come in mid-turn, because the end poses hardly show which way the leaf went.
        if (yaw < -180f)
        {
            Assert.InRange(halfway, 1f, 179f);
        }
        else
        {
            Assert.InRange(halfway, 181f, 359f);
        }

        race.Host.RunSeconds(0.35f);
        AssertTurned(Euler.FromEuler(0f, yaw, 0f), leaf.LocalRotation);
        Assert.False(block.stopLine!.ActiveSelf);
        Assert.True(block.leftStopLine!.ActiveSelf);
    }

    [Fact]
    public void An_obstacle_of_unknown_type_changes_only_its_target()
    {
        using var race = new RaceDriver();
        var door = race.FirstBlock(1);
        // The type is a plain string, so an unmatched value raises no error: the target still
        // flips, but the doors, the stop line and the obstacle's own flag stay as they were.
        door.obstacle!.obstacleType = "Turnstile";

        race.Level.RaiseBallHitTarget(door.target!);
        race.Host.RunSeconds(0.6f);

        Assert.True(door.target!.open);
        Assert.False(door.obstacle.open);
        Assert.True(door.stopLine!.ActiveSelf);
        AssertTurned(Quaternion.Identity, door.obstacle.leftDoor!.Transform.Rotation);
    }

    [Fact]
    public void A_speed_road_hit_reverses_its_correction_and_its_scroll()
    {
        using var race = new RaceDriver();
        var block = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[8], new Vector3(30f, 0f, 0f), Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!;
        var road = block.obstacle!;
        var mover = road.textureMover!;
        race.Host.RunSeconds(1f);
        Assert.Equal(-3f, road.speedCorrection);
        // The offset is the host's total time multiplied by the scroll speed, not a sum of steps
        // since the block was placed. Reversing the speed therefore makes the offset jump to the
        // opposite sign: at 2 s it would go from −1 to 1.
        Assert.Equal(race.Host.Time.Time * -0.5f, mover.rend!.Material.TextureOffset.Y, 3);

        race.Level.RaiseBallHitTarget(block.target!);
        // The offset is written as frames run, so one must pass before it is compared. The second
        // hit below is followed by no frame, and there only the values set by the hit itself are
        // checked.
        race.Host.RunFrames(1);
        Assert.True(road.open);
        Assert.Equal(3f, road.speedCorrection);
        Assert.Equal(0.5f, mover.scrollSpeed);
        Assert.Equal(mover.greenTexture, mover.rend.Material.Texture);
        Assert.Equal(race.Host.Time.Time * 0.5f, mover.rend.Material.TextureOffset.Y, 3);

        race.Level.RaiseBallHitTarget(block.target!);
        Assert.False(road.open);
        Assert.Equal(-3f, road.speedCorrection);
        Assert.Equal(-0.5f, mover.scrollSpeed);
        Assert.Equal(mover.redTexture, mover.rend.Material.Texture);
    }

    [Fact]
    public void Broken_glass_fades_away_and_a_broken_jar_spills_its_balls_which_go_after_three_seconds()
    {
        using var race = new RaceDriver();
        var glass = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[3], new Vector3(30f, 0f, 0f), Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!;
        var jar = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[4], new Vector3(-30f, 0f, 0f), Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!;
        // A separate list keeps hold of the balls for the later checks, whatever happens to the
        // obstacle's own list.
        var balls = new List<GameObject>(jar.obstacle!.jarBalls);
        var ballHeight = balls[0].Transform.Position.Y;

        race.Level.RaiseBallHitTarget(glass.target!);
        race.Level.RaiseBallHitTarget(jar.target!);
        Assert.True(glass.target!.open);
        Assert.False(glass.target.GameObject.ActiveSelf);
        Assert.True(glass.obstacle!.shatteredGlass!.ActiveSelf);
        race.Host.RunSeconds(0.5f);
        Assert.All(glass.obstacle.shatteredGlass.Transform.Children, piece => Assert.True(piece.GameObject.ActiveSelf));

        // The checks fall at 0.5, 1.1 and 3.4 s after the hits. The glass pieces must vanish
        // between the first two, and the balls must be destroyed between the last two.
        race.Host.RunSeconds(0.6f);
        Assert.All(glass.obstacle.shatteredGlass.Transform.Children, piece => Assert.False(piece.GameObject.ActiveSelf));
        Assert.True(balls[0].Transform.Position.Y < ballHeight - 1f, "the jar's balls fall out");
        Assert.All(balls, ball => Assert.False(ball.IsDestroyed));

        race.Host.RunSeconds(2.3f);
        Assert.All(balls, ball => Assert.True(ball.IsDestroyed));
    }

    [Fact]
    public void Hits_keep_the_rivals_lists_a_closed_side_target_goes_back_to_a_rival_it_is_well_ahead_of()
    {
        using var race = new RaceDriver(level: 2, seed: 3);
        var rivals = race.Host.Scenes.FindObjectOfType<EnemiesFeature>()!;
        var rival = rivals.leftEnemy!;
        var target = Place(race, 1, new Vector3(-4.5f, 0f, 60f), TargetRefs.Left);
        target.open = true;
        // At 0.8 units behind, the rival is too close for the closed target to be worth aiming at,
        // so the hit must leave it off the list. The second placing, 5 units behind, is far
        // enough.
        rival.Transform.Position = target.Transform.Position - new Vector3(0f, 0f, 0.8f);
        race.Host.RunFrames(1);

        race.Level.RaiseBallHitTarget(target);
        Assert.False(target.open);
        Assert.DoesNotContain(target, rival.targets);

        rival.Transform.Position = target.Transform.Position - new Vector3(0f, 0f, 5f);
        race.Host.RunFrames(1);
        // Each hit flips the flag, so the target is forced open before every hit to make sure that
        // the hit closes it.
        target.open = true;
        race.Level.RaiseBallHitTarget(target);
        Assert.Same(target, rival.targets[0]);
        target.open = true;
        race.Level.RaiseBallHitTarget(target);
        // The target was already listed when it closed again, so a second entry here would mean
        // that hits add it without removing or checking for the old one.
        Assert.Single(rival.targets, t => t == target);
    }

    [Fact]
    public void Hits_keep_the_rivals_lists_an_opened_middle_target_goes_to_a_rival_behind_it_unless_it_is_a_left_door()
    {
        using var race = new RaceDriver(level: 2, seed: 3);
        var rival = race.Host.Scenes.FindObjectOfType<EnemiesFeature>()!.leftEnemy!;
        var door = Place(race, 1, new Vector3(0f, 0f, 60f), TargetRefs.Middle);

        race.Level.RaiseBallHitTarget(door);
        Assert.Equal([door], rival.playerTargets);

        // Template 2 is the left door. It stands ahead of the rival and opens as the first door
        // did, so only its kind can keep it out of playerTargets.
        var leftDoor = Place(race, 2, new Vector3(0f, 0f, 80f), TargetRefs.Middle);
        race.Level.RaiseBallHitTarget(leftDoor);
        Assert.True(leftDoor.open);
        Assert.Equal([door], rival.playerTargets);
    }

    // A block of the middle-road list placed by hand, its target given the road side as the builders do.
    private static TargetRefs Place(RaceDriver race, int index, Vector3 at, string side)
    {
        var target = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[index], at, Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!.target!;
        target.side = side;
        return target;
    }

    /// <summary>
    /// Compares rotations by the angle between them, 2·acos|dot|. The absolute value is needed
    /// because q and −q are the same rotation, as with yaws of −181 and 179. Min keeps rounding
    /// from pushing the dot above 1, where Acos gives NaN. For example, rotations 90 degrees apart
    /// have a dot of about 0.707, whose arc cosine is 45 degrees, doubled to 90.
    /// </summary>
    internal static void AssertTurned(Quaternion expected, Quaternion actual)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        var degrees = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        Assert.True(degrees < 0.5f, $"off by {degrees} degrees");
    }
}
