using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// One of the batcher's unit shapes on the GPU: positions, texture coordinates and normals with an index list
/// (corners shared by neighbouring triangles are shaded once, which a software renderer feels), in a vertex array
/// whose per-instance attributes point into the batcher's instance buffer.
/// </summary>
public sealed unsafe class PrimitiveMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private readonly uint _vao;
    private readonly uint[] _buffers = new uint[4];

    /// <summary>Uploads the welded form of <paramref name="mesh"/> (a raylib mesh still holding its CPU arrays).</summary>
    public PrimitiveMesh(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var (positions, texcoords, normals, indices) = Weld(
            new ReadOnlySpan<float>(mesh.Vertices, n * 3),
            mesh.TexCoords != null ? new ReadOnlySpan<float>(mesh.TexCoords, n * 2) : new float[n * 2],
            mesh.Normals != null ? new ReadOnlySpan<float>(mesh.Normals, n * 3) : new float[n * 3],
            mesh.Indices != null ? new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3) : default);
        indices = WithoutFlatTriangles(positions, indices);
        VertexCount = positions.Length / 3;
        IndexCount = indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _buffers[0] = Attribute(0, 3, positions);
        _buffers[1] = Attribute(1, 2, texcoords);
        _buffers[2] = Attribute(2, 3, normals);
        fixed (ushort* p = indices)
        {
            _buffers[3] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        for (var i = 0; i < 6; i++)
        {
            Rlgl.EnableVertexAttribute((uint)(LitShader.FirstInstanceLocation + i));
            Rlgl.SetVertexAttributeDivisor((uint)(LitShader.FirstInstanceLocation + i), 1);
        }

        Rlgl.DisableVertexArray();
    }

    public int VertexCount { get; }

    public int IndexCount { get; }

    /// <summary>
    /// Draws <paramref name="count"/> instances starting at <paramref name="first"/> of <paramref name="instances"/>
    /// with the shader in use.
    /// </summary>
    public void Draw(uint instances, int first, int count)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(instances);
        var at = first * InstanceData.Stride;
        var loc = (uint)LitShader.FirstInstanceLocation;
        Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceData.Stride, at);
        Rlgl.SetVertexAttribute(loc + 1, 4, GlFloat, false, InstanceData.Stride, at + 16);
        Rlgl.SetVertexAttribute(loc + 2, 4, GlFloat, false, InstanceData.Stride, at + 32);
        Rlgl.SetVertexAttribute(loc + 3, 4, GlUnsignedByte, true, InstanceData.Stride, at + 48);
        Rlgl.SetVertexAttribute(loc + 4, 4, GlFloat, false, InstanceData.Stride, at + 52);
        Rlgl.SetVertexAttribute(loc + 5, 2, GlFloat, false, InstanceData.Stride, at + 68);
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
    }

    private static uint Attribute(uint location, int size, float[] data)
    {
        uint id;
        fixed (float* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute(location, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>
    /// A mesh (positions, texture coordinates, normals, and its index list or none) as an index list over distinct corners: raylib's spheres and cylinders repeat every corner for
    /// each triangle that has it (a sphere of 8 x 8 sends 384 corners where 90 are distinct).
    /// </summary>
    public static (float[] Positions, float[] TexCoords, float[] Normals, ushort[] Indices) Weld(
        ReadOnlySpan<float> pos, ReadOnlySpan<float> uv, ReadOnlySpan<float> nor, ReadOnlySpan<ushort> meshIndices)
    {
        // Without an index list every corner is its own.
        var order = new List<int>();
        if (!meshIndices.IsEmpty)
        {
            foreach (var i in meshIndices)
            {
                order.Add(i);
            }
        }
        else
        {
            for (var i = 0; i < pos.Length / 3; i++)
            {
                order.Add(i);
            }
        }

        var seen = new Dictionary<(float, float, float, float, float, float, float, float), ushort>();
        var positions = new List<float>();
        var texcoords = new List<float>();
        var normals = new List<float>();
        var indices = new ushort[order.Count];
        for (var k = 0; k < order.Count; k++)
        {
            var i = order[k];
            var key = (pos[i * 3], pos[(i * 3) + 1], pos[(i * 3) + 2], uv[i * 2], uv[(i * 2) + 1], nor[i * 3], nor[(i * 3) + 1], nor[(i * 3) + 2]);
            if (!seen.TryGetValue(key, out var index))
            {
                index = (ushort)seen.Count;
                seen.Add(key, index);
                positions.AddRange([key.Item1, key.Item2, key.Item3]);
                texcoords.AddRange([key.Item4, key.Item5]);
                normals.AddRange([key.Item6, key.Item7, key.Item8]);
            }

            indices[k] = index;
        }

        return (positions.ToArray(), texcoords.ToArray(), normals.ToArray(), indices);
    }

    /// <summary>
    /// <paramref name="indices"/> less the triangles with two corners at one point: raylib's spheres close each pole
    /// with a ring of them, which cover no pixel but cost a software renderer as much as any other.
    /// </summary>
    public static ushort[] WithoutFlatTriangles(ReadOnlySpan<float> positions, ushort[] indices)
    {
        var kept = new List<ushort>(indices.Length);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            if (!SamePoint(positions, a, b) && !SamePoint(positions, b, c) && !SamePoint(positions, a, c))
            {
                kept.AddRange([a, b, c]);
            }
        }

        return kept.Count == indices.Length ? indices : kept.ToArray();
    }

    private static bool SamePoint(ReadOnlySpan<float> p, int a, int b) =>
        p[a * 3] == p[b * 3] && p[(a * 3) + 1] == p[(b * 3) + 1] && p[(a * 3) + 2] == p[(b * 3) + 2];

    public void Dispose()
    {
        foreach (var id in _buffers)
        {
            Rlgl.UnloadVertexBuffer(id);
        }

        Rlgl.UnloadVertexArray(_vao);
    }
}
