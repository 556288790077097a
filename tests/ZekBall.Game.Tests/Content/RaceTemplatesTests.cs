/*
 * Checks the prefabs that RaceTemplates builds for road, end, ring and chest blocks. Race code
 * reaches an obstacle's or target's records by climbing a fixed number of levels from the tagged
 * object that was touched, so the tests instantiate each prefab and verify that structure, its
 * references and its starting state. All supplies the prefabs, Hierarchy lists the objects of an
 * instance and Up climbs from one of them. Other tests measure the end blocks and let physics run
 * on a jar.
 */
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Content;

public class RaceTemplatesTests
{
    /// <summary>
    /// Default settings shared by the tests; expected colours and road offsets are read from the
    /// same object the templates were built with.
    /// </summary>
    private static readonly LevelSettings Settings = new();

    /// <summary>
    /// Gives the theory one case per template. Only the name is passed on, and the test builds the
    /// templates again and looks its prefab up by that name.
    /// </summary>
    public static TheoryData<string> TemplateNames()
    {
        var templates = new RaceTemplates(Settings);
        var names = new TheoryData<string>();
        foreach (var prefab in All(templates))
        {
            names.Add(prefab.Name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Every_tag_sits_where_the_contact_rules_look_for_its_records(string name)
    {
        using var t = new TestHost();
        // Single throws when two templates share a name, so names must be unique across all the
        // lists.
        var prefab = All(new RaceTemplates(Settings)).Single(p => p.Name == name);
        var root = t.Host.Instantiate(prefab);
        var block = root.GetComponent<RoadBlockRefs>()!;
        Assert.NotNull(block);

        foreach (var obj in Hierarchy(root))
        {
            if (obj.Tag == GameObject.Untagged)
            {
                continue;
            }

            // Tags are read on contact, so a tagged object without a collider could never be met.
            Assert.True(obj.GetComponent<Collider>() != null, obj.Name + " is tagged " + obj.Tag + " but has no collider");
            // Each case states how many levels above the tagged object its records must sit.
            // Adding or removing a parent in a template changes that distance and fails the case.
            switch (obj.Tag)
            {
                case RaceTags.KnockBack:
                    Assert.NotNull(Up(obj, 1).GetComponent<ObstacleRefs>());
                    break;
                case RaceTags.TwoSidedDoor:
                    Assert.Equal(ObstacleRefs.LeftDoor, Up(obj, 2).GetComponent<ObstacleRefs>()!.obstacleType);
                    break;
                case RaceTags.JarBall:
                    // Being under the jar is not enough: the ball must also be in the jar's own
                    // list.
                    Assert.Contains(obj, Up(obj, 2).GetComponent<ObstacleRefs>()!.jarBalls);
                    Assert.NotNull(obj.GetComponent<SphereCollider>());
                    break;
                case RaceTags.Hummer:
                    // The hummer's records sit four levels up, the longest climb of these cases,
                    // and the touched part must be among the renderers listed there.
                    Assert.Contains(obj.GetComponent<MeshRenderer>()!, Up(obj, 4).GetComponent<ObstacleRefs>()!.hummerRenderers);
                    break;
                case RaceTags.StopLine:
                case RaceTags.TwoSideStopLine:
                    // A stop line is a direct child of its block and must be one of the block's
                    // two registered lines; the block also needs an obstacle to stop for.
                    var owner = Up(obj, 1).GetComponent<RoadBlockRefs>()!;
                    Assert.NotNull(owner.obstacle);
                    Assert.True(owner.stopLine == obj || owner.leftStopLine == obj);
                    break;
                case RaceTags.Press:
                    // The press carries its records and its clip player on the tagged object
                    // itself, so there is no climb.
                    Assert.Equal(ObstacleRefs.Press, obj.GetComponent<ObstacleRefs>()!.obstacleType);
                    Assert.NotNull(obj.GetComponent<ClipPlayer>());
                    break;
                case RaceTags.SpeedRoad:
                    Assert.NotNull(obj.GetComponent<ObstacleRefs>()!.textureMover!.rend);
                    break;
                case RaceTags.Target:
                case RaceTags.MovingTarget:
                    // Only a ring's target swings, and a swinging one is a moving target.
                    Assert.Equal(name == "RingBlock", obj.Tag == RaceTags.MovingTarget);
                    var target = obj.GetComponent<TargetRefs>()!;
                    // Also means that a block has a single target, since a second one could not be
                    // the same object.
                    Assert.Same(block.target, target);
                    Assert.NotNull(target.rend);
                    Assert.NotNull(target.ballHitEffect);
                    // The hit effect has to be silent on a fresh block, or it would show before
                    // any ball arrives.
                    Assert.False(target.ballHitEffect!.IsPlaying);
                    break;
                case RaceTags.IdealTapZone:
                    Assert.NotNull(Up(obj, 1).GetComponent<TargetRefs>());
                    break;
                case RaceTags.RingGlass:
                    // Breaking the ring's glass leads from the pane to the block two levels up and
                    // on to its speed trigger, so that link and its tag must both be right.
                    var ring = Up(obj, 2).GetComponent<RoadBlockRefs>()!;
                    Assert.Equal(RaceTags.BonusCircleSpeedIncrease, ring.speedIncreaseTrigger!.Tag);
                    break;
                case RaceTags.Road:
                    // The road has to be solid, as a trigger would let balls and runners fall
                    // through.
                    Assert.False(obj.GetComponent<Collider>()!.IsTrigger);
                    break;
                // These need no further records; the collider check above is enough for them.
                case RaceTags.Water:
                case RaceTags.FinishLine:
                case RaceTags.ChestBlockStopPoint:
                case RaceTags.BonusCircleSpeedIncrease:
                    break;
                default:
                    // A new tag fails here until a case says where its records belong.
                    Assert.Fail(obj.Name + " has an unknown tag " + obj.Tag);
                    break;
            }
        }

        // A block with a target works its obstacle, and both start closed in the close colour.
        if (block.target != null)
        {
            // The links must agree in both directions: the target points to the block's obstacle,
            // and the obstacle points back to the block.
            Assert.Same(block.obstacle, block.target.obstacle);
            Assert.Same(block, block.obstacle!.roadBlock);
            Assert.False(block.target.open);
            Assert.False(block.obstacle.open);
            // Glass targets are left out because the close colour is not expected on them.
            if (!block.target.isGlass)
            {
                Assert.Equal(Settings.closeColor, block.target.rend!.Material.Color);
            }
        }
    }

    [Fact]
    public void Block_lists_hold_every_obstacle_kind_in_order_with_lengths_that_fill_any_road()
    {
        var templates = new RaceTemplates(Settings);
        // The position in this array is the expected block id and list index; the empty string
        // stands for the plain block without an obstacle.
        string[] kinds = ["", ObstacleRefs.Door, ObstacleRefs.LeftDoor, ObstacleRefs.Glass, ObstacleRefs.Jar,
            ObstacleRefs.Hummer, ObstacleRefs.Press, ObstacleRefs.Bridge, ObstacleRefs.SpeedRoad];
        using var t = new TestHost();
        foreach (var list in new[] { templates.SideBlocks, templates.MiddleBlocks2Roads, templates.MiddleBlocks3Roads })
        {
            Assert.Equal(kinds.Length, list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                var block = t.Host.Instantiate(list[i]).GetComponent<RoadBlockRefs>()!;
                Assert.Equal(i, block.id);
                // A block without an obstacle has null here, which is turned into the empty string
                // of the first entry.
                Assert.Equal(kinds[i], block.obstacle?.obstacleType ?? "");
                // The plain block is 4 long and the others 8, so any multiple of 4 can be filled
                // exactly; 20, for example, is 8 + 8 + 4.
                Assert.Equal(i == 0 ? 4f : 8f, block.length);
                Assert.Equal(i != 0, block.target != null);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void End_blocks_mark_every_road_finish_and_stretch_the_finish_line_across_their_roads(int roads)
    {
        using var t = new TestHost();
        var templates = new RaceTemplates(Settings);
        var prefab = roads == 3 ? templates.EndBlock : roads == 2 ? templates.EndBlockTwoRoads : templates.EndBlockOneRoad;
        var block = t.Host.Instantiate(prefab).GetComponent<RoadBlockRefs>()!;
        var x = Settings.leftRightRoadsXDelta;

        // All three finish points must exist whatever the number of roads, so the one-road block
        // has side finishes too.
        Assert.Equal(-x, block.leftFinish!.Position.X);
        Assert.Equal(0f, block.middleFinish!.Position.X);
        Assert.Equal(x, block.rightFinish!.Position.X);
        Assert.NotNull(block.winnerPosition);

        // The leading rival stands on the podium's tallest step, and the podium keeps off every road.
        var steps = Hierarchy(block.GameObject).Single(o => o.Name == "Podium").GetComponentsInChildren<MeshRenderer>();
        // Position is the centre of a step, so its top is the centre height plus half its height;
        // the highest top is where the winner stands.
        var top = steps.Max(r => r.Transform.Position.Y + (r.Size.Y / 2f));
        // Height is compared to one decimal and the sideways position below to three.
        Assert.Equal(top, block.winnerPosition!.Position.Y, 1);
        var first = steps.Single(r => r.GameObject.Name == "First").Transform.Position;
        Assert.Equal(first.X, block.winnerPosition.Position.X, 3);
        foreach (var step in steps)
        {
            // A step must lie wholly on one side of the strip from -1.5 to 1.5. One spanning 1 to
            // 3 would fail, one spanning 2 to 4 passes.
            var (from, to) = (step.Transform.Position.X - (step.Size.X / 2f), step.Transform.Position.X + (step.Size.X / 2f));
            Assert.True(to <= -1.5f || from >= 1.5f, step.GameObject.Name + " stands on the middle road");
        }
        var line = Hierarchy(block.GameObject).Single(o => o.Tag == RaceTags.FinishLine).GetComponent<BoxCollider>()!;
        var (min, max) = (line.Transform.Position.X - (line.Size.X / 2f), line.Transform.Position.X + (line.Size.X / 2f));
        // One road needs the line from -1 to 1, two roads from -x - 1 to 1, and three from -x - 1
        // to x + 1. The second road is thus the left one, and the line overlaps each outer road
        // centre by at least 1.
        Assert.True(min <= (roads >= 2 ? -x : 0f) - 1f && max >= (roads == 3 ? x : 0f) + 1f, "line spans " + min + ".." + max);
        Assert.Equal(roads, Hierarchy(block.GameObject).Count(o => o.Tag == RaceTags.Road));
    }

    [Fact]
    public void The_ring_and_chest_blocks_carry_their_records()
    {
        using var t = new TestHost();
        var templates = new RaceTemplates(Settings);
        var ring = t.Host.Instantiate(templates.RingBlock).GetComponent<RoadBlockRefs>()!;
        Assert.Equal(ObstacleRefs.Ring, ring.obstacle!.obstacleType);
        Assert.True(ring.target!.isGlass);
        // The ring has no door; its glass pane is held in the leftDoor field, so code that works
        // on that field also acts on the pane.
        Assert.Equal(RaceTags.RingGlass, ring.obstacle.leftDoor!.Tag);
        Assert.False(ring.obstacle.shatteredGlass!.ActiveSelf);
        // The shards start inside a hidden object, so the search has to include inactive ones or
        // it would find nothing to check.
        Assert.All(ring.obstacle.shatteredGlass.GetComponentsInChildren<Rigidbody>(includeInactive: true), b => Assert.True(b.UseGravity));
        Assert.True(ring.targetPositions.Count > 0);

        var chest = t.Host.Instantiate(templates.ChestBlock).GetComponent<RoadBlockRefs>()!;
        // A length above 0 shows that a clip named "Open" is really there to be played.
        Assert.True(chest.chest!.anim!.GetLength("Open") > 0f);
        Assert.False(chest.chest.coinsEffect!.ActiveSelf);
        Assert.False(chest.chest.confettiShower!.ActiveSelf);
        Assert.Equal(2, chest.chest.confettiDirectionals.Count);
        Assert.Single(Hierarchy(chest.GameObject), o => o.Tag == RaceTags.ChestBlockStopPoint);
    }

    [Fact]
    public void Jar_balls_rest_in_the_jar_until_it_breaks_and_then_fall_to_the_road()
    {
        using var t = new TestHost();
        var templates = new RaceTemplates(Settings);
        // Index 4 is the jar, as the order of kinds in the block list test shows.
        var jar = t.Host.Instantiate(templates.MiddleBlocks3Roads[4]).GetComponent<RoadBlockRefs>()!;
        var balls = jar.obstacle!.jarBalls;

        t.Host.RunSeconds(2f);
        // First the balls must stay up, which shows that the jar holds them and that the later
        // fall comes from breaking it.
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > 2.7f, "ball at " + b.Transform.Position));

        // Switching the target off takes its collider away, as breaking the jar would, and leaves
        // the balls to gravity.
        jar.target!.GameObject.SetActive(false);
        t.Host.RunSeconds(2.5f);
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0f, 1f));
    }

    /// <summary>
    /// The one list of templates behind both the theory's names and its lookup; a new template has
    /// to be added here to be checked.
    /// </summary>
    private static IEnumerable<Prefab> All(RaceTemplates templates) => templates.SideBlocks
        .Concat(templates.MiddleBlocks2Roads).Concat(templates.MiddleBlocks3Roads)
        .Concat([templates.EndBlock, templates.EndBlockTwoRoads, templates.EndBlockOneRoad, templates.RingBlock, templates.ChestBlock]);

    /// <summary>
    /// Throws with the object's name when the hierarchy is too shallow, which says more than a null
    /// reference in the calling check.
    /// </summary>
    private static GameObject Up(GameObject obj, int levels) =>
        obj.Ancestor(levels) ?? throw new InvalidOperationException(obj.Name + " has no object " + levels + " levels up");

    /// <summary>
    /// Lists the root first, then its descendants level by level. The list is also the queue: it
    /// grows while the index loop walks it, which a foreach over the same list would not allow.
    /// </summary>
    private static List<GameObject> Hierarchy(GameObject root)
    {
        var all = new List<GameObject> { root };
        for (var i = 0; i < all.Count; i++)
        {
            foreach (var child in all[i].Transform.Children)
            {
                all.Add(child.GameObject);
            }
        }

        return all;
    }
}
