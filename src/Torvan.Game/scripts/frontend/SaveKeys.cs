namespace Torvan.Game;

/// <summary>
/// Every key the game saves, with what an untouched install reads and the range the writers keep. Readers that
/// index arrays go through <see cref="Read(Torvan.Engine.Prefs, SaveKey, int)"/>, so a hand-edited file can never
/// index outside an array.
/// </summary>
public static class SaveKeys
{
    public static readonly SaveKey Torvan = new("Torvan", 0, 0, int.MaxValue);             // selected hero; upper bound is the hero count
    public static readonly SaveKey TorvanEarning = new("TorvanEarning", 0, 0, int.MaxValue);
    public const string TorvanUnlockPrefix = "TorvanUnlock";                               // followed by the hero index in decimal
    public static readonly SaveKey TorvanUnlockedLv = new("TorvanUnlockedLv", 0, 1, Levels);
    public static readonly SaveKey HeroLevel = new("HeroLevel", 0, 0, Levels - 1);
    public static readonly SaveKey IsFirst = new("IsFirst", 0, 0, 1);
    public static readonly SaveKey Introui = new("introui", 0, 0, 1);
    public static readonly SaveKey DoubleRe = new("double_re", 0, 0, 1);
    public static readonly SaveKey Reward = new("reward", 0, 0, 1);
    public static readonly SaveKey Music = new("music", 0, 0, 2);                          // 1 on, 2 off, 0 untouched
    public static readonly SaveKey Sound = new("sound", 0, 0, 2);
    public static readonly SaveKey Quality = new("quality", 0, 0, 3);                      // 1 low, 2 medium, 3 high, 0 untouched

    public const int Levels = 5;

    /// <summary>"TorvanUnlock" followed by the hero index, e.g. TorvanUnlock12.</summary>
    public static string TorvanUnlock(int hero) => TorvanUnlockPrefix + hero.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The saved value, moved to the nearest value the game could have written: the absent value as it is, else
    /// inside [Min, min(Max, <paramref name="upperBound"/>)] (the bound is inclusive).
    /// </summary>
    public static int Read(Torvan.Engine.Prefs prefs, SaveKey key, int upperBound = int.MaxValue)
    {
        int value = prefs.GetInt(key.Name);
        // "nothing chosen yet" drives the first-run set-ups, so it must not be moved into the range
        if (value == key.Absent) return value;
        return prefs.GetInt(key.Name, key.Min, Math.Max(key.Min, Math.Min(key.Max, upperBound)));
    }

    /// <summary>An index into an array of <paramref name="length"/> entries, from a saved key: always in [0, length − 1].</summary>
    public static int ReadIndex(Torvan.Engine.Prefs prefs, SaveKey key, int length)
    {
        // an empty array has no index to fall back to; that is a scene fault, not a save-file one
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        return prefs.GetInt(key.Name, 0, length - 1);
    }
}

/// <summary>A saved integer: its exact key, the value an absent key reads, and the range the game writes.</summary>
public sealed record SaveKey(string Name, int Absent, int Min, int Max)
{
    public static implicit operator string(SaveKey key) => key.Name;
    public override string ToString() => Name;
}
