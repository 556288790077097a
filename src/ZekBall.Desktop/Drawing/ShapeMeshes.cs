using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>Meshes of the shapes raylib has no generator for, made on the CPU for the batcher to upload.</summary>
public static unsafe class ShapeMeshes
{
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
        var mesh = new Mesh { VertexCount = faces.Length, TriangleCount = faces.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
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

            vertices[f] = a;
            vertices[f + 1] = b;
            vertices[f + 2] = c;
            normals[f] = normals[f + 1] = normals[f + 2] = n;
            uvs[f] = new Vector2(0f, 0f);
            uvs[f + 1] = new Vector2(1f, 0f);
            uvs[f + 2] = new Vector2(0.5f, 1f);
        }

        return mesh;
    }
}
