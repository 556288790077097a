using System.Globalization;

namespace ZekBall.Game.Backend;

/// <summary>
/// Integer replies of the level queries. The backend may quote them ("5"); the rest is a decimal 32-bit integer
/// with optional white space around it and an optional sign.
/// </summary>
public static class IntegerReply
{
    private const NumberStyles Style =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>Double quotes are taken from both ends only (the available-levels query).</summary>
    public static bool TryReadTrimmingQuotes(string? text, out int value) =>
        int.TryParse((text ?? string.Empty).Trim('"'), Style, CultureInfo.InvariantCulture, out value);

    /// <summary>Every double quote in the text is taken away (the last-level queries).</summary>
    public static bool TryReadRemovingQuotes(string? text, out int value) =>
        int.TryParse((text ?? string.Empty).Replace("\"", string.Empty, StringComparison.Ordinal), Style,
            CultureInfo.InvariantCulture, out value);
}
