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
    /// <summary>The text with every character that could break the line escaped, and backslashes doubled so the escapes read back unambiguously.</summary>
    public static string Escape(string? text) => Escaped(text, doubleBackslashes: true);

    /// <summary>
    /// A message made of the game's own words and outside text (a loader's error quoting the file) as one line: the
    /// characters that could break it are escaped, backslashes are left as they are (a path may hold them).
    /// </summary>
    public static string OneLine(string? text) => Escaped(text, doubleBackslashes: false);

    private static string Escaped(string? text, bool doubleBackslashes)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!NeedsEscaping(text, doubleBackslashes)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\' when doubleBackslashes: sb.Append(@"\\"); break;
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

    private static bool NeedsEscaping(string text, bool doubleBackslashes)
    {
        foreach (char c in text)
            if ((doubleBackslashes && c == '\\') || IsUnsafe(c)) return true;
        return false;
    }

    /// <summary>
    /// A key or value of a hostile file made fit for a log line: kept short (at most <paramref name="maxChars"/>,
    /// then an ellipsis), with every character that could break the line, and any lone surrogate half, as an escape.
    /// </summary>
    public static string Shortened(string text, int maxChars)
    {
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (sb.Length >= maxChars) { sb.Append('…'); break; }
            if (IsUnsafe(c) || char.IsSurrogate(c)) sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="c"/> could break a line: a control character (the C1 range with its "next line" too), or the Unicode line or paragraph separator.</summary>
    public static bool IsUnsafe(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
