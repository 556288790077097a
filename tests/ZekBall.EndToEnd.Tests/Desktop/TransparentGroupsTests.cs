/*
 * Feeds TransparentGroups a mixed set of boxes and spheres and checks the draw order and the
 * batching. Instances are added first, Arrange then sorts them for an eye position, and only after
 * that are CopyTo, GroupCount and Group read.
 */
using System.Numerics;
using ZekBall.Desktop.Drawing;
using ZekBall.Platform.Rendering;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class TransparentGroupsTests
{
    [Fact]
    public void Objects_are_drawn_far_to_near_and_neighbours_of_one_mesh_share_a_call()
    {
        var groups = new TransparentGroups();
        // Added near to far; boxes at 10 and 8 neighbour each other once sorted, the sphere at 9 splits nothing.
        foreach (var (shape, z) in new[] { (PrimitiveShape.Box, 2f), (PrimitiveShape.Sphere, 5f), (PrimitiveShape.Box, 8f), (PrimitiveShape.Box, 10f), (PrimitiveShape.Sphere, 1f) })
        {
            groups.Add(shape, InstanceData.Of(Matrix4x4.CreateTranslation(0f, 0f, z), Vector4.One, new Vector4(0f, 0f, 1f, 1f), Vector2.Zero));
        }

        // With the eye at the origin, each distance equals z. The order becomes box 10, box 8,
        // sphere 5, box 2, sphere 1, so only the first two merge. The box at 2 stays apart because
        // the sphere at 5 must be drawn before it.
        groups.Arrange(Vector3.Zero);
        var drawn = new InstanceData[5];
        groups.CopyTo(drawn, 0);
        Assert.Equal([10f, 8f, 5f, 2f, 1f], drawn.Select(d => d.Position.Z));
        Assert.Equal(4, groups.GroupCount);
        Assert.Equal((PrimitiveShape.Box, 2), groups.Group(0));
        Assert.Equal((PrimitiveShape.Sphere, 1), groups.Group(1));
        Assert.Equal((PrimitiveShape.Box, 1), groups.Group(2));
        Assert.Equal((PrimitiveShape.Sphere, 1), groups.Group(3));

        groups.Clear();
        // Arranging an empty set must work and leave no groups from the previous round.
        groups.Arrange(Vector3.Zero);
        Assert.Equal(0, groups.GroupCount);
    }
}
