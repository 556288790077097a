namespace ZekBall.Desktop.Drawing;

/// <summary>What text layout needs of a font: how far each code point moves the pen.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance of one code point at <paramref name="pixelSize"/>, letter spacing included.</summary>
    float Advance(int codepoint, float pixelSize);

    /// <summary>Letter spacing at <paramref name="pixelSize"/> (not counted after a line's last letter).</summary>
    float Spacing(float pixelSize);
}
