/*
 * Checks how a rival chooses, times and counts its throws, by running its decision routines on
 * simulated time and reading the lists, counters and recorded hits afterwards. A test takes a race
 * with the left rival's lists emptied, puts a block far up the road, places the rival a chosen
 * distance before the block's target and starts one walk or the whole behaviour loop. The host
 * must then be run, because a decision is taken when the routine starts, while the release and the
 * flight need time to pass. The choices are drawn at random, so tests repeat a draw many times and
 * accept a range.
 */
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>The rivals' decisions, on real rivals and real block templates placed away from the level's roads.</summary>
public class RivalBehaviorTests
{
    /// <summary>
    /// Blocks go this far up the road to keep them clear of the level's own. A target stands some
    /// way inside its block, so tests measure the rival's place from the target's Z and not from
    /// this value.
    /// </summary>
    private const float Far = 200f;

    /// <summary>
    /// Emptying the three lists leaves a walk nothing to throw at but what the test adds. The seed
    /// fixes the draws, and a test that counts random outcomes passes its own.
    /// </summary>
    private static RivalsRace Race(int seed = 1)
    {
        var race = new RivalsRace(level: 1, numInList: 1, seed: seed);
        race.Left.jars.Clear();
        race.Left.playerHummers.Clear();
        race.Left.targets.Clear();

        // Decisions only: the rival is placed by hand and must not run into the blocks set up around it.
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;
        return race;
    }

    /// <summary>
    /// Both counters grow over the whole race and are never reset here, so a test with several
    /// stages compares differences. A throw is counted on release, not on decision.
    /// </summary>
    private static int Throws(RivalsRace race) => race.Behavior.aimedThrows + race.Behavior.missedThrows;

    // A side door block on the left road's line far ahead; its target stands 5.4 into the block, 3.7 up.
    private static TargetRefs SideDoorTarget(RivalsRace race) => race.Block(1, new Vector3(-4.5f, 0f, Far)).target!;

    /// <summary>
    /// The lead is how far the target is ahead of the rival. A closed target at 1.5 or -1 is
    /// dropped as too near or passed, and an open one at 5 is dropped because there is nothing to
    /// open. At 10 and 12 it stays listed for a later pass, so the reach ends just below ten.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false, true)]
    [InlineData(-1f, false, true)]
    [InlineData(5f, true, true)]
    [InlineData(10f, false, false)]
    [InlineData(12f, false, false)]
    public void CheckTargets_never_throws_close_behind_at_an_open_target_or_from_ten_units(float lead, bool open, bool dropped)
    {
        using var race = Race();
        var target = SideDoorTarget(race);
        target.open = open;
        // One quiet pass could be luck if a throw were merely unlikely; twenty passes on the same
        // race make a wrongly allowed throw show up in the counters.
        for (var i = 0; i < 20; i++)
        {
            race.Left.targets.Clear();
            race.Left.targets.Add(target);
            RivalsRace.Place(race.Left, target.Transform.Position.Z - lead);
            race.Behavior.StartRoutine(race.Behavior.CheckTargets(race.Left));
            // Longer than the wait before a release, which falls between 0.15 and 0.22 seconds, so
            // a throw decided in this pass would already be counted.
            race.Host.RunSeconds(0.3f);
            Assert.Equal(dropped ? 0 : 1, race.Left.targets.Count);
        }

        Assert.Equal(0, Throws(race));
        Assert.False(race.Left.anim!.GetBool("Throw"));
    }

    /// <summary>
    /// With one miss in five, 60 door throws should give about 12 misses, and the accepted range of
    /// 4 to 24 leaves room for the draw. Glass gets no such draw: all 40 panes must be hit.
    /// </summary>
    [Fact]
    public void CheckTargets_misses_one_in_five_keeping_the_target_and_always_hits_glass()
    {
        using var race = Race(seed: 7);
        var door = SideDoorTarget(race);

        var doorMisses = 0;
        for (var i = 0; i < 60; i++)
        {
            // Each hit toggles the door; the rival only ever sees it closed here.
            door.open = false;
            race.Left.targets.Clear();
            race.Left.targets.Add(door);
            RivalsRace.Place(race.Left, door.Transform.Position.Z - 6f);
            // Read before the routine starts, so that the later comparison covers this one throw.
            // The list tells the outcome at once, and the counter must agree after the release.
            var missed = race.Behavior.missedThrows;
            race.Behavior.StartRoutine(race.Behavior.CheckTargets(race.Left));

            // The decision removes a hit target at once; a miss leaves it first for a later pass.
            var miss = race.Left.targets.Count == 1;
            race.Host.RunSeconds(0.25f);
            // Holds in both directions: a target still listed means one more miss, and a removed
            // one means the miss counter stood still.
            Assert.Equal(miss, race.Behavior.missedThrows == missed + 1);
            doorMisses += miss ? 1 : 0;
        }

        Assert.InRange(doorMisses, 4, 24);

        // The door hits are already in this counter, so the glass stage is checked as a gain of
        // exactly 40.
        var aimed = race.Behavior.aimedThrows;
        for (var i = 0; i < 40; i++)
        {
            // A hit breaks the pane for good: a fresh glass block each time.
            var glass = race.Block(3, new Vector3(-4.5f, 0f, Far + 40f + (i * 10f))).target!;
            Assert.True(glass.isGlass);
            race.Left.targets.Clear();
            race.Left.targets.Add(glass);
            RivalsRace.Place(race.Left, glass.Transform.Position.Z - 6f);
            race.Behavior.StartRoutine(race.Behavior.CheckTargets(race.Left));
            // Checked before any time runs: the decision to hit takes the pane off the list while
            // the ball is still in the hand.
            Assert.Empty(race.Left.targets);
            race.Host.RunSeconds(0.25f);
        }

        Assert.Equal(aimed + 40, race.Behavior.aimedThrows);
    }

    /// <summary>
    /// Calls Throw directly, so the outcome is given instead of drawn and the checks on distance
    /// and open state in CheckTargets play no part.
    /// </summary>
    [Fact]
    public void An_aimed_ball_raises_the_hit_when_it_arrives_and_a_missed_one_never_does()
    {
        using var race = Race();
        var target = SideDoorTarget(race);
        RivalsRace.Place(race.Left, target.Transform.Position.Z - 6f);

        race.Behavior.StartRoutine(race.Behavior.Throw(race.Left, target, miss: true));
        // Far longer than the flight, so an empty hit list means the missed ball raised nothing
        // and is not merely late.
        race.Host.RunSeconds(4f);
        Assert.Empty(race.Hits);
        Assert.Equal(1, race.Behavior.missedThrows);

        race.Behavior.StartRoutine(race.Behavior.Throw(race.Left, target, miss: false));
        Assert.True(race.Left.anim!.GetBool("Throw"));
        // The ball in the hand is a model whose scale shows or hides it: still full size at 0.15
        // seconds, zero at 0.22 once the flying ball has left, and full size again by the end.
        race.Host.RunSeconds(0.15f);
        Assert.Equal(Vector3.One, race.Left.ballModel!.Transform.LocalScale);
        race.Host.RunSeconds(0.07f);
        Assert.Equal(Vector3.Zero, race.Left.ballModel.Transform.LocalScale);
        Assert.Empty(race.Hits);

        // The ball flies about 6.3 units at ballSpeed (14 a second): there in under half a second.
        race.Host.RunSeconds(0.45f);
        // By now 0.67 seconds have passed: about 0.2 until the release and 6.3 / 14 = 0.45 in the
        // air.
        Assert.Equal([target], race.Hits);
        Assert.False(race.Left.anim.GetBool("Throw"));
        race.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, race.Left.ballModel.Transform.LocalScale);
        Assert.Single(race.Hits);
    }

    /// <summary>
    /// Six seeds vary the draws. A rival may decide to throw or to let the target be, but either
    /// way the target leaves its list, so two rivals make two throws at most.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_middle_target_opened_ahead_gets_one_decision_from_each_rival_behind_it(int seed)
    {
        using var race = new RivalsRace(level: 2, numInList: 2, seed: seed);
        var rivals = new[] { race.Enemies.leftEnemy!, race.Enemies.rightEnemy! };
        var middle = race.Block(1, new Vector3(0f, 0f, Far), middle: true).target!;
        middle.side = "Middle";
        foreach (var rival in rivals)
        {
            rival.jars.Clear();
            rival.playerHummers.Clear();
            rival.GetComponent<CapsuleCollider>()!.Enabled = false;
            RivalsRace.Place(rival, middle.Transform.Position.Z - 8f);
        }

        // The player opens it: both rivals behind it put it on their lists.
        race.Level.RaiseBallHitTarget(middle);
        Assert.True(middle.open);
        // The final check sets the recorded hits against the aimed throws, so anything recorded
        // for the player's own hit has to go first.
        race.Hits.Clear();
        foreach (var rival in rivals)
        {
            Assert.Equal([middle], rival.playerTargets);
            rival.StartRoutine(race.Behavior.BehaviorSequence(rival));
        }

        race.Host.RunSeconds(0.3f);
        // Empty for both rivals whatever they drew, which is what limits each to one decision. The
        // five seconds that follow give a second one time to show.
        Assert.All(rivals, r => Assert.Empty(r.playerTargets));
        race.Host.RunSeconds(5f);

        Assert.InRange(Throws(race), 0, 2);
        Assert.Equal(race.Behavior.aimedThrows, race.Hits.Count);
    }

    /// <summary>
    /// Runs three stages on one race: a closed hammer, the same hammer opened, then a jar. Thirty
    /// walks each make a zero meaningful for the first, while 5 to 25 throws show that the other
    /// two are a matter of chance, neither certain nor ruled out.
    /// </summary>
    [Fact]
    public void A_closed_hammer_is_never_thrown_at_an_open_one_and_any_jar_are()
    {
        using var race = Race(seed: 5);
        var hammer = race.Block(5, new Vector3(0f, 0f, Far), middle: true).target!;
        var jar = race.Block(4, new Vector3(0f, 0f, Far + 20f), middle: true).target!;
        Assert.False(hammer.open);

        RivalsRace.Place(race.Left, hammer.Transform.Position.Z - 6f);
        for (var i = 0; i < 30; i++)
        {
            // The list is refilled for every walk, since a walk may take the element off it.
            race.Left.playerHummers.Clear();
            race.Left.playerHummers.Add(hammer);
            race.Behavior.StartRoutine(race.Behavior.CheckPlayerHummers(race.Left));
            race.Host.RunSeconds(0.25f);
        }

        Assert.Equal(0, Throws(race));

        for (var i = 0; i < 30; i++)
        {
            // A hit closes the hammer again: open it before each walk.
            hammer.open = true;
            race.Left.playerHummers.Clear();
            race.Left.playerHummers.Add(hammer);
            race.Behavior.StartRoutine(race.Behavior.CheckPlayerHummers(race.Left));
            race.Host.RunSeconds(0.25f);
        }

        // The throw counters run on, so the jar stage subtracts this value.
        var atHammer = Throws(race);
        Assert.InRange(atHammer, 5, 25);

        RivalsRace.Place(race.Left, jar.Transform.Position.Z - 6f);
        for (var i = 0; i < 30; i++)
        {
            race.Left.jars.Clear();
            race.Left.jars.Add(jar);
            race.Behavior.StartRoutine(race.Behavior.CheckPlayerJars(race.Left));
            race.Host.RunSeconds(0.25f);
        }

        Assert.InRange(Throws(race) - atHammer, 5, 25);
    }

    /// <summary>
    /// Here the rival stands still, with one jar 25 units behind it, one 5 ahead and one 13 ahead.
    /// The last is beyond the ten units that limit CheckTargets, yet a walk over jars can throw at
    /// it.
    /// </summary>
    [Fact]
    public void A_walk_throws_at_several_elements_removes_passed_ones_and_ends_unfinished_when_its_list_changes()
    {
        using var race = Race(seed: 11);
        var behind = race.Block(4, new Vector3(0f, 0f, Far - 30f), middle: true).target!;
        var a = race.Block(4, new Vector3(0f, 0f, Far), middle: true).target!;
        var b = race.Block(4, new Vector3(0f, 0f, Far + 8f), middle: true).target!;
        RivalsRace.Place(race.Left, a.Transform.Position.Z - 5f);

        // Draw until both jars are thrown at in one walk: every thrown-at and every passed jar leaves the list.
        var done = false;
        // Whether a jar is thrown at is drawn, so the walk is repeated until one run releases two
        // balls. The cap of 40 turns a draw that never comes into a failure instead of an endless
        // loop.
        for (var i = 0; i < 40 && !done; i++)
        {
            race.Left.jars.Clear();
            race.Left.jars.AddRange([behind, a, b]);
            var before = Throws(race);
            race.Behavior.StartRoutine(race.Behavior.CheckPlayerJars(race.Left));
            race.Host.RunSeconds(0.5f);
            if (Throws(race) - before == 2)
            {
                Assert.Empty(race.Left.jars);
                done = true;
            }
            else
            {
                // The passed jar goes even when the draws spare the others, since its removal does
                // not depend on a throw.
                Assert.DoesNotContain(behind, race.Left.jars);
            }
        }

        Assert.True(done);

        // A change while the walk waits for a release ends it: nothing it marked is removed.
        for (var i = 0; i < 40; i++)
        {
            race.Left.jars.Clear();
            race.Left.jars.AddRange([behind, a]);
            var before = Throws(race);
            race.Behavior.StartRoutine(race.Behavior.CheckPlayerJars(race.Left));
            // The flag is raised as soon as a throw is decided, before time runs, so here the walk
            // is known to be waiting for its release and the list can be changed under it.
            if (race.Left.anim!.GetBool("Throw"))
            {
                race.Left.jars.Add(b);
                race.Host.RunSeconds(0.5f);
                // The ball already decided is still released and counted. Only the clean-up is
                // lost, so even the jar behind the rival stays listed.
                Assert.Equal(before + 1, Throws(race));
                Assert.Equal([behind, a, b], race.Left.jars);
                return;
            }

            race.Host.RunSeconds(0.5f);
        }

        Assert.Fail("no walk threw at the jar");
    }

    /// <summary>
    /// The loop starts before the pause is set, and its first pass decides at once, so that throw
    /// is under way when the pause begins. Glass is used because it is never missed, which makes
    /// the counts exact.
    /// </summary>
    [Fact]
    public void A_paused_rival_begins_no_throw_but_releases_one_already_decided()
    {
        using var race = Race();
        var glass = race.Block(3, new Vector3(-4.5f, 0f, Far)).target!;
        RivalsRace.Place(race.Left, glass.Transform.Position.Z - 6f);
        race.Left.targets.Add(glass);
        race.Left.StartRoutine(race.Behavior.BehaviorSequence(race.Left));
        race.Left.isBehaviourPaused = true;
        race.Host.RunSeconds(0.5f);
        Assert.Equal(1, race.Behavior.aimedThrows);

        // Two seconds with a listed pane and no new throw show that the pause holds back new
        // decisions.
        race.Left.targets.Add(glass);
        race.Host.RunSeconds(2f);
        Assert.Equal(1, race.Behavior.aimedThrows);

        // The pane the first ball broke is open now; a fresh one is thrown at once the pause ends.
        race.Left.targets.Clear();
        race.Left.targets.Add(race.Block(3, new Vector3(-4.5f, 0f, Far + 1f)).target!);
        race.Left.isBehaviourPaused = false;
        race.Host.RunSeconds(0.5f);
        Assert.Equal(2, race.Behavior.aimedThrows);
    }

    /// <summary>
    /// The target list is empty from the start, so a throw can only come from the loop going on to
    /// the jars. One pass may draw no throw; six seconds leave time for several.
    /// </summary>
    [Fact]
    public void With_no_targets_left_on_its_road_a_rival_still_sabotages_the_player()
    {
        using var race = Race(seed: 2);
        var jar = race.Block(4, new Vector3(0f, 0f, Far), middle: true).target!;
        RivalsRace.Place(race.Left, jar.Transform.Position.Z - 6f);
        race.Left.jars.Add(jar);
        race.Left.StartRoutine(race.Behavior.BehaviorSequence(race.Left));
        race.Host.RunSeconds(6f);
        Assert.True(Throws(race) >= 1);
    }

    /// <summary>
    /// Routine objects are reused once they have ended, so a second throw must start from a clean
    /// state and raise its own hit. Throw is called directly, so it does not matter that the first
    /// hit opened the door.
    /// </summary>
    [Fact]
    public void The_routines_of_a_throw_that_ended_serve_the_next_and_a_gone_rival_gives_its_loop_back()
    {
        using var race = Race();
        var target = SideDoorTarget(race);
        RivalsRace.Place(race.Left, target.Transform.Position.Z - 6f);
        var decision = race.Behavior.Throw(race.Left, target, miss: false);
        race.Behavior.StartRoutine(decision);
        race.Host.RunSeconds(1f);
        Assert.Equal([target], race.Hits);

        // Both the decision and the flight ended: the next throw runs on the same objects, as a fresh throw.
        var next = race.Behavior.Throw(race.Left, target, miss: false);
        Assert.Same(decision, next);
        race.Behavior.StartRoutine(next);
        race.Host.RunSeconds(1f);
        Assert.Equal([target, target], race.Hits);

        // The loop has no end of its own in this test; destroying the rival that runs it is what
        // frees the object. The two frames let the destruction take effect before the next request
        // gets the same object.
        var loop = race.Behavior.BehaviorSequence(race.Left);
        race.Left.StartRoutine(loop);
        race.Host.Destroy(race.Left.GameObject);
        race.Host.RunFrames(2);
        Assert.Same(loop, race.Behavior.BehaviorSequence(race.Left));
    }
}
