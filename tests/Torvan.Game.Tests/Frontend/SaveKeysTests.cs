/*
 * Pins how SaveKeys reads saved numbers and names its keys. Each reading test fills an in-memory
 * Prefs through PrefsWith, using the literal key, and reads it back through SaveKeys, so a stored
 * value outside the range has to come back as the nearest allowed one.
 */
using Torvan.Engine;

namespace Torvan.Game.Tests;

public class SaveKeysTests
{
    /// <summary>
    /// A null value leaves the key absent, which is not the same case as a stored 0.
    /// </summary>
    private static Prefs PrefsWith(string key, int? value)
    {
        var prefs = new Prefs(new MemoryPrefsStore(), new GameLog([]));
        if (value is { } v) prefs.SetInt(key, v);
        return prefs;
    }

    /// <summary>
    /// Values below 0 give 0 and values past the end give length - 1: 99 with four entries reads 3,
    /// and 7 with one entry reads 0.
    /// </summary>
    [Theory]
    [InlineData(null, 4, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(4, 4, 3)]
    [InlineData(99, 4, 3)]
    [InlineData(-1, 4, 0)]
    [InlineData(int.MinValue, 4, 0)]
    [InlineData(int.MaxValue, 4, 3)]
    [InlineData(7, 1, 0)]
    public void ReadIndex_NeverLeavesTheArray_AndFallsBackToTheNearestEntry(int? stored, int length, int expected)
    {
        Prefs prefs = PrefsWith("Torvan", stored);
        int index = SaveKeys.ReadIndex(prefs, SaveKeys.Torvan, length);
        Assert.InRange(index, 0, length - 1);
        Assert.Equal(expected, index);
    }

    /// <summary>
    /// With no entries there is no valid index to fall back to, so the call throws instead of
    /// returning 0.
    /// </summary>
    [Fact]
    public void ReadIndex_IntoAnEmptyArray_IsRefused()
    {
        Prefs prefs = PrefsWith("Torvan", 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveKeys.ReadIndex(prefs, SaveKeys.Torvan, 0));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    [InlineData(-2, 1)]
    public void Read_KeepsTheAbsentValue_AndMovesOthersIntoTheRange(int? stored, int expected)
    {
        // 0 means the level select was never shown: it must stay 0 so the first visit can write 1
        Prefs prefs = PrefsWith("TorvanUnlockedLv", stored);
        Assert.Equal(expected, SaveKeys.Read(prefs, SaveKeys.TorvanUnlockedLv));
    }

    /// <summary>
    /// Levels count from 0, so 9 comes back as 4 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(9, 4)]
    [InlineData(-1, 0)]
    public void Read_HeroLevel_StaysInsideTheFiveLevels(int stored, int expected)
    {
        Prefs prefs = PrefsWith("HeroLevel", stored);
        Assert.Equal(expected, SaveKeys.Read(prefs, SaveKeys.HeroLevel));
    }

    [Theory]
    [InlineData(0, "TorvanUnlock0")]
    [InlineData(3, "TorvanUnlock3")]
    [InlineData(12, "TorvanUnlock12")]
    public void TorvanUnlock_IsThePrefixFollowedByTheIndexInDecimal(int hero, string key)
    {
        Assert.Equal(key, SaveKeys.TorvanUnlock(hero));
    }

    /// <summary>
    /// Saved data is found by these strings, so renaming one would make existing saves read as
    /// absent. They are written out here so that such a change fails.
    /// </summary>
    [Fact]
    public void Keys_AreTheGamesExactStrings()
    {
        Assert.Equal(
            ["Torvan", "TorvanEarning", "TorvanUnlockedLv", "HeroLevel", "IsFirst", "introui", "double_re", "reward", "music", "sound", "quality"],
            new[] { SaveKeys.Torvan, SaveKeys.TorvanEarning, SaveKeys.TorvanUnlockedLv, SaveKeys.HeroLevel, SaveKeys.IsFirst, SaveKeys.Introui,
                SaveKeys.DoubleRe, SaveKeys.Reward, SaveKeys.Music, SaveKeys.Sound, SaveKeys.Quality }.Select(k => k.Name));
    }
}
