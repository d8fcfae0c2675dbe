/*
 * Feeds damaged, oversized and odd input to the readers of saved values, replays, scenes and push
 * messages, and compares what comes out with a written outcome. Corpus theories take their file
 * names from expected.txt through Expected, look the outcome up again by name, and split it into
 * words whose meaning each test defines for itself. The reading runs inside Within, which turns a
 * hang into a failure and lets other exceptions through unchanged. Mutation tests draw from a
 * fixed seed, so a failing mutant comes back on the next run. Tests share only constants and the
 * corpus files, which they read but do not write; what they change lives in a temporary folder or
 * a host of their own.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Torvan.Packages.Analytics;

namespace Torvan.Engine.Tests;

/// <summary>
/// Saved-state, replay, scene and push-message files that are truncated, garbled, hostile, huge, deep or of an
/// unusual but valid shape: the corpus under corpus/ with the outcome each must have (corpus/*/expected.txt), files
/// made here too big to keep, and seeded mutations of good files. Each gives its clear error or its safe fallback,
/// and none hangs.
/// </summary>
public class FuzzCorpusTests
{
    // hang detection only: every case here takes milliseconds
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The compiler fills in the path of this source file for here, so the corpus is read from the
    /// source tree and needs no copying to the output folder. Callers must leave here out, and the
    /// corpus folder must stay beside this file.
    /// </summary>
    private static string Corpus(string kind, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "corpus", kind);

    /// <summary>
    /// One line per file: name, tab, outcome. The split stops at the first tab, so the outcome may
    /// hold more of them. A line without a tab or a name written twice throws here, which breaks
    /// the whole kind rather than one case.
    /// </summary>
    private static Dictionary<string, string> Expected(string kind) =>
        File.ReadAllLines(Path.Combine(Corpus(kind), "expected.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t', 2))
            .ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// Only names are handed to the theories, sorted so that the cases keep one order whatever the
    /// order of lines in expected.txt.
    /// </summary>
    public static TheoryData<string> PrefsFiles => new(Expected("prefs").Keys.Order());
    public static TheoryData<string> ReplayFiles => new(Expected("replay").Keys.Order());
    public static TheoryData<string> SceneFiles => new(Expected("scene").Keys.Order());
    public static TheoryData<string> PushFiles => new(Expected("push").Keys.Order());

    /// <summary>
    /// The theories run over the names in expected.txt, so a corpus file without a line there would
    /// go untested unnoticed. Comparing both sorted lists catches that, and also a line whose file
    /// is gone.
    /// </summary>
    [Theory]
    [InlineData("prefs")]
    [InlineData("replay")]
    [InlineData("scene")]
    [InlineData("push")]
    public void EveryCorpusFile_HasItsOutcomeWritten(string kind)
    {
        IEnumerable<string> files = Directory.GetFiles(Corpus(kind)).Select(Path.GetFileName).Where(f => f != "expected.txt")!;
        Assert.Equal(files.Order(), Expected(kind).Keys.Order());
    }

    private static T Within<T>(string what, Func<T> work)
    {
        // Waiting on the handle only reports completion, where Task.Wait would throw an
        // AggregateException for failed work. GetResult then rethrows the original exception,
        // which Assert.Throws around a call to Within depends on. After a timeout the work is not
        // cancelled and keeps its pool thread.
        Task<T> task = Task.Run(work);
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(HangLimit)) throw new TimeoutException($"{what} hung for {HangLimit.TotalSeconds} s");
        return task.GetAwaiter().GetResult();
    }

    #region Saved state

    /// <summary>
    /// Copies taken while the runtime was still alive, so a test can look at them after it is
    /// disposed.
    /// </summary>
    private sealed record Launch(IReadOnlyDictionary<string, int> Values, IReadOnlyList<string> Errors, bool SetAside);

    /// <summary>A launch on a data folder whose prefs.json holds <paramref name="bytes"/>.</summary>
    private static Launch LaunchOn(byte[] bytes)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "prefs.json"), bytes);
        return Within("the launch", () =>
        {
            var log = new MemoryLogSink();
            using var runtime = new Runtime(new RuntimeOptions { PrefsStore = new FilePrefsStore(dir.Path), LogSinks = [log] });
            string[] aside = Directory.GetFiles(dir.Path, "prefs.json.unreadable-*");
            // Setting a file aside must not lose the player's data: there is exactly one such copy
            // and it holds the same bytes as the file did.
            if (aside.Length > 0) Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
            return new Launch(new Dictionary<string, int>(runtime.Prefs.All), log.Errors.ToList(), aside.Length > 0);
        });
    }

    [Theory]
    [MemberData(nameof(PrefsFiles))]
    public void PrefsCorpusFile_GivesItsOutcome(string file)
    {
        // The outcome is "aside", or "kept", the number of values, then any mix of "dropped n" and
        // key=value. For example "kept 2 dropped 1 sound=1" wants two values left, one reported as
        // dropped, and sound equal to 1. Keys with a space or an equals sign cannot be written
        // this way.
        string[] expected = Expected("prefs")[file].Split(' ');
        Launch launch = LaunchOn(File.ReadAllBytes(Path.Combine(Corpus("prefs"), file)));
        Assert.All(launch.Errors, e => Assert.False(e.Any(LogText.IsUnsafe), $"the error line breaks: {e}"));
        if (expected[0] == "aside")
        {
            Assert.True(launch.SetAside, "the file was not set aside");
            Assert.Empty(launch.Values);
            Assert.Contains("could not be read", Assert.Single(launch.Errors));
            return;
        }
        Assert.Equal("kept", expected[0]);
        Assert.False(launch.SetAside);
        Assert.Equal(int.Parse(expected[1]), launch.Values.Count);
        int dropped = 0;
        for (int i = 2; i < expected.Length; i++)
        {
            // The extra step of i consumes the number after "dropped", which would otherwise be
            // taken for a key=value pair.
            if (expected[i] == "dropped") { dropped = int.Parse(expected[++i]); continue; }
            string[] kv = expected[i].Split('=');
            Assert.Equal(int.Parse(kv[1]), launch.Values[kv[0]]);
        }
        if (dropped == 0) Assert.Empty(launch.Errors);
        else Assert.Contains($"dropped {dropped} value(s)", Assert.Single(launch.Errors));
    }

    public static TheoryData<string, string> HugePrefs => new()
    {
        { "two mebibytes of spaces", "aside" },
        { "nested 400000 lists deep", "aside" },
        { "a key of two mebibytes", "aside" },
        { "a million-digit value", "dropped" },
        { "a key of 900000 characters", "kept" },
    };

    [Theory]
    [MemberData(nameof(HugePrefs))]
    public void HugeOrDeepPrefs_NeverStopALaunch(string what, string outcome)
    {
        // The spaces and the long key are valid JSON, so only their bulk is unusual. The nested
        // lists come to 800,012 characters, fewer than the 900,000-character key that is kept, so
        // it is not size that sets them aside. The million digits form a valid JSON number that no
        // int can hold, and only that value may go: sound must survive.
        string text = what switch
        {
            "two mebibytes of spaces" => "{\"Torvan\": 1" + new string(' ', 2 << 20) + "}",
            "nested 400000 lists deep" => "{\"Torvan\": " + new string('[', 400_000) + new string(']', 400_000) + "}",
            "a key of two mebibytes" => "{\"" + new string('k', 2 << 20) + "\": 1}",
            "a million-digit value" => "{\"Torvan\": " + new string('7', 1_000_000) + ", \"sound\": 1}",
            "a key of 900000 characters" => "{\"" + new string('k', 900_000) + "\": 1}",
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        Launch launch = LaunchOn(Encoding.UTF8.GetBytes(text));
        Assert.Equal(outcome == "aside", launch.SetAside);
        switch (outcome)
        {
            case "aside": Assert.Empty(launch.Values); Assert.Single(launch.Errors); break;
            case "dropped": Assert.Equal(new Dictionary<string, int> { ["sound"] = 1 }, launch.Values); Assert.Single(launch.Errors); break;
            default: Assert.Equal(1, launch.Values[new string('k', 900_000)]); Assert.Empty(launch.Errors); break;
        }
    }

    /// <summary>
    /// The text comes to 727,781 bytes, below the 900,000-character key kept above, so this tries
    /// the number of keys rather than the size of the file.
    /// </summary>
    [Fact]
    public void ManyKeysWithinTheLimit_AreAllKept()
    {
        var json = new StringBuilder("{");
        for (int i = 0; i < 50_000; i++) json.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":").Append(i);
        Launch launch = LaunchOn(Encoding.UTF8.GetBytes(json.Append('}').ToString()));
        Assert.Equal(50_000, launch.Values.Count);
        Assert.Equal(49_999, launch.Values["k49999"]);
        Assert.Empty(launch.Errors);
    }

    [Fact]
    public void MutatedPrefs_NeverStopALaunch()
    {
        byte[] good = Encoding.UTF8.GetBytes("{\n  \"HeroLevel\": 2,\n  \"Torvan\": 1,\n  \"TorvanEarning\": 1500,\n  \"TorvanUnlock0\": 1,\n  \"introui\": 1\n}");
        var random = new Random(1411);
        int setAside = 0, droppedSome = 0;
        for (int n = 0; n < 300; n++)
        {
            byte[] mutant = Mutate(good, random);
            Launch launch = LaunchOn(mutant);
            Assert.True(launch.Errors.Count <= 1, $"mutant {n}: {launch.Errors.Count} error lines");
            Assert.All(launch.Errors, e => Assert.DoesNotContain('\n', e));
            // An error without a file set aside means that single values were dropped. Mutants
            // that still load cleanly are counted in neither number.
            if (launch.SetAside) { setAside++; Assert.Empty(launch.Values); }
            else if (launch.Errors.Count == 1) droppedSome++;
        }
        // the mutations reached both fallbacks
        Assert.True(setAside > 0 && droppedSome > 0, $"{setAside} set aside, {droppedSome} with values dropped");
    }

    #endregion

    #region Replays

    /// <summary>
    /// The name given here is what error messages start with, and the tests below match on it.
    /// </summary>
    private static InputReplay Read(byte[] bytes) => Within("reading the replay", () => InputReplay.Parse(bytes, "play.replay"));

    [Theory]
    [MemberData(nameof(ReplayFiles))]
    public void ReplayCorpusFile_GivesItsOutcome(string file)
    {
        // Either "error", a line number or "-" for a fault of the whole file, and a piece of the
        // message; or "plays", the frame count and perhaps "cut-short". Splitting into three at
        // most keeps the spaces of the message: "error 4 longer than" wants a message that starts
        // "play.replay:4: " and contains "longer than".
        string[] expected = Expected("replay")[file].Split(' ', 3);
        byte[] bytes = File.ReadAllBytes(Path.Combine(Corpus("replay"), file));
        if (expected[0] == "error")
        {
            var e = Assert.Throws<ReplayFileException>(() => Read(bytes));
            Assert.DoesNotContain('\n', e.Message);
            Assert.StartsWith(expected[1] == "-" ? "play.replay: " : $"play.replay:{expected[1]}: ", e.Message);
            Assert.Contains(expected[2], e.Message);
            return;
        }
        Assert.Equal("plays", expected[0]);
        InputReplay replay = Read(bytes);
        Assert.Equal(int.Parse(expected[1]), replay.FrameCount);
        Assert.Equal(expected.Length > 2 && expected[2] == "cut-short", replay.CutShort);
        // and it does play, into a runtime made for it
        using HeadlessHost host = WatchHost(replay.Seed);
        // The recorded values go in before playback starts, so that the first scene load already
        // sees them.
        foreach (var (key, value) in replay.SavedAtStart) host.Runtime.Prefs.SetInt(key, value);
        ReplayPlayer player = replay.Play(host.Runtime);
        player.PlayAll();
        Assert.Equal(replay.FrameCount, player.FramesPlayed);
    }

    /// <summary>
    /// A host whose scene Watch is registered in code, with the seed of the replay it is to play.
    /// The scene is built anew on each call of the factory, as a replay may load it more than once.
    /// The caller disposes the host.
    /// </summary>
    private static HeadlessHost WatchHost(int seed)
    {
        HeadlessHost host = new(componentAssemblies: [typeof(Probe).Assembly], seed: seed);
        host.Runtime.Scenes.Register("Watch", () =>
        {
            var watcher = new SceneObject("Watcher");
            watcher.AddComponent<InputWatcher>();
            return new SceneDefinition("Watch", [watcher], []);
        });
        return host;
    }

    /// <summary>
    /// The last three fields, with the space before them, are 12 characters, which
    /// HugeReplays_AreRefused_WithoutReadingThemWhole cuts off to put its own in. The mutation test
    /// replaces Jump by name. Changing the end of this line affects both.
    /// </summary>
    private const string GoodFrame = "frame 0.016666668 1280 720 640 360 h 0.5 -0.25 12.5 0 Jump Fire -";

    public static TheoryData<string, string> HugeReplays => new()
    {
        { "beyond 64 MiB", ": larger than 64 MiB" },
        { "a line of a mebibyte", ":4: longer than 4096 characters" },
        { "a line of a mebibyte of names", ":4: longer than 4096 characters" },
    };

    [Theory]
    [MemberData(nameof(HugeReplays))]
    public void HugeReplays_AreRefused_WithoutReadingThemWhole(string what, string message)
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "play.replay");
        switch (what)
        {
            case "beyond 64 MiB":
                // a sparse file: the size is what counts
                File.WriteAllText(file, "torvan-replay 1\nseed 1\nload Watch\n");
                using (var f = new FileStream(file, FileMode.Open)) f.SetLength((64L << 20) + 1);
                break;
            case "a line of a mebibyte":
                File.WriteAllText(file, "torvan-replay 1\nseed 1\nload Watch\nframe " + new string('1', 1 << 20) + "\n");
                break;
            case "a line of a mebibyte of names":
                File.WriteAllText(file, $"torvan-replay 1\nseed 1\nload Watch\n{GoodFrame[..^12]} {string.Join(',', Enumerable.Range(0, 100_000).Select(i => "c" + i))} - -\n");
                break;
        }
        // Load is used instead of Read because the limit concerns the file on disk, so the message
        // starts with the full path.
        var e = Assert.Throws<ReplayFileException>(() => Within("reading the replay", () => InputReplay.Load(file)));
        Assert.StartsWith(file, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void LongReplay_IsReadAndPlayed()
    {
        // About 6.6 MB at 66 bytes a frame line, well under 64 MiB. All 100,000 frames are parsed
        // but only 600 are played, to keep the test short.
        var text = new StringBuilder("torvan-replay 1\nseed 1\nload Watch\n");
        for (int i = 0; i < 100_000; i++) text.Append(GoodFrame).Append('\n');
        InputReplay replay = Read(Encoding.UTF8.GetBytes(text.Append("end 100000\n").ToString()));
        Assert.Equal(100_000, replay.FrameCount);
        using HeadlessHost host = WatchHost(1);
        replay.Play(host.Runtime).PlayAll(maxFrames: 600);
        Assert.Equal(600, host.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void MutatedReplays_AreReadOrRefusedInOneLine_NeverAnythingElse()
    {
        // Six frames before the second load and one after it make the 7 of the end line, which
        // counts frames and not loads.
        string good = "torvan-replay 1\nseed 7\nsaved HeroLevel 2\nload Watch\n"
            + string.Concat(Enumerable.Repeat(GoodFrame + "\n", 6)) + "load Watch\n" + GoodFrame.Replace("Jump", "Jump,Run") + "\nend 7\n";
        var random = new Random(2207);
        int read = 0, refused = 0;
        for (int n = 0; n < 400; n++)
        {
            byte[] mutant = Mutate(Encoding.UTF8.GetBytes(good), random);
            try
            {
                InputReplay replay = Read(mutant);
                read++;
                // A mutation can garble a scene name, and the host knows only Watch, so such
                // replays are read but not played. An exception of another type, from reading or
                // from playing, is not caught below and fails the test.
                if (replay.Scenes.All(s => s == "Watch"))
                {
                    using HeadlessHost host = WatchHost(replay.Seed);
                    foreach (var (key, value) in replay.SavedAtStart) host.Runtime.Prefs.SetInt(key, value);
                    replay.Play(host.Runtime).PlayAll();
                }
            }
            catch (ReplayFileException e)
            {
                refused++;
                Assert.StartsWith("play.replay:", e.Message);
                Assert.DoesNotContain('\n', e.Message);
            }
        }
        // Guards the test itself: if the mutations led to one outcome only, the other path would
        // go unchecked.
        Assert.True(read > 0 && refused > 0, $"{read} read, {refused} refused");
    }

    #endregion

    #region Scene files

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void SceneCorpusFile_GivesItsOutcome_AndARefusalLeavesTheRunningSceneUp(string file)
    {
        // Either "loads" and the root names separated by bars, or "error", a line number and a
        // piece of the message.
        string[] expected = Expected("scene")[file].Split(' ', 3);
        // Loading takes the bare scene name, while the error is expected to start with the file
        // name, suffix included.
        string name = file[..^SceneManager.FileSuffix.Length];
        string yaml = File.ReadAllText(Path.Combine(Corpus("scene"), file));
        using HeadlessHost host = Hosts.New();
        host.LoadYaml("objects:\n  - name: Running\n");

        if (expected[0] == "loads")
        {
            Within("the load", () => { host.LoadYaml(yaml, name); return 0; });
            // Taken from the whole outcome again, because the split above would cut root names
            // that contain spaces. The order of the roots counts too.
            Assert.Equal(Expected("scene")[file]["loads ".Length..].Split('|'), host.Runtime.Roots.Select(r => r.Name));
            return;
        }
        Assert.Equal("error", expected[0]);
        var e = Within("the load", () => Assert.Throws<SceneLoadException>(() => host.LoadYaml(yaml, name)));
        Assert.StartsWith($"{file}:{expected[1]}: ", e.Message);
        Assert.Contains(expected[2], e.Message);
        Assert.False(e.Message.Any(LogText.IsUnsafe), $"the message breaks its line: {e.Message}");
        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
    }

    #endregion

    #region Push messages

    private const string NextMessage = """{"from": "/topics/next"}""";

    /// <summary>
    /// The file dropped into the inbox of a data folder, and a good message named to come after it: the file is
    /// delivered or moved aside with one log line, and the message after it is delivered either way, also on the next
    /// run over the same folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(PushFiles))]
    public void PushCorpusFile_IsDeliveredOrMovedAside_AndTheNextMessageIsDelivered(string file)
    {
        // Either "delivered" and the sender, with "-" for an empty one, or "rejected" and a piece
        // of the logged reason.
        string[] expected = Expected("push")[file].Split(' ', 2);
        using var dir = new TempDir();
        string inbox = Path.Combine(dir.Path, LocalAnalyticsSdk.InboxFolder);
        Directory.CreateDirectory(inbox);
        // The prefixes a- and b- sort the file under test before the good message, so a file that
        // blocked the inbox would hold back the good one.
        File.Copy(Path.Combine(Corpus("push"), file), Path.Combine(inbox, "a-" + file));
        File.WriteAllText(Path.Combine(inbox, "b-next.json"), NextMessage);
        var log = new MemoryLogSink();
        var received = new List<PushMessage>();
        using (var messaging = new LocalAnalyticsSdk(dir.Path, new GameLog([log]), new LocalAnalyticsSettings { InboxPollInterval = 0f, TokenDelay = 0f, CheckDelay = 0f }))
        {
            messaging.MessageReceived += (_, e) => received.Add(e.Message);
            Within("the inbox", messaging.PollInbox);
            // The second poll goes over the same folder again. The exact counts of messages and
            // log lines below would show a file delivered or rejected twice.
            Within("the inbox", messaging.PollInbox);
        }

        Assert.Equal("/topics/next", received[^1].From);
        // GetFiles does not look into subfolders, so a file moved to the rejected folder inside
        // the inbox does not count as left behind.
        Assert.Empty(Directory.GetFiles(inbox));
        if (expected[0] == "delivered")
        {
            Assert.Equal(2, received.Count);
            // The sender is escaped before comparing, so that expected.txt can hold control
            // characters on a single line.
            Assert.Equal(expected[1] == "-" ? "" : expected[1], LogText.Escape(received[0].From));
            Assert.Empty(log.Lines);
            return;
        }
        Assert.Equal("rejected", expected[0]);
        Assert.Single(received);
        Assert.True(File.Exists(Path.Combine(inbox, LocalAnalyticsSdk.RejectedFolder, "a-" + file)), "the file was not moved aside");
        string line = Assert.Single(log.Lines).Message;
        Assert.StartsWith($"Push message file \"a-{file}\" is not a valid message (", line);
        Assert.Contains(expected[1], line);
        Assert.False(line.Any(LogText.IsUnsafe), $"the line breaks: {line}");
    }

    #endregion

    // what the formats are made of, so that an insertion often lands on something that means something
    private const string Punctuation = "{}[]\",:-.%\n\r 0e\\";

    /// <summary>One of the ways files get damaged: bytes flipped, cut short, a piece lost, doubled or shuffled in.</summary>
    private static byte[] Mutate(byte[] good, Random random)
    {
        // Works on a copy, so the good bytes can be used again. One to three edits are made, as
        // the upper bound of Next is exclusive, and the loop stops early once a cut has emptied
        // the list, since there is no position left to edit. An added or removed draw from random
        // changes the mutants that follow.
        List<byte> bytes = [.. good];
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                // Keeps the first at bytes, so a position of 0 leaves an empty file.
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                // Min keeps the piece inside the list: at position 8 of 10 bytes, a drawn length
                // of 15 removes only 2.
                case 3: bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at)); break;
                case 4: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 32), bytes.Count - at))); break;
                // The cast loses nothing because Punctuation is all ASCII; a character beyond that
                // would be cut to its low byte.
                default: bytes.Insert(at, (byte)Punctuation[random.Next(Punctuation.Length)]); break;
            }
        }
        return bytes.ToArray();
    }
}
