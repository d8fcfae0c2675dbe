using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Torvan.Raylib.UI;

/// <summary>
/// The UI's TrueType faces: the system's sans-serif (regular and bold), found through fontconfig or the usual font
/// folders, rasterised at the exact pixel size each text is drawn at, so letters stay smooth at any window size.
/// Raylib's built-in pixel font stands in only when no face can be loaded.
/// </summary>
public static class UiFonts
{
    private const int CacheLimit = 48;                 // rasterised sizes kept; a resize brings new ones
    private const int FontConfigTimeout = 2000;        // milliseconds the font lookup may take
    private const int MinPixels = 6, MaxPixels = 256;  // sizes that are rasterised; others are clamped

    // the usual homes of a sans-serif face, regular and bold, when fontconfig is not there to ask
    private static readonly (string Regular, string Bold)[] KnownFaces =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
    ];

    // printable ASCII, Latin-1 and the few typographic marks the game's texts use (the arrows name the arrow keys)
    private static readonly int[] Codepoints = BuildCodepoints();

    private static readonly Dictionary<(bool Bold, int Size), Font> Loaded = new();
    private static string? _regular, _bold;
    private static bool _searched;

    /// <summary>The face files in use, for the log; empty when the built-in font stands in.</summary>
    public static string Describe() => _regular is null ? "" : _bold is null || _bold == _regular ? _regular : $"{_regular} and {_bold}";

    /// <summary>
    /// Looks the faces up once, before the first text is drawn (the window does it while the first scene loads:
    /// asking fontconfig takes a few hundredths of a second).
    /// </summary>
    public static void Find()
    {
        if (_searched) return;
        _searched = true;
        _regular = FontConfig("sans-serif") ?? FirstExisting(static f => f.Regular);
        _bold = FontConfig("sans-serif:bold") ?? FirstExisting(static f => f.Bold) ?? _regular;
    }

    /// <summary>Says in the log which faces <see cref="Find"/> chose.</summary>
    public static void LogChoice(GameLog log)
    {
        if (_regular is null) log.Info("No TrueType sans-serif font found: the UI uses the built-in pixel font.");
        else log.Info($"UI font: {Describe()}");
    }

    public static void Draw(string text, float x, float y, int size, bool bold, RlColor color) =>
        DrawTextEx(Get(size, bold), text, new Vector2(x, y), size, Spacing(size), color);

    public static float Measure(string text, int size, bool bold) =>
        MeasureTextEx(Get(size, bold), text, size, Spacing(size)).X;

    /// <summary>Frees every rasterised size (the window is closing, or the cache is full).</summary>
    public static void Unload()
    {
        foreach (Font f in Loaded.Values) UnloadFont(f);
        Loaded.Clear();
    }

    // the built-in font is drawn with a gap between letters; a TrueType face carries its own
    private static float Spacing(int size) => _regular is null ? MathF.Max(1f, size / 10f) : 0f;

    private static Font Get(int size, bool bold)
    {
        string? path = bold ? _bold : _regular;
        if (path is null) return GetFontDefault();
        size = Math.Clamp(size, MinPixels, MaxPixels);
        if (Loaded.TryGetValue((bold, size), out Font font)) return font;
        if (Loaded.Count >= CacheLimit) Unload();
        font = LoadFontEx(path, size, Codepoints, Codepoints.Length);
        // raylib hands back its built-in font when a face cannot be read
        if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            // a face that does not load is given up for good, with the built-in font in its place
            if (bold) _bold = _regular == path ? null : _regular;
            else _regular = null;
            return Get(size, bold);
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Loaded[(bold, size)] = font;
        return font;
    }

    private static string? FirstExisting(Func<(string Regular, string Bold), string> pick)
    {
        foreach (var face in KnownFaces)
            if (File.Exists(pick(face))) return pick(face);
        return null;
    }

    // fontconfig's choice for a pattern, as a path to a TrueType or OpenType file, or null
    private static string? FontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        var start = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using Process? process = Process.Start(start);
            if (process is null) return null;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(FontConfigTimeout))
            {
                process.Kill();
                return null;
            }
            string path = output.Result.Trim();
            string extension = Path.GetExtension(path).ToLowerInvariant();
            return process.ExitCode == 0 && extension is ".ttf" or ".otf" && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        return list.ToArray();
    }
}
