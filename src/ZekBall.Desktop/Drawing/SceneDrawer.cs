using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Drawing;

/// <summary>Draws the loaded scenes in 3D from the active camera, mirrored into raylib's right-handed space.</summary>
public sealed class SceneDrawer
{
    private readonly GameHost _host;
    private readonly MeshBatcher _batcher;
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;

    public SceneDrawer(GameHost host, MeshBatcher batcher, TextureLibrary textures, FontLibrary fonts)
    {
        _host = host;
        _batcher = batcher;
        _textures = textures;
        _fonts = fonts;
    }

    public CameraPose Camera { get; private set; } = CameraPose.Default;

    public void Draw(int width, int height)
    {
        var pose = CameraPose.Default;
        Camera = pose;
        Raylib.ClearBackground(new Color(135, 190, 235, 255));
        Begin3D(pose);
        _batcher.Flush(pose.Position);
        End3D();
    }

    /// <summary>Opens the mirrored 3D pass for <paramref name="pose"/>.</summary>
    public static void Begin3D(CameraPose pose)
    {
        Rlgl.SetClipPlanes(Math.Max(0.01f, pose.NearClip), Math.Max(pose.NearClip + 1f, pose.FarClip));
        Raylib.BeginMode3D(pose.ToRaylib());
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1f, 1f, 1f);

        // The mirror turns counter-clockwise faces clockwise, so the faces to drop are now the front ones.
        Rlgl.SetCullFace(0);
    }

    public static void End3D()
    {
        Rlgl.SetCullFace(1);
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
    }
}
