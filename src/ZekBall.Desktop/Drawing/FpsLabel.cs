using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>The frame-rate label in the top corner; its text changes twice a second, not every frame.</summary>
public sealed class FpsLabel
{
    private const string Prefix = "FPS: ";

    // The figure is written into this buffer, so a new reading makes no garbage.
    private readonly char[] _text = new char[24];
    private int _length;
    private double _nextUpdate;

    public FpsLabel()
    {
        Prefix.CopyTo(_text);
        "--".CopyTo(_text.AsSpan(Prefix.Length));
        _length = Prefix.Length + 2;
    }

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
            if (Raylib.GetFPS().TryFormat(_text.AsSpan(Prefix.Length), out var digits, provider: CultureInfo.InvariantCulture))
            {
                _length = Prefix.Length + digits;
            }
        }

        var size = MathF.Max(12f, viewWidth / 30f);
        fonts.Draw(new ReadOnlySpan<char>(_text, 0, _length), new Vector2(6f, 4f), size, new Color(255, 255, 255, 200));
    }
}
