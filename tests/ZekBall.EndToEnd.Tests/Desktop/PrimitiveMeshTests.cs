using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class PrimitiveMeshTests
{
    // Two triangles of a quad sent corner by corner, as raylib's spheres and cylinders come; the last corner has
    // the first one's position but a normal of its own (a crease), so it must stay apart.
    private static readonly float[] Positions = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 0, 0, 1, 1, 0, 0, 1, 0, 0, 0, 0];
    private static readonly float[] TexCoords = [0, 0, 1, 0, 1, 1, 0, 0, 1, 1, 0, 1, 0, 0];
    private static readonly float[] Normals = [0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 1, 0, 0];

    [Fact]
    public void Corners_repeated_by_neighbouring_triangles_are_sent_once_and_a_crease_keeps_its_own()
    {
        var (positions, _, normals, indices) = PrimitiveMesh.Weld(Positions, TexCoords, Normals, default);

        Assert.Equal(5, positions.Length / 3);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4], indices.Select(i => (int)i));
        Assert.Equal(new float[] { 1, 0, 0 }, normals[12..15]);

        // Each index still points at the corner it stood for.
        for (var k = 0; k < indices.Length; k++)
        {
            Assert.Equal(Positions.AsSpan(k * 3, 3).ToArray(), positions.AsSpan(indices[k] * 3, 3).ToArray());
        }
    }

    [Fact]
    public void An_index_list_is_followed_and_its_shared_corners_stay_shared()
    {
        ushort[] list = [0, 1, 2, 0, 2, 5];
        var (positions, _, _, indices) = PrimitiveMesh.Weld(Positions, TexCoords, Normals, list);

        Assert.Equal(4, positions.Length / 3);
        Assert.Equal([0, 1, 2, 0, 2, 3], indices.Select(i => (int)i));
    }

    [Fact]
    public void Triangles_with_two_corners_at_one_point_are_dropped_and_the_rest_kept_in_order()
    {
        // Corner 6 stands where corner 0 does (with a normal of its own), so the middle triangle covers nothing.
        ushort[] list = [0, 1, 2, 0, 1, 6, 2, 1, 0];

        Assert.Equal([0, 1, 2, 2, 1, 0], PrimitiveMesh.WithoutFlatTriangles(Positions, list));
    }
}
