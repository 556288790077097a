using System.Globalization;
using System.Text;

namespace ZekBall.Game.Backend;

/// <summary>
/// The one-line JSON bodies the backend expects: <c>{"user_id":"7", "game":"ZEK_BALL", "cost":"13"}</c>, every
/// value a quoted string, fields joined by a comma and one space, in the order given. Values are escaped as JSON
/// strings, so a quote or backslash in a name or key stays inside its value and cannot add or change fields.
/// </summary>
public static class JsonTextBody
{
    public static string Build(params (string Key, string Value)[] fields)
    {
        var text = new StringBuilder(16 + (fields.Length * 24));
        text.Append('{');
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            AppendQuoted(text, fields[i].Key);
            text.Append(':');
            AppendQuoted(text, fields[i].Value);
        }

        return text.Append('}').ToString();
    }

    /// <summary>Integers go out in decimal, whatever the culture.</summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Booleans go out as "True" or "False".</summary>
    public static string Flag(bool value) => value ? "True" : "False";

    private static void AppendQuoted(StringBuilder text, string? value)
    {
        text.Append('"');
        foreach (var c in value ?? string.Empty)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                default:
                    if (c < ' ' || c == '\u2028' || c == '\u2029')
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }
}
