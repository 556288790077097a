using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Turns a depth texture into one the GPU compares itself: a shadow sampler then answers with the lit share of
/// the four texels around a point, blended, in one fetch instead of four (which a software renderer feels on
/// every fragment). raylib does not expose the texture parameters this needs, so they are set through the GL
/// library of the platform; where it cannot be found the shader compares by itself.
/// </summary>
public static unsafe class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareRefToTexture = 0x884E;
    private const int CompareFunc = 0x884D;
    private const int LessOrEqual = 0x0203;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Linear = 0x2601;

    /// <summary>True when <paramref name="texture"/> now compares; false leaves it as it was.</summary>
    public static bool TryEnable(uint texture)
    {
        var address = GlLibrary.Find("glTexParameteri");
        if (address == IntPtr.Zero)
        {
            return false;
        }

        var set = (delegate* unmanaged<int, int, int, void>)address;
        Rlgl.EnableTexture(texture);
        set(Texture2D, CompareMode, CompareRefToTexture);
        set(Texture2D, CompareFunc, LessOrEqual);
        set(Texture2D, MinFilter, Linear);
        set(Texture2D, MagFilter, Linear);
        Rlgl.DisableTexture();
        return true;
    }
}
