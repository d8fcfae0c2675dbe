/*
 * Follows saved integers through their life: SetInt changes memory at once, the next Step writes
 * them out, and a second runtime or a fresh FilePrefsStore on the same folder reads them back.
 * Most tests launch through Hosts.New. Those that need to break a save build a Runtime on a
 * FilePrefsStore they keep hold of and throw from its BeforeReplace hook, and one counts saves
 * with a MemoryPrefsStore. The last class checks that a data folder alone is enough to get saving.
 */
using System.Text;

namespace Torvan.Engine.Tests;

public class PrefsTests
{
    /// <summary>
    /// The caller keeps the store and the log, so it can set BeforeReplace between steps and read
    /// the errors afterwards.
    /// </summary>
    private static Runtime RuntimeOn(FilePrefsStore store, MemoryLogSink log) =>
        new(new RuntimeOptions { PrefsStore = store, LogSinks = [log] });

    [Fact]
    public void AbsentKey_ReadsZero()
    {
        using var dir = new TempDir();
        using HeadlessHost host = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(0, host.Runtime.Prefs.GetInt("Torvan"));
        Assert.Equal(0, host.Runtime.Prefs.GetInt("torvan"));
        // Comes after the reads on purpose: reading an absent key must not create it.
        Assert.False(host.Runtime.Prefs.HasKey("Torvan"));
    }

    [Fact]
    public void Write_IsVisibleAtOnce_OnDiskBeforeTheFrameEnds_AndSurvivesANewRuntime()
    {
        using var dir = new TempDir();
        using (HeadlessHost host = Hosts.New(dataDirectory: dir.Path))
        {
            host.Runtime.Prefs.SetInt("TorvanEarning", 1500);
            host.Runtime.Prefs.SetInt("TorvanUnlock12", 1);
            host.Runtime.Prefs.SetInt("Negative", -7);
            Assert.Equal(1500, host.Runtime.Prefs.GetInt("TorvanEarning"));
            host.Step();
            // Read while the first host is still alive, so the write must have come from Step and
            // not from disposal.
            Assert.Equal(1500, new FilePrefsStore(dir.Path).Load()["TorvanEarning"]);
        }

        using HeadlessHost next = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(1500, next.Runtime.Prefs.GetInt("TorvanEarning"));
        Assert.Equal(1, next.Runtime.Prefs.GetInt("TorvanUnlock12"));
        Assert.Equal(-7, next.Runtime.Prefs.GetInt("Negative"));
        Assert.Empty(next.Log.Errors);
    }

    /// <summary>
    /// An array and a bare number are valid JSON, but the top level has to be an object. An empty
    /// file counts as unreadable too, not as a map without keys.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("half an object", "{\"Torvan\": 2, \"TorvanEar")]
    [InlineData("an array", "[1, 2, 3]")]
    [InlineData("a number", "42")]
    [InlineData("binary", "\u0000\u00ff\u00fe\u0013\u0001garbage\u0007")]
    public void UnreadableFile_IsKeptAside_AndTheGameStartsFresh_WithOneErrorLine(string what, string content)
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "prefs.json");
        byte[] bytes = what == "binary" ? Encoding.Latin1.GetBytes(content) : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(file, bytes);

        using (HeadlessHost host = Hosts.New(dataDirectory: dir.Path))
        {
            Assert.Equal(0, host.Runtime.Prefs.GetInt("Torvan"));
            Assert.Empty(host.Runtime.Prefs.All);
            string error = Assert.Single(host.Log.Errors);
            string aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            Assert.Contains(Path.GetFileName(aside), error);
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            // The bad file is moved, not copied, which leaves its name free for the next save.
            Assert.False(File.Exists(file));

            host.Runtime.Prefs.SetInt("Torvan", 1);
            host.Step();
        }

        using HeadlessHost next = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(1, next.Runtime.Prefs.GetInt("Torvan"));
        Assert.Empty(next.Log.Errors);
    }

    [Fact]
    public void FileWithAByteOrderMark_IsRead()
    {
        using var dir = new TempDir();
        // EF BB BF is the UTF-8 byte order mark. It is not part of the JSON text, so the loader
        // has to skip it.
        File.WriteAllBytes(Path.Combine(dir.Path, "prefs.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"HeroLevel\": 3}")]);
        using HeadlessHost host = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(3, host.Runtime.Prefs.GetInt("HeroLevel"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void FailedReplace_LeavesTheOldFile_SaysSoOnce_AndWritesTheNewValueWhenItWorksAgain()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        var store = new FilePrefsStore(dir.Path);
        using (Runtime runtime = RuntimeOn(store, log))
        {
            // Puts a whole file with the value 1 in place first, so that the failing save has
            // something to preserve.
            runtime.Prefs.SetInt("HeroLevel", 1);
            runtime.Step(0.02f);

            string? oldAtReplace = null, newAtReplace = null;
            // Runs once the temporary file is written and before it takes the final name, so both
            // can be read here. The exception then plays a swap that failed.
            store.BeforeReplace = () =>
            {
                oldAtReplace = File.ReadAllText(store.FilePath);
                newAtReplace = File.ReadAllText(store.FilePath + ".tmp");
                throw new IOException("disk full");
            };
            runtime.Prefs.SetInt("HeroLevel", 2);
            // Five frames pass with the save still failing, to show that the error is logged once
            // and not once a frame.
            for (int i = 0; i < 5; i++) runtime.Step(0.02f);

            // at the moment of the swap both files are whole: a crash there leaves one or the other
            Assert.Equal(1, new FilePrefsStore(dir.Path).Load()["HeroLevel"]);
            Assert.Contains("\"HeroLevel\": 1", oldAtReplace);
            Assert.Contains("\"HeroLevel\": 2", newAtReplace);
            // Memory stays ahead of the disk: the game goes on with 2 while the file still says 1.
            Assert.Equal(2, runtime.Prefs.GetInt("HeroLevel"));
            Assert.Contains("disk full", Assert.Single(log.Errors));

            store.BeforeReplace = null;
            // Nothing is set again here. The unsaved change has to stay pending through the
            // failures for this step to write it.
            runtime.Step(0.02f);
            Assert.Equal(2, new FilePrefsStore(dir.Path).Load()["HeroLevel"]);
        }
    }

    /// <summary>
    /// A type of its own, so Assert.Throws can be met by nothing but the hook. Unlike the
    /// IOException above, it has to leave Step rather than be logged.
    /// </summary>
    private sealed class Crash : Exception;

    [Fact]
    public void CrashBeforeTheSwap_LeavesTheOldValue_ForTheNextLaunch()
    {
        using var dir = new TempDir();
        var store = new FilePrefsStore(dir.Path);
        // a process that dies is never disposed: nothing runs after the crash
        Runtime crashed = RuntimeOn(store, new MemoryLogSink());
        crashed.Prefs.SetInt("TorvanUnlockedLv", 3);
        // Saves 3 as the old value before the hook is set.
        crashed.Step(0.02f);
        store.BeforeReplace = () => throw new Crash();
        crashed.Prefs.SetInt("TorvanUnlockedLv", 4);
        Assert.Throws<Crash>(() => crashed.Step(0.02f));

        var log = new MemoryLogSink();
        using Runtime next = RuntimeOn(new FilePrefsStore(dir.Path), log);
        Assert.Equal(3, next.Prefs.GetInt("TorvanUnlockedLv"));
        // Lines, not just Errors: the launch after the crash has nothing at all to say.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The value is clamped on reading: -5 in 0..4 gives 0, 9 gives 4, and the ends of int give the
    /// ends of the range.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 4, 2)]
    [InlineData(-5, 0, 4, 0)]
    [InlineData(9, 0, 4, 4)]
    [InlineData(int.MinValue, 1, 5, 1)]
    [InlineData(int.MaxValue, 1, 5, 5)]
    public void GetIntInARange_FallsBackToTheNearestValidValue(int stored, int min, int max, int expected)
    {
        using HeadlessHost host = Hosts.New();
        host.Runtime.Prefs.SetInt("HeroLevel", stored);
        Assert.Equal(expected, host.Runtime.Prefs.GetInt("HeroLevel", min, max));
        // The plain read still gives the stored number, so the clamp does not write back.
        Assert.Equal(stored, host.Runtime.Prefs.GetInt("HeroLevel"));
    }

    [Fact]
    public void GetIntInARange_OfAnAbsentKey_GivesTheNearestValidValueToZero()
    {
        using HeadlessHost host = Hosts.New();
        // An absent key reads as 0, which is then clamped to 1..5 and gives 1.
        Assert.Equal(1, host.Runtime.Prefs.GetInt("TorvanUnlockedLv", 1, 5));
        // A minimum above the maximum is refused, even for a key that does not exist.
        Assert.Throws<ArgumentException>(() => host.Runtime.Prefs.GetInt("x", 3, 2));
    }

    [Fact]
    public void UnchangedWrite_DoesNotTouchTheStore()
    {
        var store = new MemoryPrefsStore();
        using var runtime = new Runtime(new RuntimeOptions { PrefsStore = store });
        runtime.Prefs.SetInt("sound", 1);
        runtime.Step(0.02f);
        runtime.Prefs.SetInt("sound", 1);
        runtime.Step(0.02f);
        // The first write costs one save. The second sets the value already held, so its step has
        // nothing to write.
        Assert.Equal(1, store.SaveCount);
    }
}

/// <summary>
/// Covers the choice of store when the options name a folder and no PrefsStore.
/// </summary>
public class PrefsStoreChoiceTests
{
    [Fact]
    public void RuntimeWithADataFolder_SavesThere_EvenWithoutAStoreGiven()
    {
        using var dir = new TempDir();
        using (var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir.Path }))
        {
            runtime.Prefs.SetInt("introui", 1);
            runtime.Step(0.02f);
        }
        // Built after the first runtime is disposed, so the folder is the one thing the two share.
        using var next = new Runtime(new RuntimeOptions { DataDirectory = dir.Path });
        Assert.Equal(1, next.Prefs.GetInt("introui"));
    }
}
