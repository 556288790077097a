using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The GPU side of the high-quality look: the sun-lit shader, the depth shader and the shadow map they share.
/// Each frame <see cref="RenderShadowMap"/> draws the batcher's solid shapes from the sun into the map (an
/// orthographic box around the part of the world ahead of the camera), then the batcher draws the picture with
/// <see cref="LitMaterial"/>, which reads the map.
/// </summary>
public sealed unsafe class SunShading : IDisposable
{
    /// <summary>Texels along each side of the shadow map.</summary>
    public const int MapSize = 1024;

    /// <summary>Half the side of the square the map covers, in world units.</summary>
    public const float Reach = 24f;

    // Centre of the covered square, this far ahead of the camera along the ground.
    private const float Ahead = 18f;

    // Depth of the sun's box on either side of that centre.
    private const float Depth = 60f;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly uint _framebuffer;
    private readonly uint _map;
    private readonly int _lightVpLoc;
    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _skyLoc;
    private readonly int _groundLoc;
    private readonly int _fogColorLoc;
    private readonly int _viewPosLoc;
    private readonly int _fogRangeLoc;
    private readonly Raylib_cs.Material _litMaterial;
    private readonly Raylib_cs.Material _depthMaterial;

    public SunShading()
    {
        _lit = Raylib.LoadShaderFromMemory(SunShader.Vertex, SunShader.Fragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");

        // The material binds map n to texture unit n and names it by the location of map n.
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");
        _lightVpLoc = Raylib.GetShaderLocation(_lit, "lightVP");
        _lightDirLoc = Raylib.GetShaderLocation(_lit, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_lit, "lightColor");
        _skyLoc = Raylib.GetShaderLocation(_lit, "skyAmbient");
        _groundLoc = Raylib.GetShaderLocation(_lit, "groundAmbient");
        _fogColorLoc = Raylib.GetShaderLocation(_lit, "fogColor");
        _viewPosLoc = Raylib.GetShaderLocation(_lit, "viewPos");
        _fogRangeLoc = Raylib.GetShaderLocation(_lit, "fogRange");
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowTexel"), 1f / MapSize, ShaderUniformDataType.Float);

        // About one and a half texels: enough to lift a face off its own depth, too little to detach a shadow.
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowNormalOffset"), 3f * Reach / MapSize, ShaderUniformDataType.Float);

        _depth = Raylib.LoadShaderFromMemory(SunShader.DepthVertex, SunShader.DepthFragment);
        _depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_depth, "mvp");
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");

        _framebuffer = Rlgl.LoadFramebuffer();
        _map = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        Rlgl.FramebufferAttach(_framebuffer, _map, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Available = _framebuffer != 0 && _map != 0 && Rlgl.FramebufferComplete(_framebuffer) && _lit.Id != Rlgl.GetShaderIdDefault();

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = _map,
            Width = MapSize,
            Height = MapSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32,
        };
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    /// <summary>False when this GL cannot render into a depth texture or compile the shaders: draw low instead.</summary>
    public bool Available { get; }

    /// <summary>The material the batcher draws the picture with at high quality.</summary>
    public Raylib_cs.Material LitMaterial => _litMaterial;

    /// <summary>Sun, sky, ground and fog for this frame's picture, seen from <paramref name="viewPosition"/>.</summary>
    public void SetLight(Vector3 direction, Vector3 sunColor, Vector3 skyAmbient, Vector3 groundAmbient,
        Vector3 fogColor, float fogStart, float fogEnd, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(_lit, _lightDirLoc, Normal(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _lightColorLoc, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _skyLoc, skyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _groundLoc, groundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        var span = MathF.Max(1f, fogEnd - fogStart);
        Raylib.SetShaderValue(_lit, _fogRangeLoc, new Vector2(fogStart, 1f / span), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Draws the batcher's solid shapes from the sun into the shadow map and hands the map's projection to the
    /// lit shader. Call outside the 3D pass; the framebuffer, viewport and matrices in use are put back.
    /// </summary>
    public void RenderShadowMap(MeshBatcher batcher, Vector3 direction, CameraPose camera)
    {
        var lightVp = SunView(Normal(direction), camera);

        // A column-vector matrix for GL: the transpose of the row-vector one the game's maths uses.
        var forGl = Matrix4x4.Transpose(lightVp);
        Raylib.SetShaderValueMatrix(_lit, _lightVpLoc, forGl);

        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(forGl);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();

        // Both faces: thin parts (boards, leaves) cast from either side, and the mirror of the main pass does not apply.
        Rlgl.DisableBackfaceCulling();
        try
        {
            batcher.DrawSolids(_depthMaterial);
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            if (previous != 0)
            {
                Rlgl.EnableFramebuffer(previous);
            }
            else
            {
                Rlgl.DisableFramebuffer();
            }

            Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
        }
    }

    /// <summary>
    /// The sun's orthographic view-projection (row vectors, clip depth -1 to 1) over a square of
    /// 2 × <see cref="Reach"/> around the ground ahead of the camera, its centre snapped to whole texels so
    /// shadow edges stand still while the camera moves.
    /// </summary>
    public static Matrix4x4 SunView(Vector3 direction, CameraPose camera)
    {
        var f = Normal(direction);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var ahead = camera.Forward;
        ahead.Y = 0f;
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var centre = new Vector3(camera.Position.X, 0f, camera.Position.Z) + (ahead * Ahead);
        var texel = 2f * Reach / MapSize;
        var cx = MathF.Round(Vector3.Dot(centre, r) / texel) * texel;
        var cy = MathF.Round(Vector3.Dot(centre, u) / texel) * texel;
        var cz = Vector3.Dot(centre, f);
        var sx = 1f / Reach;
        var sz = 1f / Depth;
        return new Matrix4x4(
            r.X * sx, u.X * sx, f.X * sz, 0f,
            r.Y * sx, u.Y * sx, f.Y * sz, 0f,
            r.Z * sx, u.Z * sx, f.Z * sz, 0f,
            -cx * sx, -cy * sx, -cz * sz, 1f);
    }

    private static Vector3 Normal(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : -Vector3.UnitY;

    public void Dispose()
    {
        // Takes the depth texture attached to it along.
        Rlgl.UnloadFramebuffer(_framebuffer);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
