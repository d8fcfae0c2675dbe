using System.Globalization;
using System.Text.Json;

namespace Torvan.Engine;

/// <summary>
/// The text of settings.json, version 1: one JSON object of the settings by name, with "version", and the bindings
/// that differ from the defaults under "keyboard" and "gamepad", each an object of action names to a list of at
/// most two key (or pad button) names, null for an empty slot:
/// <code>
/// { "version": 1, "masterVolume": 80, "invertLook": true, "windowMode": "Borderless", "resolution": "1920x1080",
///   "keyboard": { "Punch": ["F", "J"], "Laser": [] }, "gamepad": { "Shoot": ["RightShoulder"] } }
/// </code>
/// Read with the saved state's rules: a value of the wrong kind or out of its range, an unknown setting, action or
/// key name and a name given twice are each left out with one line, and everything else is kept; a file of a newer
/// version is read as far as this version understands it, and what it does not understand is written back as it was.
/// </summary>
public static class SettingsFile
{
    public const int Version = 1;
    private const string VersionName = "version";
    private const int MaxLines = 12;          // problems named one line each; the rest are counted
    private const int MaxQuotedChars = 40;

    private static readonly (string Name, InputDevice Device)[] Devices = [("keyboard", InputDevice.Keyboard), ("gamepad", InputDevice.Gamepad)];

    // every setting once, with its range: read, written and recorded through this table
    private static readonly SettingEntry[] Entries =
    [
        Percent("masterVolume", UserSettings.MinVolume, UserSettings.MaxVolume, s => s.MasterVolume, (s, v) => s.MasterVolume = v),
        Percent("musicVolume", UserSettings.MinVolume, UserSettings.MaxVolume, s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        Percent("effectsVolume", UserSettings.MinVolume, UserSettings.MaxVolume, s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        Percent("mouseSensitivity", UserSettings.MinSensitivity, UserSettings.MaxSensitivity, s => s.MouseSensitivity, (s, v) => s.MouseSensitivity = v),
        Percent("stickSensitivity", UserSettings.MinSensitivity, UserSettings.MaxSensitivity, s => s.StickSensitivity, (s, v) => s.StickSensitivity = v),
        Switch("invertLook", s => s.InvertLook, (s, v) => s.InvertLook = v),
        new("windowMode", s => Quote(s.WindowMode.ToString()), (s, v) => s.WindowMode = Enum.Parse<WindowMode>(v.GetString()!), ReadWindowMode),
        new("resolution", s => Quote($"{s.Resolution.Width}x{s.Resolution.Height}"), (s, v) => s.Resolution = ParseSize(v.GetString()!)!.Value, ReadResolution),
        Switch("vsync", s => s.VSync, (s, v) => s.VSync = v),
        new("frameCap", s => Number(s.FrameCap), (s, v) => s.FrameCap = v.GetInt32(), ReadFrameCap),
        Percent("uiScale", UserSettings.MinUiScale, UserSettings.MaxUiScale, s => s.UiScale, (s, v) => s.UiScale = v),
        Switch("cameraShake", s => s.CameraShake, (s, v) => s.CameraShake = v),
    ];

    /// <summary>One setting: its name, its value as JSON text, how a checked value is set, and the check (null: fine).</summary>
    internal sealed record SettingEntry(string Name, Func<UserSettings, string> Json, Action<UserSettings, JsonElement> Set, Func<JsonElement, string?> Check);

    internal static SettingEntry? Entry(string name) => Array.Find(Entries, e => e.Name == name);

    /// <summary>What a file held: the checked values, the bindings, what a newer game wrote, and what was left out.</summary>
    public sealed class Contents
    {
        public List<(string Name, JsonElement Value)> Values { get; } = new();
        public List<(string Action, InputDevice Device, InputBinding?[] Slots)> Bindings { get; } = new();
        public List<(string Name, JsonElement Value)> UnknownSettings { get; } = new();
        public List<(InputDevice Device, string Action, JsonElement Value)> UnknownActions { get; } = new();
        public List<string> Problems { get; } = new();

        /// <summary>The file's version when it is newer than this game's, else null.</summary>
        public int? NewerVersion { get; set; }
    }

    #region Reading

    /// <summary>Reads a file's text; text that is not a JSON object throws <see cref="InvalidDataException"/>.</summary>
    public static Contents Parse(ReadOnlySpan<byte> utf8, ActionMap actions)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray()); }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            var contents = new Contents();
            List<(string Name, JsonElement Value)> members = Members(doc.RootElement, "", contents.Problems);
            foreach (var (name, value) in members)
                if (name == VersionName) ReadVersion(value, contents);
            bool newer = contents.NewerVersion is not null;
            foreach (var (name, value) in members)
            {
                if (name == VersionName) continue;
                if (Array.Find(Devices, d => d.Name == name) is { Name: not null } device)
                {
                    ReadBindings(value, device.Name, device.Device, actions, contents, newer);
                    continue;
                }
                if (Entry(name) is not { } entry)
                {
                    if (newer) contents.UnknownSettings.Add((name, value.Clone()));
                    else contents.Problems.Add($"{Quoted(name)} is no setting of this game; it is ignored");
                    continue;
                }
                if (entry.Check(value) is { } wrong) contents.Problems.Add($"{Quoted(name)} {wrong}: {Printable(value.GetRawText())}; the default stays");
                else contents.Values.Add((name, value.Clone()));
            }
            return contents;
        }
    }

    private static void ReadVersion(JsonElement value, Contents contents)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int version) || version < 1)
        {
            contents.Problems.Add($"\"{VersionName}\" is not a version number: {Printable(value.GetRawText())}; the file is read as version {Version}");
            return;
        }
        if (version > Version) contents.NewerVersion = version;
    }

    private static void ReadBindings(JsonElement value, string name, InputDevice device, ActionMap actions, Contents contents, bool newer)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            contents.Problems.Add($"\"{name}\" is not an object of actions; the default {name} bindings stay");
            return;
        }
        foreach (var (action, list) in Members(value, name + ".", contents.Problems))
        {
            string where = $"{name}.{Printable(action)}";
            if (actions.Find(action) is not { } known)
            {
                if (newer) contents.UnknownActions.Add((device, action, list.Clone()));
                else contents.Problems.Add($"\"{where}\": no such action; it is ignored");
                continue;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                contents.Problems.Add($"\"{where}\" is not a list of names: {Printable(list.GetRawText())}; its defaults stay");
                continue;
            }
            var slots = new InputBinding?[ActionMap.SlotsPerDevice];
            int index = 0;
            foreach (JsonElement item in list.EnumerateArray())
            {
                if (index >= ActionMap.SlotsPerDevice)
                {
                    contents.Problems.Add($"\"{where}\" has more than {ActionMap.SlotsPerDevice} names; the rest are ignored");
                    break;
                }
                int slot = index++;
                if (item.ValueKind == JsonValueKind.Null) continue;
                if (item.ValueKind != JsonValueKind.String || !InputBinding.TryParse(device, item.GetString()!, out InputBinding? binding))
                {
                    // a newer game may know more keys: this one leaves the slot empty
                    if (!newer) contents.Problems.Add($"\"{where}\": {Printable(item.GetRawText())} is no {(device == InputDevice.Keyboard ? "key" : "pad button")} name; the slot stays empty");
                    continue;
                }
                if (Array.IndexOf(slots, binding) >= 0)
                {
                    contents.Problems.Add($"\"{where}\" names {binding.Value.Name} twice; once is kept");
                    continue;
                }
                slots[slot] = binding;
            }
            contents.Bindings.Add((known.Name, device, slots));
        }
    }

    // the members of an object; a name given twice, or one that is no valid text, is left out with a line
    private static List<(string Name, JsonElement Value)> Members(JsonElement obj, string prefix, List<string> problems)
    {
        var members = new List<(string, JsonElement)>();
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException)
            {
                problems.Add($"a name in \"{prefix.TrimEnd('.')}\" is not valid text; it is ignored");
                continue;
            }
            if (members.FindIndex(m => m.Item1 == name) is int at and >= 0)
            {
                members.RemoveAt(at);
                twice.Add(name);
                continue;
            }
            if (twice.Contains(name)) continue;
            members.Add((name, p.Value));
        }
        foreach (string name in twice) problems.Add($"{Quoted(prefix + name)} is written twice; neither is taken");
        return members;
    }

    private static string? ReadWindowMode(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: false, out WindowMode m) && Enum.IsDefined(m) && char.IsAsciiLetter(v.GetString()![0])
            ? null : $"is none of {string.Join(", ", Enum.GetNames<WindowMode>())}";

    private static string? ReadResolution(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && ParseSize(v.GetString()!) is not null
            ? null : $"is not a size from {UserSettings.MinWidth}x{UserSettings.MinHeight} to {UserSettings.MaxSide}x{UserSettings.MaxSide}";

    private static string? ReadFrameCap(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int cap) && (cap == 0 || cap is >= UserSettings.MinFrameCap and <= UserSettings.MaxFrameCap)
            ? null : $"is neither 0 (no cap) nor a number from {UserSettings.MinFrameCap} to {UserSettings.MaxFrameCap}";

    /// <summary>"1920x1080" within the window's limits, else null.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        int x = text.IndexOf('x');
        if (x <= 0) return null;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w is < UserSettings.MinWidth or > UserSettings.MaxSide || h is < UserSettings.MinHeight or > UserSettings.MaxSide) return null;
        return (w, h);
    }

    private static SettingEntry Percent(string name, int min, int max, Func<UserSettings, int> get, Action<UserSettings, int> set) =>
        new(name, s => Number(get(s)), (s, v) => set(s, v.GetInt32()),
            v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max ? null : $"is not a whole number from {min} to {max}");

    private static SettingEntry Switch(string name, Func<UserSettings, bool> get, Action<UserSettings, bool> set) =>
        new(name, s => get(s) ? "true" : "false", (s, v) => set(s, v.GetBoolean()),
            v => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "is neither true nor false");

    /// <summary>Says what was left out, one line each (a file edited badly says the first dozen and counts the rest).</summary>
    internal static void Report(List<string> problems, GameLog log)
    {
        for (int i = 0; i < problems.Count && i < MaxLines; i++) log.Error($"Settings: {problems[i]}.");
        if (problems.Count > MaxLines) log.Error($"Settings: and {problems.Count - MaxLines} more that were left out.");
    }

    private static string Quoted(string name) => "\"" + Printable(name) + "\"";

    // hostile text stays on one log line and short
    private static string Printable(string text) => LogText.Shortened(text, MaxQuotedChars);

    #endregion

    #region Writing

    /// <summary>The file's text for the settings as they stand, with what a newer game wrote kept as it was.</summary>
    public static byte[] Write(UserSettings settings, ActionMap actions, Contents? kept)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(VersionName, kept?.NewerVersion ?? Version);
            foreach (SettingEntry e in Entries)
            {
                w.WritePropertyName(e.Name);
                w.WriteRawValue(e.Json(settings));
            }
            if (kept is not null)
                foreach (var (name, value) in kept.UnknownSettings)
                {
                    w.WritePropertyName(name);
                    value.WriteTo(w);
                }
            foreach (var (name, device) in Devices)
            {
                w.WriteStartObject(name);
                foreach (InputAction a in actions.Actions)
                {
                    if (actions.IsDefault(a.Name, device)) continue;
                    w.WriteStartArray(a.Name);
                    int last = ActionMap.SlotsPerDevice - 1;
                    while (last >= 0 && actions.Get(a.Name, device, last) is null) last--;
                    for (int s = 0; s <= last; s++)
                    {
                        if (actions.Get(a.Name, device, s) is { } b) w.WriteStringValue(b.Name);
                        else w.WriteNullValue();
                    }
                    w.WriteEndArray();
                }
                if (kept is not null)
                    foreach (var (d, action, value) in kept.UnknownActions)
                    {
                        if (d != device) continue;
                        w.WritePropertyName(action);
                        value.WriteTo(w);
                    }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Every setting as its name and JSON value, in the file's order.</summary>
    public static IReadOnlyList<(string Name, string Json)> Scalars(UserSettings settings)
    {
        var list = new List<(string, string)>(Entries.Length);
        foreach (SettingEntry e in Entries) list.Add((e.Name, e.Json(settings)));
        return list;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Quote(string text) => JsonSerializer.Serialize(text);

    #endregion
}
