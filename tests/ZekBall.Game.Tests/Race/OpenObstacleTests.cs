/*
 * Raises player collisions with "KnockBack" colliders of hand-placed blocks and checks the
 * runner's speed, the obstacle's objectInStopLine and the driver's run counters. One test opens
 * the obstacle before the contact; the other lets the contact stop the runner and then hits the
 * block's target to release it.
 */
using System.Numerics;
using ZekBall.Game.Tests.Player;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Race;

/// <summary>An open obstacle never holds the runner for good: nothing would open it again.</summary>
public class OpenObstacleTests
{
    /// <summary>
    /// Inactive children are searched too, and First throws when no collider carries the tag, so a
    /// changed template fails here and not in a later assert.
    /// </summary>
    private static Collider Tagged(GameObject block, string tag) =>
        block.GetComponentsInChildren<Collider>(includeInactive: true).First(c => c.GameObject.Tag == tag);

    [Fact]
    public void A_leaf_of_an_open_door_brushing_the_runner_does_not_stop_it()
    {
        using var race = new RaceDriver();
        var door = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[1], new Vector3(30f, 0f, 0f), Quaternion.Identity);
        var obstacle = door.GetComponent<ZekBall.Game.Race.RoadBlockRefs>()!.obstacle!;
        obstacle.open = true;

        race.Contacts.PlayerCollided(Tagged(door, "KnockBack"));

        Assert.Equal(5f, race.Player.speed);
        Assert.Null(obstacle.objectInStopLine);
        Assert.Equal(0, race.StopRuns);
    }

    [Fact]
    public void A_runner_stopped_by_a_raised_bridge_runs_on_when_it_is_lowered()
    {
        using var race = new RaceDriver();
        var block = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[7], new Vector3(30f, 0f, 0f), Quaternion.Identity)
            .GetComponent<ZekBall.Game.Race.RoadBlockRefs>()!;
        race.Contacts.PlayerCollided(Tagged(block.GameObject, "KnockBack"));
        Assert.Equal(0f, race.Player.speed);
        Assert.Same(race.Player.GameObject, block.obstacle!.objectInStopLine);

        // The hit has to find the runner through objectInStopLine, restore its speed from 0 to 5
        // and clear the reference.
        race.Level.RaiseBallHitTarget(block.target!);

        Assert.Equal(5f, race.Player.speed);
        Assert.Equal(1, race.StartRuns);
        Assert.Null(block.obstacle.objectInStopLine);
    }
}
