/*
 * Loads a scene with a MobileNotification component and checks what it logs when the messaging
 * service raises tokens, messages and dependency results. Listening wires the component to a
 * FakeAnalyticsSdk, which the tests drive by hand; the last test uses the real LocalAnalyticsSdk
 * with a folder on disk. The service must be installed on the runtime before the scene is loaded,
 * and both helpers and tests keep that order. The class belongs to the GameStatics collection
 * because it resets state shared by the whole process.
 */
using Torvan.Game.Tests.Support;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Ads;

/// <summary>The push-message listener: what it logs of tokens and messages, and what it never logs.</summary>
[Collection(GameStatics.Name)]
public sealed class PushListenerTests
{
    private const string ListenerScene = """
        objects:
          - name: PushListener
            components:
              - type: MobileNotification
        """;

    /// <summary>
    /// Resets the statics first, so nothing left by an earlier test reaches this host. The caller
    /// owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, FakeAnalyticsSdk Messaging) Listening()
    {
        GameStatics.Reset();
        var host = new HeadlessHost(GameAssemblies.All);
        var messaging = new FakeAnalyticsSdk();
        AnalyticsPlatform.Install(host.Runtime, messaging);
        host.LoadYaml(ListenerScene, "Splash");
        return (host, messaging);
    }

    /// <summary>
    /// Line breaks, tabs and the Unicode separators U+2028 and U+0085 come out as visible escapes.
    /// A backslash already in the sender is doubled, so a typed "\n" can still be told apart from a
    /// real line break.
    /// </summary>
    [Theory]
    [InlineData("/topics/news", "Received a new message from: /topics/news")]
    [InlineData("", "Received a new message from: ")]
    [InlineData("x\nReceived a registration token.", @"Received a new message from: x\nReceived a registration token.")]
    [InlineData("a\r\n\tb\u2028c\u0085d\\n", @"Received a new message from: a\r\n\tb\u2028c\u0085d\\n")]
    public void Message_LogsItsSenderOnOneLine_ControlCharactersEscaped(string sender, string line)
    {
        var (host, messaging) = Listening();
        using (host)
        {
            messaging.RaiseMessage(sender);

            Assert.Equal([line], host.Log.Infos);
            Assert.DoesNotContain('\n', host.Log.Infos.Single());
        }
    }

    [Fact]
    public void Token_IsLoggedAsReceived_ItsValueNever()
    {
        var (host, messaging) = Listening();
        using (host)
        {
            messaging.RaiseToken("secret-token-123");

            Assert.Equal(["Received a registration token."], host.Log.Infos);
            // Searches lines of every level, not only the info lines, so the token value cannot
            // slip out in a warning or an error.
            Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("secret-token-123", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ListenerCreatedTwice_LogsEachMessageTwice_EvenAfterItsObjectsAreGone()
    {
        var (host, messaging) = Listening();
        using (host)
        {
            // The second load creates a second listener on the same service. The empty scene and
            // the step then remove the objects, yet both subscriptions live on, so one message
            // gives two lines.
            host.LoadYaml(ListenerScene, "Splash");
            host.LoadYaml("objects: []", "MainMenu");
            host.Step();

            messaging.RaiseMessage("me");

            Assert.Equal(2, host.Log.Infos.Count(l => l == "Received a new message from: me"));
        }
    }

    [Fact]
    public void DependencyCheckFails_OneErrorLine_MessagesStillLogged()
    {
        var (host, messaging) = Listening();
        using (host)
        {
            messaging.CompleteChecks(DependencyStatus.OutOfDate);
            messaging.RaiseMessage("me");

            Assert.Equal(["Could not resolve all analytics dependencies: OutOfDate"], host.Log.Errors);
            // DefaultInstance must stay unread after a failed check, because reading it is what
            // brings the application up. Message logging does not depend on the check.
            Assert.Equal(0, messaging.DefaultInstanceReads);
            Assert.Single(host.Log.Infos, "Received a new message from: me");
        }
    }

    [Fact]
    public void DependencyCheckSucceeds_BringsTheApplicationUp()
    {
        var (host, messaging) = Listening();
        using (host)
        {
            messaging.CompleteChecks(DependencyStatus.Available);

            Assert.Equal(1, messaging.DefaultInstanceReads);
            Assert.Empty(host.Log.Errors);
        }
    }

    [Fact]
    public void OnTheLocalService_AFileDroppedIntoTheInboxIsLogged_AndTheTokenArrivesWithoutItsValue()
    {
        GameStatics.Reset();
        // A real folder is needed because both the inbox and torvan.log are read from disk below.
        string dataDir = Path.Combine(Path.GetTempPath(), "torvan-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new HeadlessHost(GameAssemblies.All, dataDirectory: dataDir);
            using var messaging = new LocalAnalyticsSdk(dataDir, host.Runtime.Log, new LocalAnalyticsSettings { TokenDelay = 0f, CheckDelay = 0f, InboxPollInterval = 0f });
            AnalyticsPlatform.Install(host.Runtime, messaging);
            host.LoadYaml(ListenerScene, "Splash");
            string? token = null;
            // Volatile is used because the token may be written on another thread while the test
            // thread is spinning on it.
            messaging.TokenReceived += (_, e) => Volatile.Write(ref token, e.Token);
            Directory.CreateDirectory(messaging.InboxPath!);
            // In a raw string the "\n" stays as two characters, so it is a JSON escape: the parsed
            // sender holds a real line break, which the log must escape again.
            File.WriteAllText(Path.Combine(messaging.InboxPath!, "1.json"), """{"from": "evil\nERROR forged line", "notification": {"title": "Hi"}}""");

            Assert.Equal(1, messaging.PollInbox());
            // Waits for both signs, since the listener's handler and the test's own handler run
            // one after the other and either alone could be seen too early. On a timeout the
            // assertions below report what is missing.
            SpinWait.SpinUntil(() => Volatile.Read(ref token) is not null && host.Log.Infos.Contains("Received a registration token."), TimeSpan.FromSeconds(10));

            Assert.Contains(@"Received a new message from: evil\nERROR forged line", host.Log.Infos);
            Assert.Contains("Received a registration token.", host.Log.Infos);
            Assert.False(File.Exists(Path.Combine(messaging.InboxPath!, "1.json")));
            string file = File.ReadAllText(Path.Combine(dataDir, "torvan.log"));
            Assert.DoesNotContain("\nERROR forged", file);
            Assert.NotNull(token);
            Assert.DoesNotContain(token, file);
            Assert.Empty(host.Log.Errors);
        }
        finally
        {
            // The host and the service are declared inside the try block, so they are disposed
            // before the folder is deleted.
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
