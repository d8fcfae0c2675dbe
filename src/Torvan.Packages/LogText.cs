using System.Globalization;
using System.Text;

namespace Torvan.Packages;

/// <summary>
/// Text from outside the game (a push message's sender, a file name) made safe for one log line: line breaks and
/// other control characters are written as escapes, so such text can never start a line of its own.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!NeedsEscaping(text)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (IsUnsafe(c)) sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>What a user typed (a path, a scene name, a display name) shown back on one line: control characters read '?'.</summary>
    public static string OneLine(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));

    private static bool NeedsEscaping(string text)
    {
        foreach (char c in text)
            if (c == '\\' || IsUnsafe(c)) return true;
        return false;
    }

    // control characters (including the C1 range with its "next line"), and the Unicode line and paragraph separators
    private static bool IsUnsafe(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
