using System.Globalization;
using System.Numerics;
using System.Text;

namespace Torvan.Engine;

/// <summary>
/// The text of a replay file, version 2. One line per entry, fields separated by single spaces:
/// <code>
/// torvan-replay 2                     the magic and the version, first line
/// seed -12345                         seed of the runtime's random draws
/// saved volume 2                      a saved integer as the run started (any number of lines)
/// setting uiScale 120                 a setting of the player's as the run started, its JSON value escaped (any number)
/// load Title                          a scene the host loaded before the next frame (at least one before the first frame)
/// frame DT W H PX PY FLAGS MX MY LX LY HELD TAPS TEXT PRESSES
/// end 1234                            the number of frames; missing when the recording was cut short
/// </code>
/// In a frame, DT is the frame time in seconds, W H the window size, PX PY the pointer, FLAGS the letters h (pointer
/// held), t (pointer tapped), p (app in the background) and g (the pad was the device used last) or "-", MX MY the
/// move stick, LX LY the look axis, HELD and TAPS comma-separated control names or "-" (the action map's controls
/// among them: a replay plays them as they were, whatever keys are bound now), TEXT the typed text or "-", and
/// PRESSES the keys and pad buttons that went down, as key.NAME and pad.NAME, or "-". Names and text keep ASCII
/// letters, digits, '_' and '.' as they are; any other character is written as %XX per UTF-8 byte. Numbers are
/// written so that they read back to the same bits. Version 1 files (no settings, no g flag, no PRESSES) play too.
/// </summary>
internal static class ReplayFormat
{
    public const string Magic = "torvan-replay";
    public const int Version = 2;
    public const int FirstVersion = 1;
    public const string Empty = "-";

    private const char HeldFlag = 'h', TapFlag = 't', PausedFlag = 'p', PadFlag = 'g';
    private const int FrameFieldsV1 = 14, FrameFields = 15;
    private const string KeyPrefix = "key.", PadPrefix = "pad.";

    // what a real host can hand over; anything beyond was not recorded by the game
    public const float MaxFrameTime = 60f;           // seconds
    public const float MaxScreenSide = 65536f;       // pixels
    public const float MaxPointer = 1e6f;            // pixels, either side of the window
    public const float MaxLook = 1e7f;               // degrees per second
    public const int MaxControls = 64;               // held or tapped in one frame
    public const int MaxNameChars = 256;
    public const int MaxTextChars = 256;             // typed in one frame

    public static string Escape(string text)
    {
        if (text.Length == 0) return Empty;
        var sb = new StringBuilder(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '.') { sb.Append(c); continue; }
            int length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), utf8)
                : Encoding.UTF8.GetBytes(text.AsSpan(i, 1), utf8);
            foreach (byte b in utf8[..length]) sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads an escaped name or text back; null with <paramref name="error"/> set when it is not one.</summary>
    public static string? Unescape(string token, int maxChars, out string? error)
    {
        error = null;
        if (token == Empty) return "";
        var bytes = new List<byte>(token.Length);
        for (int i = 0; i < token.Length; i++)
        {
            char c = token[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '.') { bytes.Add((byte)c); continue; }
            if (c != '%' || i + 2 >= token.Length
                || !byte.TryParse(token.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            {
                error = c == '%' ? "a % that is not followed by two hex digits" : $"a character that should have been written as %{(int)c:X2}";
                return null;
            }
            bytes.Add(b);
            i += 2;
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { error = "escapes that do not spell UTF-8 text"; return null; }
        if (text.Length > maxChars) { error = $"longer than {maxChars} characters"; return null; }
        return text;
    }

    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryNumber(string token, float min, float max, out float value) =>
        float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value) && value >= min && value <= max;

    public static string FrameLine(InputFrame f)
    {
        string flags = (f.PointerHeld ? "h" : "") + (f.PointerTapped ? "t" : "") + (f.Paused ? "p" : "") + (f.LastDevice == InputDevice.Gamepad ? "g" : "");
        return string.Join(' ',
            "frame", Number(f.FrameTime), Number(f.ScreenSize.X), Number(f.ScreenSize.Y),
            Number(f.PointerPosition.X), Number(f.PointerPosition.Y), flags.Length == 0 ? Empty : flags,
            Number(f.Move.X), Number(f.Move.Y), Number(f.Look.X), Number(f.Look.Y),
            Names(f.Held), Names(f.Taps), Escape(f.Text), Presses(f.DevicePresses));
    }

    private static string Presses(IReadOnlyList<InputBinding> presses) =>
        presses.Count == 0 ? Empty : string.Join(',', presses.Select(b => (b.Device == InputDevice.Keyboard ? KeyPrefix : PadPrefix) + b.Name));

    private static string Names(IReadOnlyList<string> names) =>
        names.Count == 0 ? Empty : string.Join(',', names.Select(Escape));

    /// <summary>
    /// A frame from the fields of a "frame" line; null with <paramref name="error"/> set when a field is wrong.
    /// Lists of names that repeat are shared through <paramref name="names"/>, so a long replay stays small.
    /// </summary>
    public static InputFrame? ParseFrame(string[] fields, Dictionary<string, IReadOnlyList<string>> names, out string? error, int version = Version)
    {
        error = null;
        int expected = version == FirstVersion ? FrameFieldsV1 : FrameFields;
        if (fields.Length != expected) { error = $"a frame has {expected - 1} fields, this one {fields.Length - 1}"; return null; }
        if (!TryNumber(fields[1], 0f, MaxFrameTime, out float dt)) return Fail(out error, "frame time", $"0 to {MaxFrameTime} s");
        if (!TryNumber(fields[2], 1f, MaxScreenSide, out float w) || !TryNumber(fields[3], 1f, MaxScreenSide, out float h))
            return Fail(out error, "window size", $"1 to {MaxScreenSide} pixels");
        if (!TryNumber(fields[4], -MaxPointer, MaxPointer, out float px) || !TryNumber(fields[5], -MaxPointer, MaxPointer, out float py))
            return Fail(out error, "pointer", $"within {MaxPointer} pixels");
        string flags = fields[6];
        bool held = false, tapped = false, paused = false, pad = false;
        if (flags != Empty)
        {
            foreach (char c in flags)
            {
                bool given = c switch { HeldFlag => held, TapFlag => tapped, PausedFlag => paused, PadFlag when version > FirstVersion => pad, _ => true };
                if (given) return Fail(out error, "flags", version > FirstVersion ? "the letters h, t, p and g, each at most once, or -" : "the letters h, t and p, each at most once, or -");
                if (c == HeldFlag) held = true;
                else if (c == TapFlag) tapped = true;
                else if (c == PausedFlag) paused = true;
                else pad = true;
            }
        }
        if (!TryNumber(fields[7], -1f, 1f, out float mx) || !TryNumber(fields[8], -1f, 1f, out float my))
            return Fail(out error, "move stick", "-1 to 1");
        if (!TryNumber(fields[9], -MaxLook, MaxLook, out float lx) || !TryNumber(fields[10], -MaxLook, MaxLook, out float ly))
            return Fail(out error, "look axis", $"within {MaxLook}");
        IReadOnlyList<string>? heldControls = NameList(fields[11], names, "held controls", out error);
        if (heldControls is null) return null;
        IReadOnlyList<string>? taps = NameList(fields[12], names, "tapped controls", out error);
        if (taps is null) return null;
        string? text = Unescape(fields[13], MaxTextChars, out string? textError);
        if (text is null) { error = $"typed text: {textError}"; return null; }
        IReadOnlyList<InputBinding> presses = [];
        if (version > FirstVersion)
        {
            if (ParsePresses(fields[14], out error) is not { } parsed) return null;
            presses = parsed;
        }
        return new InputFrame
        {
            FrameTime = dt,
            ScreenSize = new Vector2(w, h),
            PointerPosition = new Vector2(px, py),
            PointerHeld = held,
            PointerTapped = tapped,
            Move = new Vector2(mx, my),
            Look = new Vector2(lx, ly),
            Paused = paused,
            Held = heldControls,
            Taps = taps,
            Text = text,
            DevicePresses = presses,
            LastDevice = pad ? InputDevice.Gamepad : InputDevice.Keyboard,
        };
    }

    private static IReadOnlyList<InputBinding>? ParsePresses(string field, out string? error)
    {
        error = null;
        if (field == Empty) return [];
        string[] tokens = field.Split(',');
        if (tokens.Length > MaxControls) { error = $"presses: more than {MaxControls}"; return null; }
        var list = new InputBinding[tokens.Length];
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            InputBinding? b = null;
            if (t.StartsWith(KeyPrefix, StringComparison.Ordinal)) InputBinding.TryParse(InputDevice.Keyboard, t[KeyPrefix.Length..], out b);
            else if (t.StartsWith(PadPrefix, StringComparison.Ordinal)) InputBinding.TryParse(InputDevice.Gamepad, t[PadPrefix.Length..], out b);
            if (b is null) { error = "presses: each is key.NAME or pad.NAME of a key or pad button"; return null; }
            list[i] = b.Value;
        }
        return list;
    }

    private static InputFrame? Fail(out string? error, string field, string expected)
    {
        error = $"the {field} should be {expected}";
        return null;
    }

    private static IReadOnlyList<string>? NameList(string field, Dictionary<string, IReadOnlyList<string>> shared, string what, out string? error)
    {
        error = null;
        if (field == Empty) return [];
        if (shared.TryGetValue(field, out IReadOnlyList<string>? known)) return known;
        string[] tokens = field.Split(',');
        if (tokens.Length > MaxControls) { error = $"{what}: more than {MaxControls}"; return null; }
        var list = new string[tokens.Length];
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i].Length == 0 || tokens[i] == Empty) { error = $"{what}: an empty name"; return null; }
            string? name = Unescape(tokens[i], MaxNameChars, out string? nameError);
            if (name is null) { error = $"{what}: {nameError}"; return null; }
            if (Array.IndexOf(list, name, 0, i) >= 0) { error = $"{what}: a name given twice"; return null; }
            list[i] = name;
        }
        shared[field] = list;
        return list;
    }
}
