/*
 * Builds many levels from fixed seeds and checks rules that must hold whatever the random draw
 * gives: layout, where random blocks may stand, ball count and the swing of ring targets. Generate
 * reseeds the host and builds level 2 of a single race, and LevelLayoutCheck then reads the blocks
 * and rings back from the result. The seeds are fixed, so a failure comes back on the next run,
 * and the messages name the seed where they can.
 */
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Testing;

namespace ZekBall.Game.Tests.Race;

public class GeneratedRoadsTests
{
    /// <summary>
    /// The reseed must come before the build, which draws from the host's random source. That makes
    /// the level depend on the seed and not on the levels built earlier in the same host.
    /// </summary>
    private static LevelFeature Generate(TestHost t, int seed)
    {
        t.Host.Random.Reseed(seed);
        return t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
    }

    [Fact]
    public void Generated_levels_keep_every_layout_rule_and_draw_two_and_three_roads_alike()
    {
        // The full 10,000-seed sweep runs as the "levels" benchmark; this is its quick sample.
        using var t = new TestHost();
        // Indexed by the road count itself, so four slots cover 0 to 3. The sum check after the
        // loop proves that slots 0 and 1 stayed empty.
        var roads = new int[4];
        for (var seed = 1; seed <= 300; seed++)
        {
            var level = Generate(t, seed);
            var problems = LevelLayoutCheck.Problems(level, sideAward: 1);
            Assert.True(problems.Count == 0, "seed " + seed + ": " + string.Join("; ", problems));
            roads[level.levelSettings.roadsNum]++;
            Assert.Equal(level.levelSettings.roadsNum == 3 ? "EndBlock3" : "EndBlock2", level.endBlock!.Name);
            Assert.Equal(level.levelSettings.roadsNum == 3 ? 5 : 10, LevelLayoutCheck.Rings(level).Count);
            Assert.Equal((1, 1, 1), (level.winCost, level.chestCost, level.loseCost));
        }

        Assert.Equal(300, roads[2] + roads[3]);
        // An even draw gives about 150 of 300, and the range allows 30 either way.
        Assert.InRange(roads[2], 120, 180);
        Assert.DoesNotContain(t.Log.Recent, line => line.Level == Platform.Logging.LogLevel.Warning);
    }

    [Fact]
    public void Random_blocks_appear_only_where_each_road_allows_them()
    {
        using var t = new TestHost();
        var randomSeen = new bool[3];
        for (var seed = 1; seed <= 200; seed++)
        {
            var level = Generate(t, seed);
            var roadLength = level.levelSettings.roadLength;
            var middle = LevelLayoutCheck.Blocks(level.playerRoad);
            var left = LevelLayoutCheck.Blocks(level.leftRoad);
            var right = LevelLayoutCheck.Blocks(level.rightRoad);

            Assert.Equal(roadLength, middle.Count);
            Assert.All(middle.Take(3), b => Assert.Equal(0, b.id));
            Assert.All(left.Take(3), b => Assert.Equal(0, b.id));
            Assert.All(right.Take(3), b => Assert.Equal(0, b.id));
            for (var j = 0; j < left.Count; j++)
            {
                // The last left block must be plain as well as the first three. With a roadLength
                // of 12, indices 3 to 10 may be random and index 11 must be 0.
                Assert.True(j <= roadLength - 2 || left[j].id == 0, "seed " + seed + ": left block " + j + " is " + left[j].id);
            }

            for (var k = 0; k < right.Count; k++)
            {
                // The right road is the reverse: random blocks may stand only at its end. With a
                // roadLength of 12 the bound is max(3, 10) = 10, so blocks 0 to 9 must be 0. A
                // two-road level has no right blocks and passes through.
                Assert.True(k >= Math.Max(3, roadLength - 2) || right[k].id == 0, "seed " + seed + ": right block " + k + " is " + right[k].id);
            }

            randomSeen[0] |= middle.Any(b => b.id != 0);
            randomSeen[1] |= left.Any(b => b.id != 0);
            randomSeen[2] |= right.Any(b => b.id != 0);
        }

        // Guards against an empty success: the rules above would also hold if no road ever got a
        // random block.
        Assert.All(randomSeen, Assert.True);
    }

    [Fact]
    public void A_two_road_level_with_four_middle_and_three_left_targets_one_a_jar_gives_41_balls()
    {
        using var t = new TestHost();
        // Searches for a seed that gives the wanted mix, checks the first match and returns. If
        // the generator changes, another seed may match, and the test fails only when none does.
        for (var seed = 1; seed <= 5000; seed++)
        {
            var level = Generate(t, seed);
            var left = LevelLayoutCheck.Blocks(level.leftRoad).Where(b => b.target != null).ToList();
            var jars = left.Count(b => b.obstacle!.obstacleType == ObstacleRefs.Jar);
            if (level.levelSettings.roadsNum != 2 || level.middleTargets.Count != 4 || left.Count != 3 || jars != 1)
            {
                continue;
            }

            Assert.Equal(41, level.BallCountInLevel);
            // The jar stands on the left road but is not listed as a left target, so three blocks
            // with targets give two entries.
            Assert.Equal(2, level.leftTargets.Count);
            Assert.DoesNotContain(level.leftTargets, target => target.obstacle!.obstacleType == ObstacleRefs.Jar);
            Assert.All(level.leftTargets, target => Assert.Equal("Left", target.side));
            return;
        }

        Assert.Fail("no seed up to 5000 gave the two-road example");
    }

    [Fact]
    public void A_ring_target_swings_on_its_circle_back_and_forth_and_never_stops()
    {
        using var t = new TestHost(seed: 7);
        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var ring = LevelLayoutCheck.Rings(level)[0];
        var target = ring.target!;
        var centre = target.obstacle!.Transform.Position;
        var z = target.Transform.Position.Z;
        Assert.Equal("Middle", target.side);
        // A ring target reports the side "Middle" but is kept out of the list of middle road
        // targets, so code that walks the list does not meet it.
        Assert.DoesNotContain(target, level.middleTargets);

        t.Host.RunSeconds(0.6f);
        var radii = new List<float>();
        var angles = new List<float>();
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            t.Host.RunFrames(1);
            var offset = target.Transform.Position - centre;
            radii.Add(new Vector2(offset.X, offset.Y).Length());
            // X is passed first, so the angle is measured from straight up and grows towards
            // positive X. The swing ends at 2 rad either side, short of pi, so the value never
            // wraps.
            angles.Add(MathF.Atan2(offset.X, offset.Y));
            Assert.Equal(z, target.Transform.Position.Z, 3);
        }

        Assert.InRange(radii[0], 1f, 3f);
        Assert.All(radii, r => Assert.Equal(radii[0], r, 3));
        Assert.All(angles, a => Assert.InRange(a, -2.001f, 2.001f));
        Assert.True(angles.Min() < -1.9f && angles.Max() > 1.9f, "the swing covers -2 to 2 rad");

        // Still moving in the last second, and both ways.
        var last = angles.Skip(angles.Count - 60).ToList();
        Assert.True(last.Max() - last.Min() > 0.5f);
        var turns = 0;
        for (var i = 2; i < angles.Count; i++)
        {
            // A turn is a change of sign between two successive steps, which takes three samples
            // and is why i starts at 2. Angles 1.8, 1.9, 1.85 step up and then down: one turn.
            if (Math.Sign(angles[i] - angles[i - 1]) != Math.Sign(angles[i - 1] - angles[i - 2]))
            {
                turns++;
            }
        }

        Assert.True(turns >= 4, turns + " turns in 20 s");
    }
}
