using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Ads;

/// <summary>
/// An analytics and messaging service the test scripts: the dependency check completes when the test says (its
/// continuation then runs on the test's thread), and tokens and messages arrive when the test raises them.
/// </summary>
public sealed class FakeAnalyticsSdk : IAnalyticsSdk
{
    private readonly List<TaskCompletionSource<DependencyStatus>> _checks = new();

    public List<string> Events { get; } = new();
    public int DefaultInstanceReads { get; private set; }
    public int Checks => _checks.Count;

    /// <summary>Starting the check throws this, as a broken install would.</summary>
    public Exception? CheckThrows { get; set; }

    /// <summary>Logging an event throws this.</summary>
    public Exception? LogEventThrows { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (CheckThrows is { } e) throw e;
        var check = new TaskCompletionSource<DependencyStatus>();
        _checks.Add(check);
        return check.Task;
    }

    public void CompleteChecks(DependencyStatus status)
    {
        foreach (TaskCompletionSource<DependencyStatus> c in _checks) c.TrySetResult(status);
    }

    public AnalyticsApp DefaultInstance
    {
        get
        {
            DefaultInstanceReads++;
            return new AnalyticsApp("[DEFAULT]");
        }
    }

    public void LogEvent(string name)
    {
        if (LogEventThrows is { } e) throw e;
        Events.Add(name);
    }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    public void RaiseMessage(string from) =>
        MessageReceived?.Invoke(this, new MessageReceivedEventArgs(new PushMessage(from, "m1", "title", "body", new Dictionary<string, string>())));
}
