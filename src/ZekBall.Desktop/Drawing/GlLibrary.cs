using System.Runtime.InteropServices;

namespace ZekBall.Desktop.Drawing;

/// <summary>The platform's GL library, for the few calls raylib does not expose.</summary>
internal static class GlLibrary
{
    private static readonly string[] Names = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The address of the GL function <paramref name="name"/>, or zero where no GL library has it.</summary>
    public static IntPtr Find(string name)
    {
        foreach (var library in Names)
        {
            if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var address))
            {
                return address;
            }
        }

        return IntPtr.Zero;
    }
}
