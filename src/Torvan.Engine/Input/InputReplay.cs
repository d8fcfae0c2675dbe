using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Torvan.Engine;

/// <summary>
/// A recorded session read back from its file, checked line by line before anything runs: played into a fresh
/// runtime with the same seed and saved state, it runs frame for frame as the recorded one did. A recording that
/// was cut short (the game crashed or was killed) plays up to its last whole frame.
/// </summary>
public sealed class InputReplay
{
    /// <summary>About six hours of play at 60 frames per second.</summary>
    public const long MaxFileBytes = 64L << 20;

    public const int MaxLineChars = 4096;
    public const int MaxSavedKeys = 4096;

    private readonly List<(string? Load, InputFrame? Frame)> _entries;

    private InputReplay(int seed, Dictionary<string, int> saved, List<(string, string)> settings, List<(string?, InputFrame?)> entries, int frames, bool cutShort)
    {
        Seed = seed;
        SavedAtStart = saved;
        SettingsAtStart = settings;
        _entries = entries;
        FrameCount = frames;
        CutShort = cutShort;
    }

    public int Seed { get; }

    /// <summary>The saved integers the recorded run started from.</summary>
    public IReadOnlyDictionary<string, int> SavedAtStart { get; }

    /// <summary>The player's settings the recorded run started with, by name with their JSON values (none in a version 1 file).</summary>
    public IReadOnlyList<(string Name, string Json)> SettingsAtStart { get; }

    /// <summary>The settings file a replay's runtime starts from: the recorded settings, and the defaults for the rest.</summary>
    public byte[] SettingsText()
    {
        var json = new StringBuilder("{");
        foreach (var (name, value) in SettingsAtStart)
        {
            if (json.Length > 1) json.Append(',');
            json.Append(System.Text.Json.JsonSerializer.Serialize(name)).Append(':').Append(value);
        }
        return Encoding.UTF8.GetBytes(json.Append('}').ToString());
    }

    public int FrameCount { get; }

    /// <summary>The file ends without its closing line: the recorded run did not end cleanly.</summary>
    public bool CutShort { get; }

    /// <summary>The scene the host loaded first.</summary>
    public string FirstScene => _entries[0].Load!;

    /// <summary>Every scene the replay loads, each once, in the order of their first load.</summary>
    public IReadOnlyList<string> Scenes => _entries.Where(e => e.Load is not null).Select(e => e.Load!).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Reads a replay file; a file that is not one throws <see cref="ReplayFileException"/> with one line saying why, naming the file as given.</summary>
    public static InputReplay Load(string path)
    {
        string name = Printable(path);
        switch (DurableFiles.KindOf(path))
        {
            case FileKind.Regular: break;
            case FileKind.Missing: throw new ReplayFileException($"{name}: no such file");
            case FileKind.Directory: throw new ReplayFileException($"{name}: a folder, not a replay file");
            default: throw new ReplayFileException($"{name}: not a regular file");
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            if (stream.Length > MaxFileBytes) throw new ReplayFileException($"{name}: larger than {MaxFileBytes >> 20} MiB");
            // it may grow while it is read (a recording still running): one byte past the limit is enough to know
            bytes = new byte[stream.Length + 1];
            int total = 0;
            for (int n; total < bytes.Length && (n = stream.Read(bytes, total, bytes.Length - total)) > 0;) total += n;
            if (total > MaxFileBytes) throw new ReplayFileException($"{name}: larger than {MaxFileBytes >> 20} MiB");
            Array.Resize(ref bytes, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{name}: cannot be read: {e.Message}");
        }
        return Parse(bytes, name);
    }

    /// <summary>Reads the bytes of a replay file named <paramref name="name"/> in messages.</summary>
    public static InputReplay Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length > MaxFileBytes) throw new ReplayFileException($"{name}: larger than {MaxFileBytes >> 20} MiB");
        if (bytes.Length == 0) throw new ReplayFileException($"{name}: empty, not a replay file");
        if (!Utf8.IsValid(bytes)) throw new ReplayFileException($"{name}: not UTF-8 text, not a replay file");
        return new Reader(name).Read(bytes);
    }

    /// <summary>
    /// Starts playing into <paramref name="runtime"/>, which must have been made with this replay's seed and saved
    /// state and have run nothing yet.
    /// </summary>
    public ReplayPlayer Play(Runtime runtime)
    {
        if (runtime.Options.Seed != Seed)
            throw new InvalidOperationException($"The runtime's seed is {runtime.Options.Seed}; the replay was recorded with {Seed}.");
        if (runtime.Clock.FrameCount > 0 || runtime.Scenes.Current is not null)
            throw new InvalidOperationException("A replay plays into a runtime that has run no frame and loaded no scene.");
        if (runtime.Prefs.All.Count != SavedAtStart.Count
            || runtime.Prefs.All.Any(kv => !SavedAtStart.TryGetValue(kv.Key, out int v) || v != kv.Value))
            throw new InvalidOperationException("The runtime's saved state is not the one the replay starts from.");
        return new ReplayPlayer(runtime, _entries, FrameCount);
    }

    // a file name is shown in a one-line message
    private static string Printable(string text) =>
        string.Concat(text.Select(c => LogText.IsUnsafe(c) ? '?' : c));

    private sealed class Reader(string name)
    {
        private readonly Dictionary<string, int> _saved = new(StringComparer.Ordinal);
        private readonly List<(string, string)> _settings = new();
        private int _version;
        private readonly List<(string?, InputFrame?)> _entries = new();
        private readonly Dictionary<string, IReadOnlyList<string>> _names = new(StringComparer.Ordinal);
        private int _line;
        private int? _seed;
        private int _frames;
        private int? _end;
        private int _endLine;

        public InputReplay Read(ReadOnlySpan<byte> bytes)
        {
            // a crash mid-write leaves a last line without its line break: everything before it is whole
            int lastBreak = bytes.LastIndexOf((byte)'\n');
            bool torn = lastBreak < bytes.Length - 1;
            ReadOnlySpan<byte> rest = lastBreak < 0 ? [] : bytes[..(lastBreak + 1)];

            _line = 1;
            int firstBreak = bytes.IndexOf((byte)'\n');
            ReadOnlySpan<byte> head = firstBreak < 0 ? bytes : bytes[..firstBreak];
            // enough of it to tell, however long it is
            string first = Decode(head[..Math.Min(head.Length, MaxLineChars)]);
            if (first != ReplayFormat.Magic && !first.StartsWith(ReplayFormat.Magic + " ", StringComparison.Ordinal))
                throw Error($"not a replay file (it does not start with \"{ReplayFormat.Magic} {ReplayFormat.Version}\")");
            if (firstBreak < 0) throw Error("cut short in its first line");

            // line by line: a big file is never held as text all at once
            for (; rest.Length > 0; _line++)
            {
                int end = rest.IndexOf((byte)'\n');
                ReadOnlySpan<byte> raw = rest[..end];
                rest = rest[(end + 1)..];
                if (raw.Length > MaxLineChars * 4) throw Error($"longer than {MaxLineChars} characters");
                string line = Decode(raw);
                if (line.Length > MaxLineChars) throw Error($"longer than {MaxLineChars} characters");
                if (_end is not null) throw Error("text after the end line");
                ReadLine(line);
            }
            if (torn && _end is not null) throw Error("text after the end line");
            if (_end is { } count && count != _frames)
            {
                _line = _endLine;
                throw Error($"the end line counts {count} frames, the file has {_frames}");
            }
            if (_entries.Count == 0) throw Error(_seed is null ? "cut short before its seed" : "cut short before its first scene: nothing to play");
            return new InputReplay(_seed!.Value, _saved, _settings, _entries, _frames, cutShort: _end is null);
        }

        // the whole file was checked to be UTF-8 already; a line break never splits a character
        private static string Decode(ReadOnlySpan<byte> raw)
        {
            if (raw.Length > 0 && raw[^1] == (byte)'\r') raw = raw[..^1];
            return Encoding.UTF8.GetString(raw);
        }

        private void ReadLine(string line)
        {
            string[] fields = line.Split(' ');
            if (_line == 1)
            {
                if (fields.Length != 2 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    throw Error($"the first line should be \"{ReplayFormat.Magic} {ReplayFormat.Version}\"");
                if (version is < ReplayFormat.FirstVersion or > ReplayFormat.Version)
                    throw Error($"a replay of version {version}; this game plays versions {ReplayFormat.FirstVersion} to {ReplayFormat.Version}");
                _version = version;
                return;
            }
            switch (fields[0])
            {
                case "seed":
                    if (_seed is not null) throw Error("a second seed line");
                    if (fields.Length != 2 || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw Error("the seed should be a 32-bit whole number");
                    _seed = seed;
                    break;
                case "saved":
                    if (_seed is null) throw Error("a saved value before the seed line");
                    if (_entries.Count > 0) throw Error("a saved value after the first scene");
                    if (fields.Length != 3) throw Error("a saved value is a key and an integer");
                    string? key = ReplayFormat.Unescape(fields[1], ReplayFormat.MaxNameChars, out string? keyError);
                    if (key is null) throw Error($"the saved key: {keyError}");
                    if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                        throw Error("the saved value should be a 32-bit whole number");
                    if (_saved.ContainsKey(key)) throw Error("a saved key given twice");
                    if (_saved.Count >= MaxSavedKeys) throw Error($"more than {MaxSavedKeys} saved keys");
                    _saved[key] = value;
                    break;
                case "setting" when _version > ReplayFormat.FirstVersion:
                    if (_seed is null) throw Error("a setting before the seed line");
                    if (_entries.Count > 0) throw Error("a setting after the first scene");
                    if (fields.Length != 3) throw Error("a setting is a name and a value");
                    string? setting = ReplayFormat.Unescape(fields[1], ReplayFormat.MaxNameChars, out string? nameError);
                    if (setting is null || setting.Length == 0) throw Error($"the setting's name: {nameError ?? "empty"}");
                    string? json = ReplayFormat.Unescape(fields[2], ReplayFormat.MaxTextChars, out string? valueError);
                    if (json is null || !IsJsonValue(json)) throw Error($"the setting's value: {valueError ?? "not a JSON value"}");
                    if (_settings.Exists(s => s.Item1 == setting)) throw Error("a setting given twice");
                    if (_settings.Count >= MaxSavedKeys) throw Error($"more than {MaxSavedKeys} settings");
                    _settings.Add((setting, json));
                    break;
                case "load":
                    if (_seed is null) throw Error("a scene before the seed line");
                    if (fields.Length != 2) throw Error("a load line names one scene");
                    string? scene = ReplayFormat.Unescape(fields[1], ReplayFormat.MaxNameChars, out string? sceneError);
                    if (scene is null || scene.Length == 0) throw Error($"the scene name: {sceneError ?? "empty"}");
                    _entries.Add((scene, null));
                    break;
                case "frame":
                    if (_entries.Count == 0) throw Error("a frame before the first scene");
                    InputFrame frame = ReplayFormat.ParseFrame(fields, _names, out string? frameError, _version) ?? throw Error(frameError!);
                    _entries.Add((null, frame));
                    _frames++;
                    break;
                case "end":
                    if (fields.Length != 2 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                        throw Error("the end line should give the number of frames");
                    _end = count;
                    _endLine = _line;
                    break;
                default:
                    throw Error(fields[0].Length == 0 ? "an empty line"
                        : _version > ReplayFormat.FirstVersion ? "a line that is none of seed, saved, setting, load, frame and end"
                        : "a line that is none of seed, saved, load, frame and end");
            }
        }

        // a number, true, false or a quoted string: what a setting's value is
        private static bool IsJsonValue(string json)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(json);
                return doc.RootElement.ValueKind is System.Text.Json.JsonValueKind.Number or System.Text.Json.JsonValueKind.String
                    or System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False;
            }
            catch (System.Text.Json.JsonException)
            {
                return false;
            }
        }

        private ReplayFileException Error(string what) => new($"{name}:{_line}: {what}");
    }
}

/// <summary>A replay file that cannot be played; the message is one line naming the file, the line and the fault.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
