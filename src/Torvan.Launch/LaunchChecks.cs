using Torvan.Engine;

namespace Torvan.Launch;

/// <summary>
/// What can be found wrong with a launch before a window opens or a frame runs, each said in one line: a file the
/// run is to write that it could not write, a scene that is not there.
/// </summary>
public static class LaunchChecks
{
    /// <summary>
    /// Why <paramref name="path"/>, given to <paramref name="option"/>, could not be written at the end of the run;
    /// null when it can. Makes its folder when it is missing, and leaves an existing file as it was.
    /// </summary>
    public static string? OutputFileProblem(string option, string path, string? extension = null)
    {
        string shown = OneLine(path);
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} {shown}: not a file path ({OneLine(e.Message)})";
        }
        FileKind kind = DurableFiles.KindOf(full);
        switch (kind)
        {
            case FileKind.Directory: return $"{option} {shown} is a folder";
            case FileKind.Special: return $"{option} {shown} is not a regular file (a device, a pipe or a socket)";
            case FileKind.Unknown: return $"{option} {shown} cannot be examined";
        }
        if (extension is not null && !full.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            return $"{option} writes a {extension[1..].ToUpperInvariant()} file; {shown} does not end in {extension}";
        string folder = Path.GetDirectoryName(full) ?? full;
        switch (DurableFiles.KindOf(folder))
        {
            case FileKind.Regular or FileKind.Special: return $"{option} {shown}: its folder {OneLine(folder)} is a file";
            case FileKind.Unknown: return $"{option} {shown}: its folder {OneLine(folder)} cannot be examined";
            case FileKind.Missing:
                try { Directory.CreateDirectory(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return $"{option} {shown}: its folder {OneLine(folder)} cannot be made ({OneLine(e.Message)})";
                }
                break;
        }
        // one trial write finds what no look at the path can: permissions, a read-only disk, a name too long
        try
        {
            if (kind == FileKind.Regular) new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            else new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {shown} cannot be written ({OneLine(e.Message)})";
        }
        return null;
    }

    /// <summary>The file outputs the options ask for, checked before anything starts; throws <see cref="LaunchException"/>.</summary>
    public static void CheckOutputs(CommandLine options)
    {
        if (options.Screenshot is { } shot && OutputFileProblem("--screenshot", shot, ".png") is { } shotProblem)
            throw new LaunchException(shotProblem);
        if (options.Record is { } record && OutputFileProblem("--record", record) is { } recordProblem)
            throw new LaunchException(recordProblem);
    }

    /// <summary>Every scene the session will load by name exists; otherwise one line listing the ones there are.</summary>
    public static void CheckScenes(Runtime runtime, CommandLine options, InputReplay? replay)
    {
        IEnumerable<string> wanted = replay?.Scenes ?? [options.Scene ?? Torvan.Game.SceneNames.Splash];
        foreach (string scene in wanted)
        {
            if (runtime.Scenes.Exists(scene)) continue;
            string known = string.Join(", ", runtime.Scenes.Names());
            throw new LaunchException(replay is null
                ? $"no scene \"{OneLine(scene)}\"; the scenes are {known}"
                : $"the replay loads the scene \"{OneLine(scene)}\", which this game does not have; the scenes are {known}");
        }
    }

    // what a user typed is shown back on one line
    public static string OneLine(string text) => string.Concat(text.Select(c => LogText.IsUnsafe(c) ? '?' : c));
}

/// <summary>A launch that cannot go on: the program says why in one line and exits with code 1.</summary>
public sealed class LaunchException : Exception
{
    public LaunchException(string message) : base(message) { }
    public LaunchException(string message, Exception inner) : base(message, inner) { }
}
