using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>The frame-rate label in the top corner; its text changes twice a second, not every frame.</summary>
public sealed class FpsLabel
{
    private string _text = "FPS: --";
    private double _nextUpdate;

    public bool Visible { get; set; } = true;

    public void Draw(FontLibrary fonts, int viewWidth)
    {
        if (!Visible)
        {
            return;
        }

        var now = Raylib.GetTime();
        if (now >= _nextUpdate)
        {
            _nextUpdate = now + 0.5;
            _text = "FPS: " + Raylib.GetFPS().ToString(CultureInfo.InvariantCulture);
        }

        var size = MathF.Max(12f, viewWidth / 30f);
        fonts.Draw(_text, new Vector2(6f, 4f), size, new Color(255, 255, 255, 200));
    }
}
