using System.Numerics;
using Raylib_cs;
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class ShapeMeshesTests
{
    public static TheoryData<string, int> Shapes => new() { { "cylinder", 12 }, { "cone", 8 } };

    private static Mesh Make(string shape, int slices) => shape == "cylinder" ? ShapeMeshes.Cylinder(slices) : ShapeMeshes.Cone(slices);

    // A cylinder's or cone's faces: for the cone the base radius shrinks to nothing at the tip.
    private static float RadiusAt(string shape, float y) => shape == "cylinder" ? 0.5f : 0.5f * (1f - y);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_shape_is_closed_faces_outwards_and_holds_the_volume_of_its_flat_sided_solid(string shape, int slices)
    {
        var mesh = Make(shape, slices);
        try
        {
            var p = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var volume = 0f;

            // Measured from a point inside, off every face's plane, so a missing face of any side shows.
            var inside = new Vector3(0.05f, 0.3f, -0.05f);
            for (var i = 0; i < mesh.VertexCount; i += 3)
            {
                var (a, b, c) = (p[i], p[i + 1], p[i + 2]);
                var face = Vector3.Cross(b - a, c - a);
                volume += Vector3.Dot(a - inside, Vector3.Cross(b - inside, c - inside)) / 6f;

                // The tip's own triangles aside, each has an area and its corners' normals on its front side.
                if (face.Length() > 1e-6f)
                {
                    Assert.True(Vector3.Dot(face, n[i] + n[i + 1] + n[i + 2]) > 0f, $"triangle {i / 3} faces inwards");
                }
            }

            // Signed volume adds up to the solid's only when every face is there and turned outwards.
            var baseArea = slices * 0.5f * 0.25f * MathF.Sin(2f * MathF.PI / slices);
            var expected = shape == "cylinder" ? baseArea : baseArea / 3f;
            Assert.Equal(expected, volume, 4);

            for (var i = 0; i < mesh.VertexCount; i++)
            {
                Assert.Equal(1f, n[i].Length(), 4);
                var r = new Vector2(p[i].X, p[i].Z).Length();
                var onCap = (p[i].Y == 0f || p[i].Y == 1f) && r <= RadiusAt(shape, p[i].Y) + 1e-5f;
                Assert.True(onCap || MathF.Abs(r - RadiusAt(shape, p[i].Y)) < 1e-5f, $"corner {i} at {p[i]} is off the surface");
            }
        }
        finally
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_sides_are_cut_into_few_triangles_textured_by_height_and_turn(string shape, int slices)
    {
        var mesh = Make(shape, slices);
        try
        {
            // A side: one quad on the cylinder; three on the cone and a triangle to its tip. A triangle of each cap.
            Assert.Equal(shape == "cylinder" ? 4 * slices : 8 * slices, mesh.TriangleCount);
            var p = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var t = mesh.TexCoordsAs<Vector2>();
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                if (MathF.Abs(n[i].Y) < 0.999f)
                {
                    Assert.Equal(p[i].Y, t[i].X, 5);
                    var turn = shape == "cylinder" ? MathF.Atan2(p[i].X, -p[i].Z) : MathF.Atan2(-p[i].Z, -p[i].X);
                    var fraction = (turn / (2f * MathF.PI)) + 1f;

                    // The seam's corners stand at both 0 and 1.
                    var apart = MathF.Abs(fraction - MathF.Floor(fraction) - t[i].Y);
                    Assert.True(MathF.Min(apart, 1f - apart) < 1e-4f, $"corner {i} at {p[i]} has turn {t[i].Y}");
                }
            }
        }
        finally
        {
            Raylib.UnloadMesh(mesh);
        }
    }
}
