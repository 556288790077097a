/*
 * Checks the scene hierarchy's transforms: angle conversion, lookup by path and level, and how
 * world poses follow parents. The tests build small trees in the host's active scene, change local
 * or world values, and compare the results with hand-worked numbers. The randomised test compares
 * against Compose instead, which rebuilds a world pose recursively from local values, so a stale
 * cache shows up as a difference. Heard counts change notices for the listener test.
 */
using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The unturned forward is +Z. A yaw of 90 turns it to +X and a pitch of -90 raises it to +Y,
    /// so positive pitch looks down.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Forward_follows_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var obj = new GameObject("o", _fx.Host.Scenes.ActiveScene);
        obj.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
    }

    /// <summary>
    /// Each step must match the whole name of a direct child: "c" fails from a because it is a
    /// grandchild, and the empty step in "b/" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("bb", "bb")]
    [InlineData("b/x", null)]
    [InlineData("c", null)]
    [InlineData("b/", null)]
    [InlineData("", null)]
    public void Find_walks_a_slash_separated_path_of_child_names(string path, string? expected)
    {
        var a = new GameObject("a", _fx.Host.Scenes.ActiveScene);
        var b = new GameObject("b", a.Transform);
        _ = new GameObject("bb", a.Transform);
        _ = new GameObject("c", b.Transform);
        Assert.Equal(expected, a.Transform.Find(path)?.GameObject.Name);
    }

    /// <summary>
    /// Level 0 is the object itself; going past the root gives null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "c")]
    [InlineData(1, "b")]
    [InlineData(2, "a")]
    [InlineData(3, null)]
    [InlineData(9, null)]
    public void Ancestor_counts_levels_up_the_hierarchy(int levels, string? expected)
    {
        var a = new GameObject("a", _fx.Host.Scenes.ActiveScene);
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        Assert.Equal(expected, c.Ancestor(levels)?.Name);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 181, 0)]
    [InlineData(45, 300, 12)]
    [InlineData(350, 5, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Euler.ToEuler(Euler.FromEuler(x, y, z));
        var again = Euler.FromEuler(back);
        var original = Euler.FromEuler(x, y, z);
        // q and -q are the same rotation, and several angle triples can describe it, so the size
        // of the dot product is compared, not the angles. Above 0.99999 the two differ by about
        // half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(original, again)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void World_and_local_values_follow_the_parent_and_survive_reparenting()
    {
        var scene = _fx.Host.Scenes.ActiveScene;
        var parent = new GameObject("p", scene);
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local offset (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw to (2, 0, 0), then
        // moved by the parent's (5, 0, 0).
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // Detaching keeps the world pose, so the parent's scale of 2 has to pass into the child's
        // own scale.
        child.Transform.SetParent(null);
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Contains(child, scene.RootObjects);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        Near(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var obj = new GameObject("o", _fx.Host.Scenes.ActiveScene);
        obj.Transform.Position = new Vector3(1, 1, 1);
        obj.Transform.LookAt(new Vector3(4, 5, 1));
        // The offset (3, 4, 0) has length 5, so forward is (0.6, 0.8, 0). Forward says nothing
        // about roll, hence the separate check on Up.
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), obj.Transform.Forward);
        Assert.True(obj.Transform.Up.Y > 0f);
    }

    [Fact]
    public void Cached_world_poses_match_a_fresh_composition_after_any_change_at_any_depth()
    {
        // A tree four deep and two wide; random changes at random nodes, reads at random nodes in between, so
        // some nodes are read while others are still stale. Every read must equal composing the locals anew.
        var scene = _fx.Host.Scenes.ActiveScene;
        var nodes = new List<Transform> { new GameObject("root", scene).Transform };
        for (var i = 1; i < 31; i++)
        {
            nodes.Add(new GameObject("n" + i, nodes[(i - 1) / 2]).Transform);
        }

        var rng = new Random(5);
        float R() => (float)((rng.NextDouble() * 4) - 2);
        for (var round = 0; round < 400; round++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(6))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalEulerAngles = new Vector3(R() * 90, R() * 90, R() * 90); break;
                // R() spans -2 to 2, so these factors stay between 0.2 and 1.8. A zero scale could
                // not be undone when a world position is turned into a local one.
                case 2: t.LocalScale = new Vector3(1 + (R() * 0.4f), 1 + (R() * 0.4f), 1); break;
                case 3: t.Position = new Vector3(R(), R(), R()); break;
                case 4: t.Rotation = Euler.FromEuler(R() * 90, R() * 90, 0); break;
                default:
                    var to = nodes[rng.Next(nodes.Count)];
                    // Hanging t below its own descendant would close a loop in the tree, so such a
                    // pick leaves the tree alone and the round only reads.
                    if (!to.IsChildOf(t))
                    {
                        t.SetParent(to, worldPositionStays: rng.Next(2) == 0);
                    }

                    break;
            }

            var read = nodes[rng.Next(nodes.Count)];
            Compose(read, out var position, out var rotation, out var scale, out var matrix);
            // Equality is exact here, unlike in Near. Compose must therefore do the same float
            // operations in the same order as Transform; a mathematically equal rewrite of either
            // can fail in the last bit.
            Assert.Equal(position, read.Position);
            Assert.Equal(rotation, read.Rotation);
            Assert.Equal(scale, read.LossyScale);
            Assert.Equal(matrix, read.LocalToWorldMatrix);
        }
    }

    [Fact]
    public void A_moved_parent_tells_each_listener_below_once_until_its_pose_is_read()
    {
        var scene = _fx.Host.Scenes.ActiveScene;
        var root = new GameObject("root", scene).Transform;
        var child = new GameObject("child", root).Transform;
        var leaf = new GameObject("leaf", child).Transform;
        var heard = new Heard();
        leaf.Listener = heard;
        // Reading the pose makes the leaf current, which arms the next notice. The version is
        // taken after this read so that it belongs to the pose before the moves.
        _ = leaf.Position;
        var version = leaf.WorldVersion;

        root.LocalPosition = Vector3.UnitX;
        root.LocalPosition = Vector3.UnitY;
        child.LocalPosition = Vector3.UnitZ;
        // Three moves, two of the root and one of the child, give one notice because the leaf was
        // not read in between.
        Assert.Equal(1, heard.Count);
        Assert.NotEqual(version, leaf.WorldVersion);
        Assert.Equal(new Vector3(0, 1, 1), leaf.Position);

        root.LocalPosition = Vector3.Zero;
        Assert.Equal(2, heard.Count);
        // This read arms the listener again; without it, a notice wrongly caused by the sibling
        // below could go uncounted.
        Assert.Equal(new Vector3(0, 0, 1), leaf.Position);

        // A sibling's change is not this leaf's.
        new GameObject("other", root).Transform.LocalPosition = Vector3.One;
        Assert.Equal(2, heard.Count);
    }

    // The world pose as the parent chain composes it, computed from the locals alone.
    private static void Compose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale, out Matrix4x4 matrix)
    {
        // System.Numerics multiplies row vectors from the left, so scale acts first, then
        // rotation, then translation; the parent's matrix likewise goes last.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent == null)
        {
            (position, rotation, scale, matrix) = (t.LocalPosition, t.LocalRotation, t.LocalScale, local);
            return;
        }

        Compose(t.Parent, out var pp, out var pr, out var ps, out var pm);
        position = pp + Vector3.Transform(ps * t.LocalPosition, pr);
        rotation = Quaternion.Normalize(pr * t.LocalRotation);
        // Scales multiply per axis and ignore rotation, so below a turned, unevenly scaled parent
        // this can differ from the scale within the matrix.
        scale = ps * t.LocalScale;
        matrix = local * pm;
    }

    private sealed class Heard : ITransformListener
    {
        public int Count { get; private set; }

        public void WorldPoseChanged(Transform transform) => Count++;
    }
}
