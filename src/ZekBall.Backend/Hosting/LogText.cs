using System.Globalization;
using System.Text;

namespace ZekBall.Backend.Hosting;

/// <summary>
/// Makes a value safe to put in a log line: control characters (line breaks above all) and the backslash are
/// written as escapes, so a request cannot add lines of its own to the log or make one look like another.
/// </summary>
public static class LogText
{
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return value ?? string.Empty;
        }

        var clean = true;
        foreach (var c in value)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return value;
        }

        var text = new StringBuilder(value.Length + 16);
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\': text.Append(@"\\"); break;
                case '\n': text.Append(@"\n"); break;
                case '\r': text.Append(@"\r"); break;
                case '\t': text.Append(@"\t"); break;
                default:
                    if (NeedsEscape(c))
                    {
                        text.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        return text.ToString();
    }

    // Besides the C0/C1 controls, the Unicode line and paragraph separators break lines in many viewers.
    private static bool NeedsEscape(char c) => c == '\\' || char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
