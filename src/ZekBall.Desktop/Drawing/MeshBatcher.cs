using System.Numerics;
using Raylib_cs;
using PrimitiveShape = ZekBall.Platform.Rendering.PrimitiveShape;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Collects a frame's solid objects and draws them with one instanced call per mesh and texture: colour and
/// texture offset and scale ride with each instance, so scrolling, tiled or tinted objects share a call.
/// Transparent ones are drawn after them, back to front. Batches keep their slots from frame to frame and
/// everything lives in pooled arrays, so a steady scene allocates nothing per frame.
/// </summary>
public sealed unsafe class MeshBatcher : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[5];
    private readonly List<Batch> _batches = new();
    private readonly Dictionary<(PrimitiveShape Shape, uint Texture), Batch> _slots = new();
    private Matrix4x4[] _run = new Matrix4x4[16];
    private static readonly Comparison<Transparent> FarFirstOrder = FarFirst;
    private Transparent[] _transparent = new Transparent[64];
    private int _transparentCount;
    private Material _material;
    private Material _drawing;
    private Shader _shader;
    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;

    public MeshBatcher()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _meshes[(int)PrimitiveShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 8, 8);
        _meshes[(int)PrimitiveShape.Capsule] = CapsuleMesh();
        _meshes[(int)PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        for (var i = 0; i < _meshBase.Length; i++)
        {
            _meshBase[i] = Matrix4x4.Identity;
        }

        // raylib's cylinder stands on y = 0 and the capsule is two units tall; both become unit and centred.
        _meshBase[(int)PrimitiveShape.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _meshBase[(int)PrimitiveShape.Capsule] = Matrix4x4.CreateScale(1f, 0.5f, 1f);
        SetLight(new Vector3(-0.35f, -1f, 0.55f), Vector3.One, 0.45f);
    }

    /// <summary>Draw calls of the last <see cref="Flush(Vector3)"/>.</summary>
    public int DrawCalls { get; private set; }

    public int InstanceCount { get; private set; }

    /// <summary>Light travelling along <paramref name="direction"/> (world, left-handed).</summary>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        var d = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(_shader, _lightDirLoc, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Adds one object: a unit <paramref name="shape"/> scaled by <paramref name="size"/>, then placed by
    /// <paramref name="world"/> (row-vector convention, as the game's transforms); <paramref name="uv"/> is the
    /// texture offset (x, y) and scale (z, w).
    /// </summary>
    public void Add(PrimitiveShape shape, Vector3 size, in Matrix4x4 world, Vector4 color, Texture2D texture, Vector4 uv)
    {
        if (color.W <= 0.001f)
        {
            return;
        }

        var full = _meshBase[(int)shape] * Matrix4x4.CreateScale(size) * world;
        var instance = Matrix4x4.Transpose(full);
        LitShader.PackInstance(ref instance, color, uv);
        if (color.W < 0.999f)
        {
            if (_transparentCount == _transparent.Length)
            {
                Array.Resize(ref _transparent, _transparent.Length * 2);
            }

            _transparent[_transparentCount++] = new Transparent(shape, texture, instance, full.Translation);
            return;
        }

        var batch = Find(shape, texture);
        batch.Add(instance);
    }

    /// <summary>
    /// Draws the solid shapes added so far with <paramref name="material"/> (the shadow map's depth pass) and
    /// keeps them for <see cref="Flush(Vector3)"/>. Transparent shapes cast no shadow.
    /// </summary>
    public void DrawSolids(Material material)
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count > 0)
            {
                Raylib.DrawMeshInstanced(_meshes[(int)b.Shape], material, b.Items, b.Count);
            }
        }
    }

    /// <summary>Draws what was added, inside BeginMode3D and the x mirror, and empties the lists.</summary>
    public void Flush(Vector3 cameraPosition) => Flush(cameraPosition, _material);

    /// <summary>As <see cref="Flush(Vector3)"/>, with another shader's material (its texture map is set per batch).</summary>
    public void Flush(Vector3 cameraPosition, Material material)
    {
        _drawing = material;
        DrawCalls = 0;
        InstanceCount = 0;
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count > 0)
            {
                DrawBatch(b.Shape, b.Texture, b.Items, b.Count);
                b.Count = 0;
            }
        }

        if (_transparentCount > 0)
        {
            for (var i = 0; i < _transparentCount; i++)
            {
                _transparent[i].Distance = Vector3.DistanceSquared(_transparent[i].Position, cameraPosition);
            }

            // A cached delegate: sorting with an IComparer would wrap it in a new one every frame.
            new Span<Transparent>(_transparent, 0, _transparentCount).Sort(FarFirstOrder);
            Rlgl.DisableDepthMask();

            // Runs of neighbours in the far-to-near order that share mesh and texture go in one call: instances
            // are drawn in order, so the order holds.
            var start = 0;
            while (start < _transparentCount)
            {
                ref var first = ref _transparent[start];
                var end = start + 1;
                while (end < _transparentCount && _transparent[end].Shape == first.Shape
                    && _transparent[end].Texture.Id == first.Texture.Id)
                {
                    end++;
                }

                if (_run.Length < end - start)
                {
                    Array.Resize(ref _run, Math.Max(end - start, _run.Length * 2));
                }

                for (var i = start; i < end; i++)
                {
                    _run[i - start] = _transparent[i].Instance;
                }

                DrawBatch(first.Shape, first.Texture, _run, end - start);
                start = end;
            }

            Rlgl.EnableDepthMask();
            _transparentCount = 0;
        }
    }

    private void DrawBatch(PrimitiveShape shape, Texture2D texture, Matrix4x4[] items, int count)
    {
        _drawing.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _drawing.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        Raylib.DrawMeshInstanced(_meshes[(int)shape], _drawing, items, count);
        DrawCalls++;
        InstanceCount += count;
    }

    // A batch keeps its slot for good: found by key, never searched for, drawn in the order it first came.
    private Batch Find(PrimitiveShape shape, Texture2D texture)
    {
        var key = (shape, texture.Id);
        if (!_slots.TryGetValue(key, out var batch))
        {
            batch = new Batch { Shape = shape, Texture = texture };
            _slots.Add(key, batch);
            _batches.Add(batch);
        }

        return batch;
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

        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    private static int FarFirst(Transparent a, Transparent b) => b.Distance.CompareTo(a.Distance);

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(_shader);
    }

    private sealed class Batch
    {
        public PrimitiveShape Shape;
        public Texture2D Texture;
        public Matrix4x4[] Items = new Matrix4x4[32];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }

            Items[Count++] = m;
        }
    }

    private struct Transparent(PrimitiveShape shape, Texture2D texture, Matrix4x4 instance, Vector3 position)
    {
        public PrimitiveShape Shape = shape;
        public Texture2D Texture = texture;
        public Matrix4x4 Instance = instance;
        public Vector3 Position = position;
        public float Distance;
    }
}
