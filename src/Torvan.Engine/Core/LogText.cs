using System.Globalization;
using System.Text;

namespace Torvan.Engine;

/// <summary>
/// Text from outside the game (a push message's sender, a file name, a key of a scene or saved-state file) made safe
/// for one log line: line breaks, the Unicode line and paragraph separators and other control characters are
/// written as escapes, so such text can never start a line of its own.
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

    private static bool NeedsEscaping(string text)
    {
        foreach (char c in text)
            if (c == '\\' || IsUnsafe(c)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="c"/> could break a line: a control character (the C1 range with its "next line" too), or the Unicode line or paragraph separator.</summary>
    public static bool IsUnsafe(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
