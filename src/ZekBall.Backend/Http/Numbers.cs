/*
 * Parses with NumberStyles.None and the invariant culture, so "+5", " 5" and "2147483648" are
 * refused whatever the server's locale.
 */
using System.Globalization;

namespace ZekBall.Backend.Http;

/// <summary>Strict decimal parsing: digits only, no sign, no spaces, within 32 bits.</summary>
internal static class Numbers
{
    public static bool TryParseId(string? text, out long id)
    {
        id = 0;
        // "0" parses but is no id, unlike an amount.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            return false;
        }

        id = value;
        return true;
    }

    public static bool TryParseAmount(string? text, out int amount) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out amount);
}
