using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Meshes made on the CPU for the batcher to upload: shapes raylib has no generator for, and lean forms of the
/// round ones whose generated meshes cut the sides into rings that change nothing on screen (the light is worked
/// out per corner, and along a side the normal does not change) but cost a software renderer their triangles.
/// </summary>
public static unsafe class ShapeMeshes
{
    /// <summary>
    /// A cylinder of radius 0.5 standing on y = 0, one unit tall, with <paramref name="slices"/> flat sides: each side
    /// one quad, each cap a fan. Texture coordinates as raylib's generator gives them (height, then turn along the
    /// side; the caps a single point each), normals straight out from the axis.
    /// </summary>
    public static Mesh Cylinder(int slices)
    {
        var triangles = new List<Corner>(slices * 12);
        for (var i = 0; i < slices; i++)
        {
            var (a, b) = (Turn(i, slices), Turn(i + 1, slices));
            var (ta, tb) = (i / (float)slices, (i + 1) / (float)slices);
            var bottomA = new Corner(new Vector3(0.5f * a.X, 0f, -0.5f * a.Y), new Vector2(0f, ta), new Vector3(a.X, 0f, -a.Y));
            var bottomB = new Corner(new Vector3(0.5f * b.X, 0f, -0.5f * b.Y), new Vector2(0f, tb), new Vector3(b.X, 0f, -b.Y));
            var topA = bottomA with { Position = bottomA.Position + Vector3.UnitY, TexCoord = new Vector2(1f, ta) };
            var topB = bottomB with { Position = bottomB.Position + Vector3.UnitY, TexCoord = new Vector2(1f, tb) };
            var outward = (bottomA.Normal + bottomB.Normal) / 2f;
            AddFacing(triangles, topA, bottomB, bottomA, outward);
            AddFacing(triangles, topA, topB, bottomB, outward);

            var up = new Corner(Vector3.UnitY, Vector2.Zero, Vector3.UnitY);
            AddFacing(triangles, up, up with { Position = topA.Position }, up with { Position = topB.Position }, Vector3.UnitY);
            var down = new Corner(Vector3.Zero, new Vector2(0.95f), -Vector3.UnitY);
            AddFacing(triangles, down, down with { Position = bottomA.Position }, down with { Position = bottomB.Position }, -Vector3.UnitY);
        }

        return ToMesh(triangles);
    }

    /// <summary>
    /// A cone of base radius 0.5 on y = 0 with its tip at y = 1 and <paramref name="slices"/> flat sides, texture
    /// coordinates as raylib's generator gives them. Its last ring stands where the generator's does, at seven
    /// eighths of the height, and the tip's normal points straight up, so the light turns towards the sky's there
    /// as on the generator's cone. Below, where the generator has seven rings, three do: the light is blended
    /// across each quad's two triangles, which on a narrowing side bends it along their diagonal unless the quad's
    /// ends are of about the same width; halving the width from ring to ring keeps that out of sight.
    /// </summary>
    public static Mesh Cone(int slices)
    {
        ReadOnlySpan<float> rings = [0f, 0.5f, 0.75f, 0.875f];
        var slope = Vector2.Normalize(new Vector2(1f, 0.5f));
        var triangles = new List<Corner>(slices * 3 * ((2 * rings.Length) + 1));
        for (var i = 0; i < slices; i++)
        {
            var (a, b) = (Turn(i, slices), Turn(i + 1, slices));
            var (ta, tb) = (i / (float)slices, (i + 1) / (float)slices);
            var na = new Vector3(-a.Y * slope.X, slope.Y, -a.X * slope.X);
            var nb = new Vector3(-b.Y * slope.X, slope.Y, -b.X * slope.X);
            var outward = (na + nb) / 2f;
            for (var k = 0; k + 1 < rings.Length; k++)
            {
                var (lowA, lowB) = (ConeCorner(a, rings[k], ta, na), ConeCorner(b, rings[k], tb, nb));
                var (highA, highB) = (ConeCorner(a, rings[k + 1], ta, na), ConeCorner(b, rings[k + 1], tb, nb));
                AddFacing(triangles, highA, lowB, lowA, outward);
                AddFacing(triangles, highA, highB, lowB, outward);
            }

            var tip = new Corner(Vector3.UnitY, new Vector2(1f, ta), Vector3.UnitY);
            AddFacing(triangles, tip, ConeCorner(b, rings[^1], tb, nb), ConeCorner(a, rings[^1], ta, na), outward);

            var down = new Corner(Vector3.Zero, new Vector2(0.95f), -Vector3.UnitY);
            var (baseA, baseB) = (ConeCorner(a, 0f, ta, na), ConeCorner(b, 0f, tb, nb));
            AddFacing(triangles, down, down with { Position = baseA.Position }, down with { Position = baseB.Position }, -Vector3.UnitY);
        }

        return ToMesh(triangles);
    }

    // A corner of the cone's side at height y, at the turn's sine and cosine (raylib's cone starts at -x and turns towards -z).
    private static Corner ConeCorner(Vector2 turn, float y, float texTurn, Vector3 normal) =>
        new(new Vector3(-0.5f * (1f - y) * turn.Y, y, -0.5f * (1f - y) * turn.X), new Vector2(y, texTurn), normal);

    private readonly record struct Corner(Vector3 Position, Vector2 TexCoord, Vector3 Normal);

    // Sine and cosine of the i-th of n equal turns.
    private static Vector2 Turn(int i, int n)
    {
        var angle = 2f * MathF.PI * (i % n) / n;
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle));
    }

    // raylib winds front faces counter-clockwise seen from outside: the triangle is turned to face along outward.
    private static void AddFacing(List<Corner> triangles, Corner a, Corner b, Corner c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b.Position - a.Position, c.Position - a.Position), outward) < 0f)
        {
            (b, c) = (c, b);
        }

        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    private static Mesh ToMesh(List<Corner> corners)
    {
        var mesh = new Mesh { VertexCount = corners.Count, TriangleCount = corners.Count / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < corners.Count; i++)
        {
            vertices[i] = corners[i].Position;
            normals[i] = corners[i].Normal;
            uvs[i] = corners[i].TexCoord;
        }

        return mesh;
    }

    /// <summary>
    /// An icosahedron of radius 0.5 whose corners are pushed in and out by fixed amounts, one normal per face,
    /// so it catches the light as facets.
    /// </summary>
    public static Mesh Rock()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Span<Vector3> corners =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];

        // Fixed bumps, not random ones: every rock is this shape, scaled and turned by its object.
        ReadOnlySpan<float> bumps = [1.05f, 0.88f, 0.95f, 1.1f, 0.92f, 1.0f, 1.08f, 0.85f, 0.97f, 1.12f, 0.9f, 1.02f];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector3.Normalize(corners[i]) * (0.5f * bumps[i]);
        }

        ReadOnlySpan<int> faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var triangles = new List<Corner>(faces.Length);
        for (var f = 0; f < faces.Length; f += 3)
        {
            var a = corners[faces[f]];
            var b = corners[faces[f + 1]];
            var c = corners[faces[f + 2]];

            // raylib winds front faces counter-clockwise seen from outside.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, a + b + c) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }

            triangles.Add(new Corner(a, new Vector2(0f, 0f), n));
            triangles.Add(new Corner(b, new Vector2(1f, 0f), n));
            triangles.Add(new Corner(c, new Vector2(0.5f, 1f), n));
        }

        return ToMesh(triangles);
    }
}
