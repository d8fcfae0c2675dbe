/*
 * Runs LocalAnalyticsSdk against a temporary folder and checks what it leaves on disk, in memory
 * and in the log. Tests build the service through Service, put message files in place with Inbox,
 * and then either poll by hand or wait for a background delivery. xUnit makes a new instance of
 * the class for each test case, so the folder and the log sink are never shared between cases.
 * Callbacks may come from other threads, so the tests that wait for them use events with a
 * ten-second limit.
 */
using System.Text.Json;
using Torvan.Engine;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Ads;

/// <summary>The local analytics and messaging service: the events file, the dependency check, the inbox.</summary>
public sealed class LocalAnalyticsTests : IDisposable
{
    /// <summary>
    /// The random folder name keeps cases that run at the same time from seeing each other's files.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "torvan-tests", Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public LocalAnalyticsTests() => Directory.CreateDirectory(_dataDir);

    /// <summary>
    /// Runs after the test method has returned, so the service in its using declaration is already
    /// disposed when the folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// The default settings set all three delays to zero. A test that passes its own settings
    /// replaces them as a whole, so any delay it leaves out takes the default of
    /// LocalAnalyticsSettings, not zero.
    /// </summary>
    private LocalAnalyticsSdk Service(LocalAnalyticsSettings? settings = null, bool withData = true) =>
        new(withData ? _dataDir : null, new GameLog([_log]), settings ?? new LocalAnalyticsSettings { InboxPollInterval = 0f, TokenDelay = 0f, CheckDelay = 0f });

    /// <summary>
    /// Creates the inbox itself, so a test can drop a file without relying on the service to have
    /// made the folder. The returned path lets the test check later whether the file is gone.
    /// </summary>
    private string Inbox(string name, string content)
    {
        string inbox = Path.Combine(_dataDir, "inbox");
        Directory.CreateDirectory(inbox);
        string path = Path.Combine(inbox, name);
        File.WriteAllText(path, content);
        return path;
    }

    #region Events

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// A fixed clock makes the written time predictable, so it can be compared as exact text.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Events_AreAppendedAsJsonLines_WithTimeAndName()
    {
        // The last number is 10 milliseconds, which must come out as ".010" in the file: three
        // digits, padded with a zero.
        var at = new DateTimeOffset(2030, 5, 6, 7, 8, 9, 10, TimeSpan.Zero);
        using var analytics = Service(new LocalAnalyticsSettings { Time = new FixedTime(at), InboxPollInterval = 0f });

        analytics.LogEvent("level_start");
        analytics.LogEvent("Reward_2");

        string[] lines = File.ReadAllLines(Path.Combine(_dataDir, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("2030-05-06T07:08:09.010Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal(["level_start", "Reward_2"], analytics.Events);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The rows break the name rule in different ways: nothing at all, a leading digit, a space, a
    /// hyphen, 42 characters, and a line break followed by text that looks like a log entry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1st_level")]
    [InlineData("level start")]
    [InlineData("level-start")]
    [InlineData("a23456789012345678901234567890123456789012")]
    [InlineData("level\nINFO forged")]
    public void Event_WithAnInvalidName_IsDroppedWithOneLogLine(string name)
    {
        using var analytics = Service();

        analytics.LogEvent(name);

        Assert.False(File.Exists(Path.Combine(_dataDir, "analytics.jsonl")));
        Assert.Empty(analytics.Events);
        string line = Assert.Single(_log.Infos);
        Assert.Contains("dropped", line);
        // Matters for the name with a line break: the report must stay on one line, or the rest of
        // the name would read as an entry of its own.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void WithoutADataFolder_EventsStayInMemory_AndThereIsNoInbox()
    {
        using var analytics = Service(withData: false);

        analytics.LogEvent("menu_open");

        Assert.Equal(["menu_open"], analytics.Events);
        // Polling without a folder returns zero instead of throwing, so callers need no check of
        // their own.
        Assert.Equal(0, analytics.PollInbox());
        Assert.False(File.Exists(Path.Combine(_dataDir, "analytics.jsonl")));
    }

    #endregion

    #region Dependencies

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.Missing)]
    public async Task DependencyCheck_CompletesOnAWorkerThread_WithTheConfiguredStatus(DependencyStatus status)
    {
        using var analytics = Service(new LocalAnalyticsSettings { DependencyStatus = status, CheckDelay = 0f });
        int caller = Environment.CurrentManagedThreadId, thread = 0;
        using var completed = new ManualResetEventSlim();

        Task<DependencyStatus> check = analytics.CheckAndFixDependenciesAsync();
        // The thread id is stored before the event is set, so the test reads it only after it has
        // been written. TaskScheduler.Default puts the continuation on the thread pool.
        _ = check.ContinueWith(_ => { thread = Environment.CurrentManagedThreadId; completed.Set(); }, TaskScheduler.Default);

        // the caller stays blocked here, so the thread that completes the check cannot be the caller's
        Assert.True(completed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(status, await check);
        Assert.NotEqual(caller, thread);
        // Finishing the check does not start the app. The first read of DefaultInstance does, and
        // later reads return the same object.
        Assert.False(analytics.AppStarted);
        Assert.Same(analytics.DefaultInstance, analytics.DefaultInstance);
        Assert.True(analytics.AppStarted);
    }

    [Theory]
    [InlineData(null, DependencyStatus.Available, 0)]
    [InlineData("0", DependencyStatus.Available, 0)]
    [InlineData("1", DependencyStatus.Missing, 0)]
    [InlineData("yes", DependencyStatus.Available, 1)]
    public void FailureSwitch_FromTheEnvironment(string? value, DependencyStatus expected, int problems)
    {
        var found = new List<string>();

        // The lookup answers only for the failure switch and returns null for other names, so a
        // reported problem can come only from this value. "yes" is neither "0" nor "1": it adds
        // one problem and leaves the status Available.
        LocalAnalyticsSettings s = LocalAnalyticsSettings.FromEnvironment(n => n == "TORVAN_ANALYTICS_FAIL" ? value : null, found);

        Assert.Equal(expected, s.DependencyStatus);
        Assert.Equal(problems, found.Count);
    }

    #endregion

    #region Inbox

    [Fact]
    public void InboxFiles_AreDeliveredInNameOrderAsMessages_AndRemoved()
    {
        using var analytics = Service();
        var received = new List<PushMessage>();
        analytics.MessageReceived += (_, e) => received.Add(e.Message);
        // b.json is written before a.json, so receiving a first proves the order comes from the
        // names and not from the time of writing.
        string b = Inbox("b.json", """{"from": "/topics/b", "messageId": "2", "data": {"level": "3"}}""");
        string a = Inbox("a.json", """{"from": "/topics/a", "notification": {"title": "Hello", "body": "Come back"}}""");
        string other = Inbox("notes.txt", "not a message");

        Assert.Equal(2, analytics.PollInbox());

        Assert.Equal(["/topics/a", "/topics/b"], received.Select(m => m.From));
        Assert.Equal(("Hello", "Come back"), (received[0].Title, received[0].Body));
        Assert.Equal("3", received[1].Data["level"]);
        Assert.False(File.Exists(a) || File.Exists(b));
        Assert.True(File.Exists(other));
        // A second poll finds nothing, so a message is delivered once; notes.txt is still there
        // but is not counted.
        Assert.Equal(0, analytics.PollInbox());
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, an array as the root, a sender
    /// that is a number, a data value that is a number, a notification that is not an object, and
    /// JSON cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"from": 5}""")]
    [InlineData("""{"from": "x", "data": {"level": 3}}""")]
    [InlineData("""{"from": "x", "notification": "hello"}""")]
    [InlineData("""{"from": "x",""")]
    public void InboxFile_ThatIsNotAValidMessage_IsMovedAsideWithOneLogLine(string content)
    {
        using var analytics = Service();
        int received = 0;
        analytics.MessageReceived += (_, _) => received++;
        string path = Inbox("bad.json", content);

        Assert.Equal(0, analytics.PollInbox());
        // The second poll shows that a rejected file is neither read nor logged again, although
        // its new folder lies inside the inbox.
        Assert.Equal(0, analytics.PollInbox());

        Assert.Equal(0, received);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(Path.Combine(_dataDir, "inbox", "rejected", "bad.json")));
        string line = Assert.Single(_log.Infos);
        Assert.StartsWith("Push message file \"bad.json\" is not a valid message", line);
    }

    [Fact]
    public void InboxFile_RejectedTwiceUnderOneName_KeepsBoth()
    {
        using var analytics = Service();
        Inbox("bad.json", "first");
        analytics.PollInbox();
        // The name is free again after the first rejection but already taken in the rejected
        // folder, so the second file gets "-1" before its extension instead of overwriting the
        // first.
        Inbox("bad.json", "second");
        analytics.PollInbox();

        Assert.Equal("first", File.ReadAllText(Path.Combine(_dataDir, "inbox", "rejected", "bad.json")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_dataDir, "inbox", "rejected", "bad-1.json")));
    }

    [Fact]
    public void Inbox_IsWatchedOnItsOwnOnceSomeoneListens()
    {
        using var analytics = Service(new LocalAnalyticsSettings { InboxPollInterval = 0.05f, TokenDelay = 0f });
        using var arrived = new ManualResetEventSlim();
        string? from = null;
        // PollInbox is never called here: subscribing is what starts the watch, and the 0.05
        // second interval keeps the wait short. The sender is stored before the event is set, so
        // it is ready when the wait ends.
        analytics.MessageReceived += (_, e) =>
        {
            from = e.Message.From;
            arrived.Set();
        };

        Inbox("m.json", """{"from": "watcher"}""");

        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)), "the message was never delivered");
        Assert.Equal("watcher", from);
    }

    [Fact]
    public void RegistrationToken_ArrivesForEachListener()
    {
        using var analytics = Service();
        using var both = new CountdownEvent(2);
        var tokens = new List<string>();
        // Each subscription gets its own delivery, and both must carry the same token. The list is
        // locked because the two handlers may run at the same time on different threads.
        for (int i = 0; i < 2; i++)
            analytics.TokenReceived += (_, e) =>
            {
                lock (tokens) tokens.Add(e.Token);
                both.Signal();
            };

        Assert.True(both.Wait(TimeSpan.FromSeconds(10)), "the token did not reach both listeners");
        Assert.Equal(2, tokens.Count);
        Assert.Equal(tokens[0], tokens[1]);
        Assert.True(tokens[0].Length >= 20);
    }

    #endregion
}
