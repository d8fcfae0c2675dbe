using Torvan.Engine;
using Torvan.Packages.Analytics;

namespace Torvan.Game;

/// <summary>
/// Listens for push messages: starts the messaging service and logs each registration token and message. It
/// keeps nothing; its subscriptions stay for the rest of the run, also once its object is gone.
/// </summary>
public sealed class MobileNotification : Behaviour
{
    private const string MessageLine = "Received a new message from: ";
    private const string TokenLine = "Received a registration token.";

    private GameLog _log = null!;

    protected override void Awake()
    {
        _log = Runtime.Log;
        GameLog log = _log;
        IAnalyticsSdk messaging = AnalyticsPlatform.Get(Runtime);
        // runs on the service's worker thread: it only brings the application up or writes the log
        messaging.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            DependencyStatus status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available) _ = messaging.DefaultInstance;
            else log.Error("Could not resolve all analytics dependencies: " + status);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
    }

    // the token is the address messages reach this install by: it never goes into the log
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => _log.Info(TokenLine);

    // the sender is outside text: escaped, so a crafted one cannot write lines of its own into the log
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => _log.Info(MessageLine + LogText.Escape(e.Message.From));
}
