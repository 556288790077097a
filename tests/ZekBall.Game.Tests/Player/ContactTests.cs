/*
 * Brings the runner into contact with a door, a glass wall, a press and a ring, and checks the
 * stops, knock-backs, calls for balls and level end that follow. The tests let the runner arrive
 * by itself, move it close to the obstacle, or call the knock-back directly. RaceDriver counts the
 * stop and start events and stores the time of each call for balls, so a test can tell both how
 * often and when something happened. Positions are compared along z, the running direction.
 */
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;

namespace ZekBall.Game.Tests.Player;

/// <summary>The runner's contacts on level 1 (door, glass, press, then the rings), through real physics.</summary>
public sealed class ContactTests
{
    [Fact]
    public void A_closed_door_holds_the_runner_at_its_stop_line_until_a_hit_opens_it()
    {
        using var race = new RaceDriver();
        var door = race.FirstBlock(1);
        race.Start();

        Assert.True(race.RunUntilStopped(10f));
        var stoppedAt = race.Host.Time.Time;
        Assert.Equal(1, race.StopRuns);
        race.Host.RunSeconds(0.6f);
        // The precision of 2 compares the values rounded to two decimals, after 0.6 seconds for
        // the runner to settle on the line.
        Assert.Equal(door.stopLine!.Transform.Position.Z, race.Z, 2);
        Assert.Same(race.Player.GameObject, door.obstacle!.objectInStopLine);
        Assert.True(race.Player.stunEffect!.ActiveSelf);

        // One second after the stop, whatever the ball count, the moment to offer balls.
        race.Host.RunUntil(() => race.NeedBalls.Count > 0, 2f);
        // A stop at 3.0 seconds allows a call between 3.95 and 4.05, and Single also fails on a
        // second call.
        Assert.InRange(Assert.Single(race.NeedBalls) - stoppedAt, 0.95f, 1.05f);
        Assert.False(race.Player.stunEffect.ActiveSelf);

        race.TapAt(door.target!.Transform.Position);
        Assert.True(race.RunUntil(() => race.Hits.Count > 0, 1f));

        Assert.True(door.obstacle.open);
        // Read as soon as the hit is recorded: an opened door gives full speed back at once.
        Assert.Equal(PlayerRefs.NormalSpeed, race.Player.speed);
        Assert.Equal(1, race.StartRuns);
        Assert.Null(door.obstacle.objectInStopLine);
        Assert.False(door.stopLine.ActiveSelf);
        race.Host.RunSeconds(2f);
        Assert.True(race.Z > door.Transform.Position.Z + RaceTemplates.ObstacleLength, "the runner runs on through the open door");
    }

    [Fact]
    public void A_glass_wall_knocks_the_runner_back_and_asks_for_balls_a_press_only_knocks_it_back()
    {
        using var race = new RaceDriver();
        var door = race.FirstBlock(1);
        var glass = race.FirstBlock(3);
        var press = race.FirstBlock(6);
        race.Start();
        // Opening the door from afar keeps the runner from stopping there, so the first standstill
        // awaited below is at the glass.
        race.TapAt(door.target!.Transform.Position);

        // Into the glass: knocked back three units, the pane breaks, balls are asked for a second later.
        Assert.True(race.RunUntil(() => race.Player.speed == 0f && race.Z > glass.Transform.Position.Z, 15f));
        var hitAt = race.Host.Time.Time;
        var before = race.Z;
        race.Host.RunSeconds(0.32f);
        // From z 50 the runner must be between 46.95 and 47.1.
        Assert.InRange(race.Z, before - 3.05f, before - 2.9f);
        // Running into the pane counts as a hit on its target, though no ball was thrown at it.
        Assert.Same(glass.target, race.Hits[^1].Target);
        Assert.False(glass.target!.GameObject.ActiveSelf);
        Assert.True(glass.obstacle!.shatteredGlass!.ActiveSelf);
        race.Host.RunSeconds(0.6f);
        Assert.Equal(PlayerRefs.NormalSpeed, race.Player.speed, 3);
        race.Host.RunUntil(() => race.NeedBalls.Count > 0, 1f);
        Assert.InRange(Assert.Single(race.NeedBalls) - hitAt, 0.95f, 1.05f);

        // The press, held down on the road: knocked back, the press flies up out of the way, no call for balls.
        press.obstacle!.GetComponent<ClipPlayer>()!.Stop();
        press.obstacle.Transform.LocalPosition = new Vector3(0f, 0.6f, press.obstacle.Transform.LocalPosition.Z);
        // Stops are compared with the count so far, because earlier ones are already in it.
        var stops = race.StopRuns;
        Assert.True(race.RunUntil(() => race.StopRuns > stops, 15f));
        Assert.True(race.Z > press.Transform.Position.Z);
        race.Host.RunSeconds(2f);
        // Two seconds is well past the one-second delay, so the single entry is still the one from
        // the glass.
        Assert.Single(race.NeedBalls);
        Assert.Equal(9f, press.obstacle.Transform.Position.Y, 2);
        Assert.True(race.RunUntil(() => race.Z > press.Transform.Position.Z + 8f, 5f), "the runner gets past the press");
    }

    [Fact]
    public void A_knock_back_moves_the_runner_three_units_back_and_brings_it_to_speed_five()
    {
        using var race = new RaceDriver();
        race.Start();
        race.Host.RunSeconds(0.5f);
        var z = race.Z;
        var starts = race.StartRuns;

        // With false passed, no call for balls may come in the 1.9 seconds this test goes on to
        // run.
        race.Contacts.KnockBack(false);
        Assert.Equal(0f, race.Player.speed);
        race.Host.RunSeconds(0.3f);
        Assert.InRange(race.Z, z - 3.01f, z - 2.95f);
        race.Host.RunSeconds(0.1f);
        // The start event falls between 0.3 and 0.4 seconds after the knock, once the move back is
        // done; full speed is checked half a second later.
        Assert.Equal(starts + 1, race.StartRuns);
        race.Host.RunSeconds(0.5f);
        Assert.Equal(PlayerRefs.NormalSpeed, race.Player.speed);
        race.Host.RunSeconds(1f);
        Assert.Empty(race.NeedBalls);
    }

    [Fact]
    public void A_second_ring_glass_contact_moves_the_runner_back_again_but_ends_the_level_once()
    {
        using var race = new RaceDriver();
        race.Start();
        var ring = FirstRing(race);
        // Placing the runner just inside the ring block skips the rest of the level.
        race.Player.Transform.Position = ring.Transform.Position + new Vector3(0f, 0f, 1.5f);
        race.Host.RunFrames(2);

        Assert.True(race.RunUntil(() => race.Ends.Count > 0, 5f));
        Assert.Equal([true], race.Ends);
        Assert.True(race.Level.isLevelEnd);
        Assert.False(race.Level.allowControl);
        Assert.False(ring.speedIncreaseTrigger!.ActiveSelf);
        var back = race.Z;

        // The runner is sent forward by hand, as the level has ended, to meet the same ring again.
        // The end list must still hold its one entry afterwards.
        race.Player.speed = 5f;
        Assert.True(race.RunUntil(() => race.Player.speed == 0f, 3f));
        race.Host.RunSeconds(1f);
        Assert.True(race.Z < back, "moved back again");
        Assert.Equal([true], race.Ends);
    }

    /// <summary>
    /// Compares z over the whole scene, so the order in which blocks are found does not matter;
    /// blocks without an obstacle are passed over. A level without a ring would give null.
    /// </summary>
    private static RoadBlockRefs FirstRing(RaceDriver race)
    {
        RoadBlockRefs? first = null;
        foreach (var block in race.Host.Scenes.FindObjectsOfType<RoadBlockRefs>())
        {
            if (block.obstacle?.obstacleType == ObstacleRefs.Ring && (first == null || block.Transform.Position.Z < first.Transform.Position.Z))
            {
                first = block;
            }
        }

        return first!;
    }
}
