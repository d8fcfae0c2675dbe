using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Sound clips named in a behaviour's fields must be registered, so a typo fails the scene's load.</summary>
internal static class ClipNames
{
    /// <summary>"Field: why" for the first of the named clips that no registry entry has; null when all are known.</summary>
    public static string? Check(Runtime runtime, params (string Field, string Clip)[] clips)
    {
        foreach (var (field, clip) in clips)
            if (clip.Length > 0 && runtime.Audio.Clips.Find(clip) is null)
                return $"{field}: no sound clip '{clip}' (registered: {string.Join(", ", runtime.Audio.Clips.Names.Order(StringComparer.Ordinal))})";
        return null;
    }
}
