using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Clears colour, depth and stencil together at the start of a frame. raylib clears colour and depth only; with
/// depth and stencil packed in one buffer (as the window's are), a software renderer then keeps the stencil bits
/// of every pixel, reading and writing each one, where a clear of both is a plain fill. Nothing draws with the
/// stencil, so the picture is the same. raylib does not expose the stencil bit, so the clear goes through the
/// GL library of the platform; where it cannot be found raylib's clear is used.
/// </summary>
public static unsafe class FrameClear
{
    private const uint ColorBit = 0x4000;
    private const uint DepthBit = 0x0100;
    private const uint StencilBit = 0x0400;

    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    /// <summary>Fills the frame with <paramref name="color"/> and resets its depth and stencil.</summary>
    public static void All(Color color)
    {
        if (!_looked)
        {
            _looked = true;
            _clear = (delegate* unmanaged<uint, void>)GlLibrary.Find("glClear");
        }

        if (_clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _clear(ColorBit | DepthBit | StencilBit);
    }
}
