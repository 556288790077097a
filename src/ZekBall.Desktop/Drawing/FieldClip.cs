using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The clip rect of a text field's content (its box less half the padding at each side), and whether the text and
/// caret stay inside it. A scissor rect costs two batch flushes, and under a software renderer a flush after the
/// first waits for everything drawn before it; a field whose content fits is drawn without one, to the same picture.
/// </summary>
public static class FieldClip
{
    // Glyph quads reach a little past their advance, and the scissor rect is cut to whole pixels.
    private const float Spare = 2f;

    /// <summary>The scissor rect in whole pixels for a field drawn in <paramref name="area"/> with <paramref name="pad"/>.</summary>
    public static (int X, int Y, int Width, int Height) Of(Rectangle area, float pad) =>
        ((int)(area.X + (pad / 2f)), (int)area.Y, (int)MathF.Max(1f, area.Width - pad), (int)MathF.Ceiling(area.Height));

    /// <summary>
    /// True when a text of <paramref name="textWidth"/> drawn from <paramref name="textLeft"/>, one line of
    /// <paramref name="pixelSize"/> centred in the field, and a caret ending at <paramref name="caretRight"/> (or
    /// none: pass <paramref name="textLeft"/>) lie inside the clip with room to spare, so clipping would cut nothing.
    /// </summary>
    public static bool CutsNothing(Rectangle area, float pad, float textLeft, float textWidth, float pixelSize, float caretRight)
    {
        var clip = Of(area, pad);
        var left = clip.X + Spare;
        var right = clip.X + clip.Width - Spare;
        return pixelSize <= area.Height - Spare
            && textLeft >= left
            && textLeft + textWidth <= right
            && caretRight <= right;
    }
}
