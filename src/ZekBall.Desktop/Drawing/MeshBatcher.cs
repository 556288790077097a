using System.Numerics;
using Raylib_cs;
using PrimitiveShape = ZekBall.Platform.Rendering.PrimitiveShape;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Collects a frame's objects and draws them with one instanced call per mesh: transform, colour, texture offset
/// and scale and atlas cell ride with each instance (<see cref="InstanceData"/>), and every texture lives in one
/// atlas, so nothing else splits a batch. Transparent objects come after the solid ones, back to front, runs of one
/// mesh sharing a call (<see cref="TransparentGroups"/>); only they are blended. The whole frame's instances go to
/// the GPU in one upload into buffers that live as long as the batcher; everything on the CPU side lives in
/// pooled arrays, so a steady scene allocates nothing per frame.
/// </summary>
public sealed unsafe class MeshBatcher : IDisposable
{
    private const int Shapes = 7;

    // Solid lists: each shape once drawn plain and once textured.
    private const int Lists = Shapes * 2;
    private const int BufferRing = 3;
    private readonly PrimitiveMesh[] _meshes = new PrimitiveMesh[Shapes];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[Shapes];
    private readonly InstanceData[][] _solid = new InstanceData[Lists][];
    private readonly int[] _solidCount = new int[Lists];
    private readonly TransparentGroups _transparent = new();
    private readonly uint[] _buffers = new uint[BufferRing];
    private readonly int[] _bufferCapacity = new int[BufferRing];
    private InstanceData[] _upload = new InstanceData[256];
    private int _frame;
    private readonly SceneProgram _textured = new(LitShader.Vertex, LitShader.Fragment);
    private readonly SceneProgram _plain = new(LitShader.Vertex, LitShader.PlainFragment);
    private readonly int[] _lightLocs = new int[6];
    private uint _prepared;
    private bool _isPrepared;

    public MeshBatcher()
    {
        _lightLocs[0] = _textured.Location("lightDir");
        _lightLocs[1] = _textured.Location("lightColor");
        _lightLocs[2] = _textured.Location("ambient");
        _lightLocs[3] = _plain.Location("lightDir");
        _lightLocs[4] = _plain.Location("lightColor");
        _lightLocs[5] = _plain.Location("ambient");
        for (var i = 0; i < Shapes; i++)
        {
            _meshBase[i] = Matrix4x4.Identity;
        }

        for (var i = 0; i < Lists; i++)
        {
            _solid[i] = new InstanceData[64];
        }

        _meshes[(int)PrimitiveShape.Box] = Upload(Raylib.GenMeshCube(1f, 1f, 1f));
        _meshes[(int)PrimitiveShape.Sphere] = Upload(Raylib.GenMeshSphere(0.5f, 8, 8));
        _meshes[(int)PrimitiveShape.Capsule] = Upload(CapsuleMesh());
        _meshes[(int)PrimitiveShape.Cylinder] = Upload(ShapeMeshes.Cylinder(12));
        _meshes[(int)PrimitiveShape.Plane] = Upload(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        _meshes[(int)PrimitiveShape.Cone] = Upload(ShapeMeshes.Cone(8));
        _meshes[(int)PrimitiveShape.Rock] = Upload(ShapeMeshes.Rock());

        // raylib's cylinder and cone stand on y = 0 and the capsule is two units tall; all become unit and centred.
        _meshBase[(int)PrimitiveShape.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _meshBase[(int)PrimitiveShape.Cone] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _meshBase[(int)PrimitiveShape.Capsule] = Matrix4x4.CreateScale(1f, 0.5f, 1f);
        SetLight(new Vector3(-0.35f, -1f, 0.55f), Vector3.One, 0.45f);
    }

    /// <summary>Draw calls of the last <see cref="Flush(Vector3)"/>.</summary>
    public int DrawCalls { get; private set; }

    public int InstanceCount { get; private set; }

    /// <summary>The GPU mesh drawn for <paramref name="shape"/>.</summary>
    public PrimitiveMesh MeshOf(PrimitiveShape shape) => _meshes[(int)shape];

    /// <summary>The atlas every instance's cell points into; set before the first <see cref="Flush(Vector3)"/>.</summary>
    public Texture2D Atlas { get; set; }

    /// <summary>Size of an atlas cell in the atlas's texture coordinates.</summary>
    public Vector2 AtlasCell
    {
        set => Raylib.SetShaderValue(_textured.Shader, _textured.Location("atlasCell"), value, ShaderUniformDataType.Vec2);
    }

    /// <summary>The atlas cell of a plain white texture: objects with it are drawn without sampling one.</summary>
    public Vector2 PlainCell { get; set; }

    /// <summary>Light travelling along <paramref name="direction"/> (world, left-handed).</summary>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        var d = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var a = Math.Clamp(ambient, 0f, 1f);
        for (var p = 0; p < 2; p++)
        {
            var shader = p == 0 ? _textured.Shader : _plain.Shader;
            Raylib.SetShaderValue(shader, _lightLocs[p * 3], d, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _lightLocs[(p * 3) + 1], color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _lightLocs[(p * 3) + 2], a, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Adds one object: a unit <paramref name="shape"/> scaled by <paramref name="size"/>, then placed by
    /// <paramref name="world"/> (row-vector convention, as the game's transforms); <paramref name="uv"/> is the
    /// texture offset (x, y) and scale (z, w), <paramref name="cell"/> the texture's atlas cell; a texture with
    /// pixels that show what is behind (<paramref name="seeThrough"/>) is blended as a colour that does.
    /// </summary>
    public void Add(PrimitiveShape shape, Vector3 size, in Matrix4x4 world, Vector4 color, Vector2 cell, Vector4 uv, bool seeThrough = false)
    {
        if (color.W <= 0.001f)
        {
            return;
        }

        var full = _meshBase[(int)shape] * Matrix4x4.CreateScale(size) * world;
        var instance = InstanceData.Of(full, color, uv, cell);
        if (color.W < 0.999f || seeThrough)
        {
            _transparent.Add(shape, instance);
            return;
        }

        var s = ((int)shape * 2) + (cell == PlainCell ? 0 : 1);
        if (_solidCount[s] == _solid[s].Length)
        {
            Array.Resize(ref _solid[s], _solid[s].Length * 2);
        }

        _solid[s][_solidCount[s]++] = instance;
    }

    /// <summary>
    /// Puts the frame's instances in drawing order (solid ones plain then textured, mesh by mesh, then the
    /// transparent groups far to near from <paramref name="cameraPosition"/>) and sends them to the GPU in one
    /// upload. <see cref="DrawSolids"/> and <see cref="Flush(Vector3)"/> do it when it is not done yet.
    /// </summary>
    public void Prepare(Vector3 cameraPosition)
    {
        if (_isPrepared)
        {
            return;
        }

        _isPrepared = true;
        _transparent.Arrange(cameraPosition);
        var total = _transparent.Count;
        for (var s = 0; s < Lists; s++)
        {
            total += _solidCount[s];
        }

        if (_upload.Length < total)
        {
            Array.Resize(ref _upload, Math.Max(total, _upload.Length * 2));
        }

        // Plain lists (even) first, then textured ones (odd), as they are drawn.
        var n = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var s = pass; s < Lists; s += 2)
            {
                Array.Copy(_solid[s], 0, _upload, n, _solidCount[s]);
                n += _solidCount[s];
            }
        }

        _transparent.CopyTo(_upload, n);
        _prepared = total > 0 ? UploadInstances(total) : 0;
    }

    /// <summary>
    /// Draws the solid objects added so far with <paramref name="program"/> (a depth pass from the sun, say), in
    /// the matrices rlgl holds now, and keeps them for <see cref="Flush(Vector3)"/>. Transparent ones are left out.
    /// </summary>
    public void DrawSolids(SceneProgram program, Vector3 cameraPosition)
    {
        Prepare(cameraPosition);
        if (_prepared == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        program.Use(CurrentMvp());
        var first = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var s = pass; s < Lists; s += 2)
            {
                // Flat ground takes shadows but casts none, and it would fill the whole map.
                if (_solidCount[s] > 0)
                {
                    if (s / 2 != (int)PrimitiveShape.Plane)
                    {
                        _meshes[s / 2].Draw(_prepared, first, _solidCount[s]);
                    }

                    first += _solidCount[s];
                }
            }
        }

        Unbind();
    }

    /// <summary>Draws what was added, inside BeginMode3D and the x mirror, and empties the lists.</summary>
    public void Flush(Vector3 cameraPosition) => Flush(cameraPosition, _textured, _plain);

    /// <summary>
    /// As <see cref="Flush(Vector3)"/>, with other programs for textured and plain objects (which must read
    /// the atlas as <see cref="LitShader.AtlasColor"/> does); transparent ones are drawn with <paramref name="textured"/>.
    /// </summary>
    public void Flush(Vector3 cameraPosition, SceneProgram textured, SceneProgram plain)
    {
        DrawCalls = 0;
        InstanceCount = 0;
        Prepare(cameraPosition);
        _isPrepared = false;
        if (_prepared == 0)
        {
            _transparent.Clear();
            return;
        }

        // Whatever raylib batched so far goes first; then our own state for the meshes.
        Rlgl.DrawRenderBatchActive();
        var mvp = CurrentMvp();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Atlas.Id);

        // Solid objects cover what is behind them: without blending a software renderer need not read the
        // picture under every pixel it writes.
        var first = 0;
        Rlgl.DisableColorBlend();
        for (var pass = 0; pass < 2; pass++)
        {
            (pass == 0 ? plain : textured).Use(mvp);
            for (var s = pass; s < Lists; s += 2)
            {
                if (_solidCount[s] > 0)
                {
                    DrawRun(s / 2, _prepared, first, _solidCount[s]);
                    first += _solidCount[s];
                    _solidCount[s] = 0;
                }
            }
        }

        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (var g = 0; g < _transparent.GroupCount; g++)
            {
                var (shape, count) = _transparent.Group(g);
                DrawRun((int)shape, _prepared, first, count);
                first += count;
            }

            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }

        Rlgl.DisableTexture();
        Unbind();
    }

    // View and projection as raylib's own mesh drawing takes them: the pushed transform (the x mirror), the view, the projection.
    private static Matrix4x4 CurrentMvp() =>
        Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());

    private static void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    private void DrawRun(int shape, uint buffer, int first, int count)
    {
        _meshes[shape].Draw(buffer, first, count);
        DrawCalls++;
        InstanceCount += count;
    }

    // One upload a frame, into the next buffer of a small ring so the GPU may still read the last frame's.
    private uint UploadInstances(int count)
    {
        var slot = _frame++ % BufferRing;
        fixed (InstanceData* data = _upload)
        {
            if (_bufferCapacity[slot] < count)
            {
                if (_buffers[slot] != 0)
                {
                    Rlgl.UnloadVertexBuffer(_buffers[slot]);
                }

                var capacity = Math.Max(256, count * 2);
                _buffers[slot] = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Stride, true);
                _bufferCapacity[slot] = capacity;
            }

            Rlgl.UpdateVertexBuffer(_buffers[slot], data, count * InstanceData.Stride, 0);
        }

        return _buffers[slot];
    }

    private static PrimitiveMesh Upload(Mesh mesh)
    {
        try
        {
            return new PrimitiveMesh(mesh);
        }
        finally
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    // A low-poly sphere whose halves are pulled apart: radius 0.5, two units tall.
    private static Mesh CapsuleMesh()
    {
        var mesh = Raylib.GenMeshSphere(0.5f, 8, 10);
        var vertices = new Span<float>(mesh.Vertices, mesh.VertexCount * 3);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            vertices[(i * 3) + 1] += vertices[(i * 3) + 1] >= 0f ? 0.5f : -0.5f;
        }

        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            mesh.Dispose();
        }

        foreach (var id in _buffers)
        {
            if (id != 0)
            {
                Rlgl.UnloadVertexBuffer(id);
            }
        }

        _textured.Dispose();
        _plain.Dispose();
    }
}
