using ZekBall.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace ZekBall.Desktop.Drawing;

/// <summary>Conversions from the game's float colours to raylib's bytes.</summary>
public static class Colors
{
    public static RlColor ToRaylib(Color c, float alpha = 1f) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A * alpha));
}
