namespace Torvan.Packages.Analytics;

/// <summary>
/// The analytics and cloud-messaging service: a dependency check, the default application, named events, and the
/// registration-token and message events. The check completes on a worker thread; the two events may be raised
/// from any thread.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and where it can, fixes) what the service needs; completes later with the status.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default application; reading it brings the service up.</summary>
    AnalyticsApp DefaultInstance { get; }

    /// <summary>Records an event called <paramref name="name"/>, without parameters. May throw.</summary>
    void LogEvent(string name);

    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>What the dependency check reports; 0 means everything is in place.</summary>
public enum DependencyStatus
{
    Available = 0,
    Missing = 1,
    OutOfDate = 2,
    Disabled = 3,
    Updating = 4,
    NoPermission = 5,
    Invalid = 6,
    UnavailableOther = 7,
}

/// <summary>The service's application object.</summary>
public sealed class AnalyticsApp(string name)
{
    public string Name { get; } = name;
}

/// <summary>A registration token: the address push messages are sent to. Never logged.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>A received push message.</summary>
public sealed record PushMessage(string From, string MessageId, string Title, string Body, IReadOnlyDictionary<string, string> Data);
