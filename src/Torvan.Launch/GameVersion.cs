using System.Reflection;

namespace Torvan.Launch;

/// <summary>
/// The version this build was stamped with: the number set for the whole solution and, in a build made from a git
/// checkout, the commit it was made from ("0.1.0+1a2b3c4").
/// </summary>
public static class GameVersion
{
    private const int CommitDigits = 7;

    public static string Text { get; } = Read();

    private static string Read()
    {
        string stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "unknown";
        // the full commit hash says no more than its first digits do
        int plus = stamped.IndexOf('+');
        return plus >= 0 && stamped.Length > plus + 1 + CommitDigits ? stamped[..(plus + 1 + CommitDigits)] : stamped;
    }
}
