using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// A shader program that draws the batcher's meshes: its vertex shader reads the per-instance attributes of
/// <see cref="LitShader.InstanceInputs"/> and a uniform "mvp" (view and projection; the instance carries the rest).
/// Locations are looked up once, since raylib's lookup by name allocates.
/// </summary>
public sealed class SceneProgram : IDisposable
{
    private readonly int _mvp;

    public SceneProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        _mvp = Raylib.GetShaderLocation(Shader, "mvp");
    }

    public Shader Shader { get; }

    /// <summary>False when the program did not compile or link (raylib then hands out its default shader).</summary>
    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>Makes this the program in use, seeing through <paramref name="mvp"/>.</summary>
    public void Use(in Matrix4x4 mvp)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(_mvp, mvp);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
