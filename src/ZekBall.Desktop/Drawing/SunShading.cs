using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The GPU side of the high-quality look: the sun-lit shader, the depth shader and the shadow map they share.
/// Each frame <see cref="RenderShadowMap"/> draws the batcher's solid shapes from the sun into the map (an
/// orthographic box around the part of the world ahead of the camera), then the batcher draws the picture with
/// <see cref="Textured"/> and <see cref="Plain"/>, which read the map.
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

    private readonly SceneProgram _lit;
    private readonly SceneProgram _litPlain;
    private readonly SceneProgram _depth;
    private readonly uint _framebuffer;
    private readonly uint _map;

    // Per lit program: lightVP, lightDir, lightColor, sky, ground, fog colour, view position, fog range.
    private readonly int[][] _locs = new int[2][];

    /// <summary>Makes the programs and the map; <paramref name="atlasCell"/> is the size of an atlas cell (see <see cref="TextureAtlas"/>).</summary>
    public SunShading(Vector2 atlasCell)
    {
        _framebuffer = Rlgl.LoadFramebuffer();
        _map = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        Rlgl.FramebufferAttach(_framebuffer, _map, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        HardwareCompare = _map != 0 && DepthCompare.TryEnable(_map);
        _lit = new SceneProgram(SunShader.Vertex, HardwareCompare ? SunShader.WithHardwareCompare(SunShader.Fragment) : SunShader.Fragment);
        _litPlain = new SceneProgram(SunShader.Vertex, HardwareCompare ? SunShader.WithHardwareCompare(SunShader.PlainFragment) : SunShader.PlainFragment);
        Raylib.SetShaderValue(_lit.Shader, _lit.Location("atlasCell"), atlasCell, ShaderUniformDataType.Vec2);
        for (var p = 0; p < 2; p++)
        {
            var program = p == 0 ? _lit : _litPlain;
            _locs[p] =
            [
                program.Location("lightVP"), program.Location("lightDir"), program.Location("lightColor"),
                program.Location("skyAmbient"), program.Location("groundAmbient"), program.Location("fogColor"),
                program.Location("viewPos"), program.Location("fogRange"),
            ];

            // The shadow map sits on texture unit 1, the atlas on 0.
            Raylib.SetShaderValue(program.Shader, program.Location("shadowMap"), 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(program.Shader, program.Location("shadowTexel"), 1f / MapSize, ShaderUniformDataType.Float);

            // About one and a half texels: enough to lift a face off its own depth, too little to detach a shadow.
            Raylib.SetShaderValue(program.Shader, program.Location("shadowNormalOffset"), 3f * Reach / MapSize, ShaderUniformDataType.Float);
        }

        _depth = new SceneProgram(SunShader.DepthVertex, SunShader.DepthFragment);

        Available = _framebuffer != 0 && _map != 0 && Rlgl.FramebufferComplete(_framebuffer) && _lit.Valid && _litPlain.Valid && _depth.Valid;
    }

    /// <summary>Whether the GPU compares the shadow map's depths itself (one fetch per lookup instead of four).</summary>
    public bool HardwareCompare { get; }

    /// <summary>False when this GL cannot render into a depth texture or compile the shaders: draw low instead.</summary>
    public bool Available { get; }

    /// <summary>The program the batcher draws textured (and transparent) objects with at high quality.</summary>
    public SceneProgram Textured => _lit;

    /// <summary>The program the batcher draws objects without a texture with at high quality.</summary>
    public SceneProgram Plain => _litPlain;

    /// <summary>Puts the shadow map on texture unit 1 for the picture's pass.</summary>
    public void BindShadowMap()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_map);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Sun, sky, ground and fog for this frame's picture, seen from <paramref name="viewPosition"/>.</summary>
    public void SetLight(Vector3 direction, Vector3 sunColor, Vector3 skyAmbient, Vector3 groundAmbient,
        Vector3 fogColor, float fogStart, float fogEnd, Vector3 viewPosition)
    {
        var span = MathF.Max(1f, fogEnd - fogStart);
        for (var p = 0; p < 2; p++)
        {
            var shader = (p == 0 ? _lit : _litPlain).Shader;
            var locs = _locs[p];
            Raylib.SetShaderValue(shader, locs[1], Normal(direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[2], sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[3], skyAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[4], groundAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[5], fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[6], viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs[7], new Vector2(fogStart, 1f / span), ShaderUniformDataType.Vec2);
        }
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
        Raylib.SetShaderValueMatrix(_lit.Shader, _locs[0][0], forGl);
        Raylib.SetShaderValueMatrix(_litPlain.Shader, _locs[1][0], forGl);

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
            batcher.DrawSolids(_depth, camera.Position);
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
        _lit.Dispose();
        _litPlain.Dispose();
        _depth.Dispose();
    }
}
