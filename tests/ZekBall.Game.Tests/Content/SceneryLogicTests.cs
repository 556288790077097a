/*
 * Checks the trees, rocks and grass that SceneryLogic lays beside a race. Some tests build a full
 * race through TestHost and inspect the pieces under the scenery root, and one calls Lay directly.
 * Together they require that scenery keeps off the roads, has no colliders, depends on the level
 * and not on the host's seed, and leaves the host's random generator untouched.
 */
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Session;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Content;

public class SceneryLogicTests
{
    // The side roads' outer edges are 6 units out; half a unit more keeps a runner's elbow clear.
    private const float RoadsEdge = 6.5f;

    /// <summary>
    /// Takes direct children only and expects a renderer on each; a child without one would enter
    /// the list as null.
    /// </summary>
    private static List<MeshRenderer> Pieces(GameObject root)
    {
        var list = new List<MeshRenderer>();
        foreach (var child in root.Transform.Children)
        {
            list.Add(child.GameObject.GetComponent<MeshRenderer>()!);
        }

        return list;
    }

    /// <summary>
    /// Builds the level in a host of its own and returns plain values, which remain usable after
    /// that host is disposed and let two layouts be compared piece by piece.
    /// </summary>
    private static List<(Vector3 Position, Vector3 Size, PrimitiveShape Shape)> Layout(int hostSeed, int level)
    {
        using var t = new TestHost(hostSeed);
        var feature = t.BuildRace(RaceMode.SingleRace, level, level, 12);
        var scenery = t.Host.Scenes.FindObjectOfType<SceneryLogic>()!.scenery!;
        var layout = new List<(Vector3, Vector3, PrimitiveShape)>();
        // The first 80 units: the roads' length, drawn from the host's seed, moves only the far end.
        foreach (var r in Pieces(scenery))
        {
            if (r.Transform.Position.Z < 80f)
            {
                layout.Add((r.Transform.Position, r.Size, r.Shape));
            }
        }

        // A chest block shows that the race was built to its end before its scenery is compared.
        Assert.NotNull(feature.chestBlock);
        return layout;
    }

    [Fact]
    public void A_race_stands_in_trees_and_rocks_on_both_sides_along_the_whole_level_and_none_on_the_roads()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 12);
        var scenery = t.Host.Scenes.FindObjectOfType<SceneryLogic>()!.scenery;
        Assert.NotNull(scenery);
        var pieces = Pieces(scenery!);
        var chestZ = level.chestBlock!.Transform.Position.Z;

        Assert.Contains(pieces, p => p.Shape == PrimitiveShape.Cone);
        Assert.Contains(pieces, p => p.Shape == PrimitiveShape.Rock);
        // Flat planes are left out, so ground cover alone cannot satisfy the check for either
        // side.
        Assert.Contains(pieces, p => p.Transform.Position.X < 0f && p.Shape != PrimitiveShape.Plane);
        Assert.Contains(pieces, p => p.Transform.Position.X > 0f && p.Shape != PrimitiveShape.Plane);
        // Scenery has to begin behind the start at 0 and reach more than 10 units past the chest,
        // so neither end of the view is bare.
        Assert.Contains(pieces, p => p.Transform.Position.Z < 0f);
        Assert.Contains(pieces, p => p.Transform.Position.Z > chestZ + 10f);
        foreach (var p in pieces)
        {
            var at = p.Transform.Position;
            var turned = p.Transform.Rotation != Quaternion.Identity;
            // A turned piece can reach sideways with its longer side, so the larger of the two is
            // used. One of 2 by 4 at x = 9 counts 2 units inwards and ends at 7, clear of 6.5.
            var halfFootprint = (turned ? MathF.Max(p.Size.X, p.Size.Z) : p.Size.X) / 2f;
            Assert.True(MathF.Abs(at.X) - halfFootprint >= RoadsEdge, p.GameObject.Name + " at " + at + " reaches onto the roads");
            // A piece may be sunk into the ground, but by no more than 1 unit.
            Assert.True(at.Y - (p.Size.Y / 2f) >= SceneryLogic.GroundY - 1f, p.GameObject.Name + " at " + at + " sinks through the ground");

            // Looks only: nothing a ball, runner or ray cast could meet; the low-quality look keeps only the grass.
            Assert.Null(p.GetComponent<Collider>());
            // Works both ways: grass must not be marked as detail, and everything else must be.
            Assert.Equal(p.GameObject.Name != "Grass", p.IsDetail);
        }
    }

    [Fact]
    public void A_level_always_looks_the_same_and_another_level_looks_different()
    {
        var first = Layout(hostSeed: 1, level: 3);
        // The host seed differs and the level is the same, so equal layouts show that the level
        // alone decides the look.
        var again = Layout(hostSeed: 99, level: 3);
        var other = Layout(hostSeed: 1, level: 4);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Laying_scenery_draws_nothing_from_the_races_shared_generator()
    {
        using var t = new TestHost();
        t.Host.Random.Reseed(5);
        // This is the first draw after seed 5. With the same seed set again, a single draw made by
        // Lay would shift the sequence and the last check would get another number.
        var expected = t.Host.Random.Next(1_000_000);

        t.Host.Random.Reseed(5);
        var root = SceneryLogic.Lay(t.Host.Scenes.ActiveScene, seed: 7, fromZ: 0f, toZ: 100f);

        Assert.NotEmpty(Pieces(root));
        Assert.Equal(expected, t.Host.Random.Next(1_000_000));
    }
}
