using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Torvan.Engine;

/// <summary>
/// The state of a running game written out to the last bit: the scene and the clock, every saved integer, and
/// every object's place in the hierarchy, its activity, position and rotation. Two runs that agree here agree
/// as far as anyone can see; a replay that reproduced its session ends on the digest the session ended on.
/// </summary>
public static class StateSnapshot
{
    public static List<string> Lines(Runtime runtime)
    {
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"scene {runtime.Scenes.Current} frame {runtime.Clock.FrameCount} time {runtime.Clock.TimeExact:R}"),
        };
        foreach (var (key, value) in runtime.Prefs.All.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"saved {key} {value}"));
        foreach (SceneObject root in runtime.Roots) Add(lines, root, root.Name);
        return lines;
    }

    /// <summary>A short fingerprint of <see cref="Lines"/>, for a log line.</summary>
    public static string Digest(Runtime runtime)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', Lines(runtime))));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }

    private static void Add(List<string> lines, SceneObject obj, string path)
    {
        Transform t = obj.Transform;
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"{path} {(obj.ActiveSelf ? "on" : "off")} {t.LocalPosition.X:R} {t.LocalPosition.Y:R} {t.LocalPosition.Z:R} {t.LocalRotation.X:R} {t.LocalRotation.Y:R} {t.LocalRotation.Z:R} {t.LocalRotation.W:R}"));
        foreach (Transform child in t.Children) Add(lines, child.SceneObject, path + "/" + child.SceneObject.Name);
    }
}
