/*
 * Walks a built level along Z and collects every broken layout rule as text, so one run reports
 * several faults together. Problems measures each road through CheckRoad, which adds up block
 * lengths and hands back where the road ends, then carries that running Z on through the end
 * block, the rings and the chest. Along the way it tallies the balls the level should award and
 * compares the sum with the level's own count. The level is only read, so it must be fully built
 * first.
 */
using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Testing;

/// <summary>
/// Checks a built level against the rules every builder keeps: each road's blocks end to end from Z = 0 on
/// its own X, all roads of the level equally long, the end block where they end, the rings one after another
/// behind it, the chest 0.8 beyond the last ring, the targets registered and the ball award counted.
/// </summary>
public static class LevelLayoutCheck
{
    /// <summary>
    /// Expected positions are sums of float block lengths, so exact equality would fail on rounding
    /// alone.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>What is wrong with the level; empty when it is sound. <paramref name="sideAward"/> is the
    /// builder's award per side-road target (2 for the level data, 1 otherwise).</summary>
    public static List<string> Problems(LevelFeature level, int sideAward)
    {
        var problems = new List<string>();
        var roads = level.levelSettings.roadsNum;
        var x = level.levelSettings.leftRightRoadsXDelta;
        // The jar count is dropped because CheckRoad counts none for "middle": jars there stay in
        // the target list and earn 2 balls like the rest.
        var middle = CheckRoad(level.playerRoad, 0f, "middle", problems, out var middleTargets, out _);
        var balls = 2 * middleTargets.Count;
        Expect(problems, Same(middleTargets, level.middleTargets), "middle targets listed as built");

        var left = CheckRoad(level.leftRoad, -x, "left", problems, out var leftTargets, out var leftJars);
        var right = CheckRoad(level.rightRoad, x, "right", problems, out var rightTargets, out var rightJars);
        // Jars are missing from the side lists but still pay, so they are added back. With
        // sideAward 2, 3 left targets, 1 left jar and 4 right targets give 2 * 8 = 16.
        balls += sideAward * (leftTargets.Count + leftJars + rightTargets.Count + rightJars);
        Expect(problems, Same(leftTargets, level.leftTargets), "left targets listed as built, jars left out");
        Expect(problems, Same(rightTargets, level.rightTargets), "right targets listed as built, jars left out");
        if (roads >= 2)
        {
            Expect(problems, Near(left, middle), "left road ends at " + left + ", middle at " + middle);
        }
        else
        {
            // Exact comparison works here: CheckRoad returns an untouched 0 when the road is null
            // or has no blocks.
            Expect(problems, left == 0f, "a one-road level has no left road");
        }

        if (roads == 3)
        {
            Expect(problems, Near(right, middle), "right road ends at " + right + ", middle at " + middle);
        }
        else
        {
            Expect(problems, right == 0f, "a level of " + roads + " roads has no right road");
        }

        var end = level.endBlock;
        // Ring and chest positions are measured from the end block, so without it the remaining
        // checks, ball award included, are skipped.
        if (end == null)
        {
            problems.Add("no end block");
            return problems;
        }

        Expect(problems, Near(end.Transform.Position.Z, middle), "end block at " + end.Transform.Position.Z + ", roads end at " + middle);
        // Starts from the end block's actual position, so a misplaced end block is not reported
        // again for every ring.
        var z = end.Transform.Position.Z + end.length;
        var rings = 0;
        foreach (var ring in Rings(level))
        {
            Expect(problems, Near(ring.Transform.Position.Z, z), "ring " + rings + " at " + ring.Transform.Position.Z + ", expected " + z);
            z += ring.length;
            rings++;
        }

        Expect(problems, rings is 5 or 10, rings + " rings");
        balls += 3 * rings;
        Expect(problems, level.BallCountInLevel == balls, "ball award " + level.BallCountInLevel + ", targets give " + balls);
        if (level.chestBlock == null)
        {
            problems.Add("no chest block");
        }
        else
        {
            Expect(problems, Near(level.chestBlock.Transform.Position.Z, z + 0.8f),
                "chest at " + level.chestBlock.Transform.Position.Z + ", last ring ends at " + z);
        }

        return problems;
    }

    /// <summary>The ring blocks in road order.</summary>
    public static List<RoadBlockRefs> Rings(LevelFeature level)
    {
        var rings = new List<RoadBlockRefs>();
        var name = level.ringBlockTemplate?.Name;
        foreach (var block in level.Host.Scenes.FindObjectsOfType<RoadBlockRefs>(includeInactive: true))
        {
            // Rings are recognised by the template's name and by having no parent, which keeps out
            // blocks that hang under a road.
            if (block.Name == name && block.Transform.Parent == null && !block.GameObject.IsDestroyed)
            {
                rings.Add(block);
            }
        }

        rings.Sort(static (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        return rings;
    }

    /// <summary>The blocks of a road in order, or none.</summary>
    public static List<RoadBlockRefs> Blocks(GameObject? road)
    {
        var blocks = new List<RoadBlockRefs>();
        if (road == null)
        {
            return blocks;
        }

        // Child order is taken as road order without sorting, so a block out of sequence shows up
        // in CheckRoad as misplaced.
        foreach (var child in road.Transform.Children)
        {
            var block = child.GameObject.GetComponent<RoadBlockRefs>();
            if (block != null && !child.GameObject.IsDestroyed)
            {
                blocks.Add(block);
            }
        }

        return blocks;
    }

    private static float CheckRoad(GameObject? road, float x, string name, List<string> problems,
        out List<TargetRefs> listed, out int jars)
    {
        listed = new List<TargetRefs>();
        jars = 0;
        var z = 0f;
        foreach (var block in Blocks(road))
        {
            var p = block.Transform.Position;
            Expect(problems, Near(p.Z, z) && Near(p.X, x) && Near(p.Y, 0f), name + " block '" + block.Name + "' at " + p + ", expected z " + z);
            z += block.length;
            if (block.target == null)
            {
                continue;
            }

            // The name decides behaviour as well as wording: "middle" turns the jar split off. A
            // target with no obstacle is listed as an ordinary one.
            var jar = block.target.obstacle?.obstacleType == ObstacleRefs.Jar;
            if (name != "middle" && jar)
            {
                jars++;
            }
            else
            {
                listed.Add(block.target);
            }
        }

        return z;
    }

    private static bool Same(List<TargetRefs> built, List<TargetRefs> listed)
    {
        if (built.Count != listed.Count)
        {
            return false;
        }

        for (var i = 0; i < built.Count; i++)
        {
            // Order and identity both count: the level must list the very same objects in road
            // order.
            if (!ReferenceEquals(built[i], listed[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A NaN position fails this comparison and so is reported.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    private static void Expect(List<string> problems, bool condition, string message)
    {
        if (!condition)
        {
            problems.Add(message);
        }
    }
}
