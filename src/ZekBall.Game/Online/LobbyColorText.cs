using System.Globalization;

namespace ZekBall.Game.Online;

/// <summary>
/// A colour as lobby player data keeps it: "RGBA(r, g, b, a)", each component with three digits after a
/// decimal point, never a comma. Pure red is "RGBA(1.000, 0.000, 0.000, 1.000)".
/// </summary>
public static class LobbyColorText
{
    public static readonly string PureRed = Format(1f, 0f, 0f, 1f);

    public static string Format(float r, float g, float b, float a) =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    /// <summary>Drops "RGBA(" and ")", splits at ", " and reads four numbers; false for anything else.</summary>
    public static bool TryParse(string? text, out float r, out float g, out float b, out float a)
    {
        r = g = b = a = 0f;
        if (text is null || text.Length < 7)
        {
            return false;
        }

        var parts = text[5..^1].Split(", ");
        if (parts.Length != 4)
        {
            return false;
        }

        return float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out r)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out g)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out b)
            && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out a);
    }
}
