/*
 * Checks what happens to a rival when it touches doors, glass, presses, hammers, bridges, speed
 * roads and the finish line. Some tests let it run into a block, but most switch its collider off
 * and hand a chosen collider to EnemyCollided, so that just the contact under test takes place.
 * The effects are then followed over simulated time: speed, pause, fall, position, and the
 * obstacle's objectInStopLine, which ties a waiting rival to the thing holding it. Opening that
 * obstacle sends the rival on again.
 */
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Physics;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>The rivals' contact rules, on real block templates placed away from the level's roads.</summary>
public class RivalContactTests
{
    private const float Far = 300f;

    /// <summary>
    /// Leaves the left rival's collider on, so a test that raises contacts by hand has to switch it
    /// off itself, or real contacts could add to them.
    /// </summary>
    private static RivalsRace Race()
    {
        var race = new RivalsRace(level: 1, numInList: 1);
        race.Left.targets.Clear();
        race.Left.jars.Clear();
        race.Left.playerHummers.Clear();
        return race;
    }

    /// <summary>
    /// Searches inactive children too and takes the first collider with the tag. A block without
    /// one makes First throw, so a wrong block index or tag stops the test at once.
    /// </summary>
    private static Collider Tagged(RoadBlockRefs block, string tag) =>
        block.GameObject.GetComponentsInChildren<Collider>(includeInactive: true).First(c => c.GameObject.Tag == tag);

    /// <summary>
    /// Follows a whole encounter: run up, stop, throw from the line, run on. The start at Far - 6
    /// is about 8 units short of the stop line, or 1.6 seconds at speed 5, so two seconds are
    /// enough to arrive.
    /// </summary>
    [Fact]
    public void A_rival_running_into_a_closed_door_stops_at_its_stop_line_and_throws_until_the_door_opens()
    {
        using var race = Race();
        var block = race.Block(1, new Vector3(-30f, 0f, Far));
        RivalsRace.Place(race.Left, Far - 6f);
        // The block stands at X -30, beside the rival's own road, so the rival is moved across to
        // meet it.
        race.Left.Transform.Position = race.Left.Transform.Position with { X = -30f };
        race.Left.targets.Add(block.target!);
        // Sets movement going without starting the game, which would start the throwing loop as
        // well and might open the door before the rival reaches it.
        race.Move.started = true;
        race.Host.RunSeconds(2f);

        Assert.Equal(0f, race.Left.speed);
        Assert.Same(race.Left.GameObject, block.obstacle!.objectInStopLine);
        Assert.InRange(race.Left.Transform.Position.Z, Far + 1.9f, Far + 2.6f);
        Assert.False(race.Left.anim!.GetBool("Fall"));
        // A one-sided door names no primary target, so the throws that follow may miss. That is
        // why the wait below runs until a hit, up to ten seconds.
        Assert.Null(race.Left.primaryTarget);

        // From the stop line the target is still more than 2 units ahead, so every pass may throw until a hit
        // opens the door, which sends the rival on at speed 5.
        race.Left.StartRoutine(race.Behavior.BehaviorSequence(race.Left));
        Assert.True(race.Host.RunUntil(() => race.Hits.Contains(block.target!), 10f));
        Assert.True(block.obstacle.open);
        Assert.Equal(5f, race.Left.speed);
        race.Host.RunSeconds(2f);
        // Two seconds at speed 5 carry it about 10 units on from near Far + 2, well past the
        // doorway.
        Assert.True(race.Left.Transform.Position.Z > Far + 8f);
    }


    /// <summary>
    /// A primary target is thrown at without the usual draw for a miss. Eight seeds are tried
    /// because one clean throw proves little: at one miss in five, eight in a row would still come
    /// up by luck about one time in six.
    /// </summary>
    [Fact]
    public void A_two_sided_stop_line_stops_the_rival_and_its_next_pass_throws_without_a_miss()
    {
        for (var seed = 1; seed <= 8; seed++)
        {
            using var race = new RivalsRace(level: 1, numInList: 1, seed: seed);
            race.Left.targets.Clear();
            race.Left.jars.Clear();
            race.Left.playerHummers.Clear();
            var block = race.Block(2, new Vector3(0f, 0f, Far), middle: true);
            var line = block.leftStopLine!;
            RivalsRace.Place(race.Left, line.Transform.Position.Z - 0.5f);

            race.Collisions.EnemyCollided(line.GetComponent<Collider>()!, race.Left);
            Assert.Equal(0f, race.Left.speed);
            Assert.Same(race.Left.GameObject, block.obstacle!.objectInStopLine);
            Assert.Same(block.target, race.Left.primaryTarget);

            race.Left.StartRoutine(race.Behavior.BehaviorSequence(race.Left));
            // The first pass takes the primary target as soon as the loop starts and clears it, so
            // it earns one sure throw and no second.
            Assert.Null(race.Left.primaryTarget);
            race.Host.RunSeconds(1.5f);
            Assert.Equal(0, race.Behavior.missedThrows);
            Assert.Equal(1, race.Behavior.aimedThrows);
            Assert.Equal([block.target!], race.Hits);
        }
    }


    /// <summary>
    /// The block's target is put in front of the one already listed, so the next pass meets the
    /// door first. The steps end at different times: the rival is back at the stop line by 0.6
    /// seconds, the fall and the pause end by 0.8, and the stun effect is gone by 3.3.
    /// </summary>
    [Fact]
    public void A_knock_back_door_stops_and_pauses_the_rival_then_puts_the_block_s_target_first()
    {
        using var race = Race();
        var block = race.Block(1, new Vector3(-30f, 0f, Far));
        var other = race.Block(3, new Vector3(-30f, 0f, Far + 8f)).target!;
        race.Left.targets.Add(other);
        RivalsRace.Place(race.Left, Far + 3.8f);
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;

        race.Collisions.EnemyCollided(Tagged(block, "KnockBack"), race.Left);

        Assert.Equal([block.target!, other], race.Left.targets);
        Assert.True(race.Left.isBehaviourPaused);
        Assert.True(race.Left.anim!.GetBool("Fall"));
        Assert.True(race.Left.stunEffect!.ActiveSelf);
        race.Host.RunSeconds(0.6f);
        Assert.Equal(block.stopLine!.Transform.Position.Z, race.Left.Transform.Position.Z, 3);
        Assert.True(race.Left.isBehaviourPaused);
        race.Host.RunSeconds(0.2f);
        Assert.False(race.Left.isBehaviourPaused);
        Assert.False(race.Left.anim.GetBool("Fall"));
        Assert.Null(race.Left.primaryTarget);
        Assert.Same(race.Left.GameObject, block.obstacle!.objectInStopLine);
        // The pause is over but the door is still closed, so the rival stays put until a hit opens
        // it.
        Assert.Equal(0f, race.Left.speed);
        race.Host.RunSeconds(2.5f);
        Assert.False(race.Left.stunEffect.ActiveSelf);
    }

    /// <summary>
    /// Unlike the one-sided door, this one gives the rival a primary target, and not before the
    /// fall ends: at 0.6 seconds there is none, at 0.8 it is set.
    /// </summary>
    [Fact]
    public void A_two_sided_door_moves_the_rival_to_the_left_stop_line_and_names_the_target_when_the_fall_ends()
    {
        using var race = Race();
        var block = race.Block(2, new Vector3(0f, 0f, Far), middle: true);
        RivalsRace.Place(race.Left, Far + 3.6f);
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;

        // Open, the middle road's left door stands across the left road.
        block.obstacle!.open = true;
        race.Collisions.EnemyCollided(Tagged(block, "TwoSidedDoor"), race.Left);
        race.Host.RunSeconds(0.6f);
        Assert.Null(race.Left.primaryTarget);
        Assert.Equal(block.leftStopLine!.Transform.Position.Z, race.Left.Transform.Position.Z, 3);
        race.Host.RunSeconds(0.2f);
        Assert.Same(block.target, race.Left.primaryTarget);
        Assert.False(race.Left.isBehaviourPaused);
    }

    /// <summary>
    /// Each row holds the block index, the tag of the part touched and whether the touch itself
    /// counts as a hit on the block's target, which is so for glass alone.
    /// </summary>
    public static TheoryData<int, string, bool> KnockDowns => new()
    {
        { 3, "Target", true },
        { 6, "Press", false },
        { 4, "JarBall", false },
        { 5, "Hummer", false },
    };

    /// <summary>
    /// The rival starts at Far + 3 and ends at Far. Pause and knock-back are over by 0.35 seconds,
    /// with the fall flag still up until some time before 0.75, so here the rival runs again before
    /// the fall animation is finished.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnockDowns))]
    public void Glass_presses_jar_balls_and_hammers_knock_the_rival_three_units_back(int blockIndex, string tag, bool hitsTarget)
    {
        using var race = Race();
        var block = race.Block(blockIndex, new Vector3(-30f, 0f, Far));
        RivalsRace.Place(race.Left, Far + 3f);
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;
        // Differs from the running speed on purpose: the rival must come out at 5, not at the
        // speed it had before the contact.
        race.Left.speed = 2f;
        var knocked = 0;
        race.Enemies.KnockDownEnemy += () => knocked++;

        race.Collisions.EnemyCollided(Tagged(block, tag), race.Left);

        Assert.Equal(1, knocked);
        Assert.Equal(0f, race.Left.speed);
        Assert.True(race.Left.isBehaviourPaused);
        Assert.True(race.Left.anim!.GetBool("Fall"));
        Assert.Equal(hitsTarget ? [block.target!] : [], race.Hits);
        race.Host.RunSeconds(0.25f);
        Assert.True(race.Left.isBehaviourPaused);
        race.Host.RunSeconds(0.1f);
        Assert.Equal(Far, race.Left.Transform.Position.Z, 3);
        Assert.Equal(5f, race.Left.speed);
        Assert.False(race.Left.isBehaviourPaused);
        Assert.True(race.Left.anim.GetBool("Fall"));
        race.Host.RunSeconds(0.4f);
        Assert.False(race.Left.anim.GetBool("Fall"));

        // What was touched is disarmed in its own way: jar balls and hammer parts lose their tag,
        // and the press loses its collider and has risen to height 9 about a second after the
        // contact.
        switch (tag)
        {
            case "JarBall":
                Assert.All(block.obstacle!.jarBalls, b => Assert.Equal("Untagged", b.Tag));
                break;
            case "Hummer":
                Assert.All(block.obstacle!.hummerRenderers, r => Assert.Equal("Untagged", r.GameObject.Tag));
                break;
            case "Press":
                Assert.False(Tagged(block, "Press").Enabled);
                race.Host.RunSeconds(0.3f);
                Assert.Equal(9f, block.obstacle!.Transform.Position.Y, 3);
                break;
        }
    }

    /// <summary>
    /// The current road is cleared by leaving that same road; leaving another collider changes
    /// nothing.
    /// </summary>
    [Fact]
    public void Speed_roads_and_the_finish_line()
    {
        using var race = Race();
        var road = race.Block(8, new Vector3(-30f, 0f, Far)).obstacle!;
        var finished = new List<EnemyRefs>();
        race.Level.EnemyFinished += finished.Add;

        race.Collisions.EnemyCollided(road.GetComponent<Collider>()!, race.Left);
        Assert.Same(road, race.Left.currentRoad);
        race.Collisions.EnemyExitCollider(race.Level.endBlock!.GameObject.GetComponentsInChildren<Collider>().First(), race.Left);
        Assert.Same(road, race.Left.currentRoad);
        race.Collisions.EnemyExitCollider(road.GetComponent<Collider>()!, race.Left);
        Assert.Null(race.Left.currentRoad);

        var line = race.Level.endBlock!.GameObject.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == "FinishLine");
        race.Collisions.EnemyCollided(line, race.Left);
        race.Collisions.EnemyCollided(line, race.Left);
        Assert.True(race.Left.finished);
        // Crossing the line twice raises the event twice, although the rival is already marked
        // finished, so a listener has to cope with repeats.
        Assert.Equal([race.Left, race.Left], finished);
    }

    /// <summary>
    /// Open means opposite things here. An open side door or lowered bridge lets the rival pass,
    /// while the middle road's door is out of its way when closed and across its road when open.
    /// </summary>
    [Fact]
    public void Only_an_obstacle_that_blocks_the_rival_s_road_holds_it()
    {
        using var race = Race();
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;
        var door = race.Block(1, new Vector3(-30f, 0f, Far));
        var bridge = race.Block(7, new Vector3(-30f, 0f, Far + 20f));
        var middleDoor = race.Block(2, new Vector3(0f, 0f, Far + 40f), middle: true);

        // A leaf still turning open, and the line of a lowered bridge, let the rival through.
        door.obstacle!.open = true;
        race.Collisions.EnemyCollided(Tagged(door, "KnockBack"), race.Left);
        bridge.obstacle!.open = true;
        race.Collisions.EnemyCollided(bridge.stopLine!.GetComponent<Collider>()!, race.Left);
        race.Collisions.EnemyCollided(Tagged(middleDoor, "TwoSidedDoor"), race.Left);
        Assert.Equal(5f, race.Left.speed);
        Assert.Null(door.obstacle.objectInStopLine);
        Assert.Null(bridge.obstacle.objectInStopLine);

        // The middle road's left door blocks the left road while it is open.
        middleDoor.obstacle!.open = true;
        race.Collisions.EnemyCollided(Tagged(middleDoor, "TwoSidedDoor"), race.Left);
        Assert.Equal(0f, race.Left.speed);
        Assert.Same(race.Left.GameObject, middleDoor.obstacle.objectInStopLine);
    }

    /// <summary>
    /// No time is run after the hit, so opening the bridge, restoring the speed and clearing the
    /// stop line all happen within the raise itself.
    /// </summary>
    [Fact]
    public void A_rival_waiting_at_a_raised_bridge_runs_on_when_it_is_lowered()
    {
        using var race = Race();
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;
        var bridge = race.Block(7, new Vector3(-30f, 0f, Far));
        race.Collisions.EnemyCollided(bridge.stopLine!.GetComponent<Collider>()!, race.Left);
        Assert.Equal(0f, race.Left.speed);

        race.Level.RaiseBallHitTarget(bridge.target!);

        Assert.True(bridge.obstacle!.open);
        Assert.Equal(5f, race.Left.speed);
        Assert.Null(bridge.obstacle.objectInStopLine);
    }
}
