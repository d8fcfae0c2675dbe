/*
 * Plants something at prefs.json, or at the temporary name beside it, in a throwaway folder,
 * launches a headless host there and checks the loaded prefs, the error log and what is left on
 * disk. Cases that could block go through Within, which runs the work on another thread and gives
 * up after HangLimit. To show recovery, a test sets a key, steps the host so that it saves, and
 * reads the folder again through a second host or a fresh FilePrefsStore. The last two tests
 * exercise the folder flush directly.
 */
using System.Diagnostics;
using System.Text;

namespace Torvan.Engine.Tests;

/// <summary>
/// prefs.json as a hostile or unlucky user leaves it: not text, not a file, far too big, or a map with a few bad
/// values. None of them may stop a launch, hang it or eat the memory.
/// </summary>
public class HostileSavedStateTests
{
    // hang detection only: a healthy launch is far quicker
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// These names double as the switch keys of UnreadableFile: a name added here without an arm
    /// there throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "a key that is not UTF-8",
        "a value text that is not UTF-8",
        "one byte over a mebibyte",
        "a mebibyte of one key's digits",
        "nested a thousand deep",
    };

    /// <summary>
    /// Bytes are spliced in by hand where the case needs invalid UTF-8, since Encoding.UTF8 would
    /// not produce it from a string. FF, FE and C0 never occur in UTF-8, and ED A0 80 would encode
    /// the surrogate U+D800, which UTF-8 forbids. The digits case is over the size limit as well:
    /// 1,048,576 digits plus 12 bytes around them.
    /// </summary>
    private static byte[] UnreadableFile(string what) => what switch
    {
        "a key that is not UTF-8" => [.. Utf8("{\"Torvan\": 1, \"Tor"), 0xFF, 0xFE, 0xC0, .. Utf8("\": 2}")],
        "a value text that is not UTF-8" => [.. Utf8("{\"Torvan\": \""), 0xED, 0xA0, 0x80, .. Utf8("\"}")],
        "one byte over a mebibyte" => Utf8(PaddedTo((1 << 20) + 1)),
        "a mebibyte of one key's digits" => Utf8("{\"Torvan\": " + new string('9', 1 << 20) + "}"),
        "nested a thousand deep" => Utf8("{\"Torvan\": " + new string('[', 1000) + new string(']', 1000) + "}"),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    // {"Torvan": 1, padded with spaces} of exactly this many bytes
    private static string PaddedTo(int bytes) => "{\"Torvan\": 1" + new string(' ', bytes - 13) + "}";

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableRegularFile_IsKeptAsItWas_AndTheGameStartsFresh_WithOneErrorLine(string what)
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "prefs.json");
        byte[] bytes = UnreadableFile(what);
        File.WriteAllBytes(file, bytes);

        // Disposed before the second launch, so that launch depends on what reached the disk.
        using (HeadlessHost host = StartWithin(dir.Path))
        {
            Assert.Empty(host.Runtime.Prefs.All);
            string error = Assert.Single(host.Log.Errors);
            string aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            // The log line has to name the set-aside file, or the user could not find the old
            // data.
            Assert.Contains(Path.GetFileName(aside), error);
            Assert.DoesNotContain('\n', error);
            Assert.Equal(bytes, File.ReadAllBytes(aside));

            // The bad file must not block later saves: this value has to reach a new prefs.json
            // during the step.
            host.Runtime.Prefs.SetInt("Torvan", 3);
            host.Step();
        }
        using HeadlessHost next = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(3, next.Runtime.Prefs.GetInt("Torvan"));
        // The set-aside file is still in the folder, and a later launch must not report it again.
        Assert.Empty(next.Log.Errors);
    }

    [Fact]
    public void FileOfExactlyAMebibyte_IsRead()
    {
        using var dir = new TempDir();
        // WriteAllText adds no byte order mark and the text is ASCII, so characters equal bytes
        // and the file is exactly 1,048,576 long. With the one-byte-longer case above, this pins
        // the limit as inclusive.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), PaddedTo(1 << 20));
        using HeadlessHost host = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(1, host.Runtime.Prefs.GetInt("Torvan"));
        Assert.Empty(host.Log.Errors);
    }

    public static TheoryData<string> SpecialFiles => new()
    {
        "a pipe",
        "a link to a device that never ends",
        "a link to a device that is always empty",
        "a folder",
    };

    /// <summary>
    /// Reading is the danger here: a pipe blocks on open until a writer comes, and /dev/zero gives
    /// bytes without end. The file's type therefore has to be checked before its content, and
    /// /dev/null must not pass for an ordinary empty file.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void SpecialFile_IsNeverRead_NorMoved_AndTheGameStartsFresh_WithOneErrorLine(string what)
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "prefs.json");
        switch (what)
        {
            case "a pipe": Run("mkfifo", file); break;
            case "a link to a device that never ends": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a link to a device that is always empty": File.CreateSymbolicLink(file, "/dev/null"); break;
            case "a folder": Directory.CreateDirectory(file); break;
        }

        // a reader stuck in the pipe's open gets its end of file
        Action? unstick = what == "a pipe" ? () => File.WriteAllBytes(file, []) : null;
        using HeadlessHost host = StartWithin(dir.Path, unstick);
        Assert.Empty(host.Runtime.Prefs.All);
        string error = Assert.Single(host.Log.Errors);
        Assert.Contains("not a regular file", error);
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
        // GetFiles does not list folders, so a folder that was moved aside would show up only
        // here.
        Assert.Empty(Directory.GetDirectories(dir.Path, "prefs.json.unreadable-*"));
        // Path.Exists also accepts a folder, which File.Exists would report as missing.
        Assert.True(Path.Exists(file), $"{what} was moved");
    }

    [Fact]
    public void PipeLeftAtTheTemporaryName_DoesNotBlockTheNextSave()
    {
        using var dir = new TempDir();
        string temp = Path.Combine(dir.Path, "prefs.json.tmp");
        // Opening a pipe for writing blocks until someone reads it, so a save that simply opened
        // the temporary name would hang the frame.
        Run("mkfifo", temp);
        using HeadlessHost host = Hosts.New(dataDirectory: dir.Path);
        host.Runtime.Prefs.SetInt("HeroLevel", 2);

        // a writer stuck in the pipe's open gets its reader
        Within(() => { host.Step(); return true; }, unstick: () => File.ReadAllBytes(temp));
        // A fresh store reads the disk, not the running host's memory, so this proves that the
        // save went through despite the pipe.
        Assert.Equal(2, new FilePrefsStore(dir.Path).Load()["HeroLevel"]);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Each value is valid JSON but not a plain 32-bit integer. 4294967296 is 2^32, which a
    /// careless cast would turn into 0, and -2147483649 is one below int.MinValue. 1e3 is a whole
    /// number, yet its notation alone gets it dropped.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "a string", "\"2\"" },
        { "a fraction", "1.5" },
        { "an exponent", "1e3" },
        { "beyond 32 bits", "4294967296" },
        { "below 32 bits", "-2147483649" },
        { "an object", "{\"a\": 1}" },
        { "a list", "[1, 2]" },
        { "null", "null" },
        { "true", "true" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void OneBadValue_IsDropped_WithOneErrorLine_AndTheOtherKeysAreKept(string what, string value)
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "prefs.json");
        // The bad value sits between two good ones, so the test notices a loader that stops at the
        // first bad entry as well as one that discards what it had already read.
        File.WriteAllText(file, $"{{\"Torvan\": 2, \"HeroLevel\": {value}, \"TorvanEarning\": -5}}");

        using (HeadlessHost host = Hosts.New(dataDirectory: dir.Path))
        {
            Assert.Equal(2, host.Runtime.Prefs.GetInt("Torvan"));
            Assert.Equal(-5, host.Runtime.Prefs.GetInt("TorvanEarning"));
            Assert.False(host.Runtime.Prefs.HasKey("HeroLevel"), $"{what} was kept");
            string error = Assert.Single(host.Log.Errors);
            Assert.Contains("\"HeroLevel\"", error);
            // A file with one bad value still counts as readable, so it is not set aside.
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));

            // the next write leaves the good keys only
            host.Runtime.Prefs.SetInt("introui", 1);
            host.Step();
        }
        using HeadlessHost next = Hosts.New(dataDirectory: dir.Path);
        // HeroLevel is gone from the disk too, which is why the second launch has nothing to
        // report.
        Assert.Equal(new Dictionary<string, int> { ["Torvan"] = 2, ["TorvanEarning"] = -5, ["introui"] = 1 }, next.Runtime.Prefs.All);
        Assert.Empty(next.Log.Errors);
    }

    [Fact]
    public void KeysThatAreNotText_OrWrittenTwice_AreDropped_InOneErrorLine_WhoseHostileTextStaysOnOneLine()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"),
            "{\"Torvan\": 1, \"\\ud800\": 4, \"HeroLevel\": 2, \"HeroLevel\": 3, \"a\\nb\": \"x\\ny\", \"sound\": 2}");

        using HeadlessHost host = Hosts.New(dataDirectory: dir.Path);
        Assert.Equal(new Dictionary<string, int> { ["Torvan"] = 1, ["sound"] = 2 }, host.Runtime.Prefs.All);
        string error = Assert.Single(host.Log.Errors);
        Assert.Contains("\"HeroLevel\"", error);
        // The line break in the dropped key or value must not reach the log raw, or one entry
        // could pass for two.
        Assert.DoesNotContain('\n', error);
        host.Runtime.Prefs.SetInt("music", 1);
        host.Step();
        Assert.Equal(new Dictionary<string, int> { ["Torvan"] = 1, ["sound"] = 2, ["music"] = 1 }, new FilePrefsStore(dir.Path).Load());
    }

    [Fact]
    public void Save_FlushesTheFolder_AfterTheNewFileHasItsName()
    {
        using var dir = new TempDir();
        var store = new FilePrefsStore(dir.Path);
        var seen = new List<string>();
        // Stands in for the real flush and records the state of the folder at the moment of the
        // call. A rename is lasting only once the folder itself is flushed, so the flush has to
        // come after the swap.
        store.FlushFolder = folder =>
        {
            seen.Add($"{folder}: {File.ReadAllText(store.FilePath).Contains("\"HeroLevel\": 4")} {File.Exists(store.FilePath + ".tmp")}");
            return true;
        };
        store.Save(new Dictionary<string, int> { ["HeroLevel"] = 4 });
        // True: the final name already holds the new value. False: the temporary name is gone. The
        // single entry also shows that one save flushes once.
        Assert.Equal([$"{dir.Path}: True False"], seen);
    }

    [Fact]
    public void FlushingAFolder_WorksOnAFolder_AndSaysNoForOneThatIsNotThere()
    {
        using var dir = new TempDir();
        Assert.True(DurableFiles.FlushFolder(dir.Path));
        // A missing folder is answered with false, not with an exception.
        Assert.False(DurableFiles.FlushFolder(Path.Combine(dir.Path, "missing")));
    }

    /// <summary>
    /// The launch itself is timed because prefs.json is read while the host is being built.
    /// </summary>
    private static HeadlessHost StartWithin(string dataDirectory, Action? unstick = null) =>
        Within(() => Hosts.New(dataDirectory: dataDirectory), unstick);

    /// <summary>
    /// Returns the result of work, or rethrows its own exception unwrapped through GetResult. On a
    /// timeout it calls unstick, so that the blocked thread can end, and then fails the test.
    /// Calling unstick earlier could block the test itself, since opening a pipe waits for the
    /// other end.
    /// </summary>
    private static T Within<T>(Func<T> work, Action? unstick = null)
    {
        Task<T> task = Task.Run(work);
        if (((IAsyncResult)task).AsyncWaitHandle.WaitOne(HangLimit)) return task.GetAwaiter().GetResult();
        unstick?.Invoke();
        throw new TimeoutException($"hung for {HangLimit.TotalSeconds} s");
    }

    /// <summary>
    /// The arguments go over as a list, so a path with spaces needs no quoting. A non-zero exit
    /// code fails the test at once, before it goes on without its pipe.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using Process p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
