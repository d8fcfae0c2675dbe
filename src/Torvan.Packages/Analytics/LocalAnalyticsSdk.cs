using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Torvan.Engine;

namespace Torvan.Packages.Analytics;

/// <summary>
/// A local analytics and messaging service; nothing leaves the machine. Events are appended as JSON lines to
/// "analytics.jsonl" in the data folder; a registration token arrives shortly after each subscription; JSON files
/// dropped into "inbox/" (written elsewhere and renamed in, so they are never read half-written) arrive as
/// messages and are removed. A file that is not a valid message is moved to "inbox/rejected/" with one log line.
/// Without a data folder, events are only kept in memory and there is no inbox.
/// </summary>
public sealed partial class LocalAnalyticsSdk : IAnalyticsSdk, IDisposable
{
    public const string EventsFile = "analytics.jsonl";
    public const string InboxFolder = "inbox";
    public const string RejectedFolder = "rejected";
    private const int KeptEvents = 1000;        // events remembered in memory, newest last
    private const int TokenBytes = 24;

    private readonly string? _dataDirectory;
    private readonly GameLog _log;
    private readonly object _eventsGate = new();
    private readonly object _inboxGate = new();
    private readonly object _handlersGate = new();
    private readonly List<string> _events = new();
    private readonly HashSet<string> _unmovable = new(StringComparer.Ordinal);
    private readonly string _token;
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private AnalyticsApp? _app;
    private Timer? _inboxTimer;
    private volatile bool _disposed;

    public LocalAnalyticsSdk(string? dataDirectory, GameLog log, LocalAnalyticsSettings settings)
    {
        _dataDirectory = dataDirectory;
        _log = log;
        Settings = settings;
        _token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(TokenBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public LocalAnalyticsSettings Settings { get; }

    public string? EventsPath => _dataDirectory is null ? null : Path.Combine(_dataDirectory, EventsFile);
    public string? InboxPath => _dataDirectory is null ? null : Path.Combine(_dataDirectory, InboxFolder);

    /// <summary>The names of the events recorded in this run, oldest first (the last thousand).</summary>
    public IReadOnlyList<string> Events { get { lock (_eventsGate) return _events.ToArray(); } }

    /// <summary>True once the default application has been read.</summary>
    public bool AppStarted => Volatile.Read(ref _app) is not null;

    #region Dependencies and the application

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyStatus status = Settings.DependencyStatus;
        TimeSpan delay = Seconds(Settings.CheckDelay);
        return Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            return status;
        });
    }

    public AnalyticsApp DefaultInstance
    {
        get
        {
            AnalyticsApp? app = Volatile.Read(ref _app);
            if (app is not null) return app;
            Interlocked.CompareExchange(ref _app, new AnalyticsApp("[DEFAULT]"), null);
            return _app!;
        }
    }

    #endregion

    #region Events

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$", RegexOptions.CultureInvariant)]
    private static partial Regex EventNamePattern();

    /// <summary>
    /// Appends the event to the events file. A name that is not a letter followed by up to 39 letters, digits or
    /// underscores is dropped with one log line. A file that cannot be written throws.
    /// </summary>
    public void LogEvent(string name)
    {
        if (name is null || !EventNamePattern().IsMatch(name))
        {
            _log.Info($"Analytics event \"{LogText.Escape(name)}\" dropped: an event name is a letter followed by up to 39 letters, digits or underscores.");
            return;
        }
        lock (_eventsGate)
        {
            if (EventsPath is { } path)
            {
                Directory.CreateDirectory(_dataDirectory!);
                File.AppendAllText(path, EventLine(name) + "\n", Encoding.UTF8);
            }
            _events.Add(name);
            if (_events.Count > KeptEvents) _events.RemoveAt(0);
        }
    }

    private string EventLine(string name)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", Settings.Time.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    #endregion

    #region Messaging

    /// <summary>Each new handler receives the registration token once, from a worker thread, shortly after it subscribes.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            lock (_handlersGate) _tokenReceived += value;
            var args = new TokenReceivedEventArgs(_token);
            // a listener that unsubscribed before its token was ready is not called
            _ = Task.Delay(Seconds(Settings.TokenDelay)).ContinueWith(
                _ => Guarded(() => { if (StillListening(value)) value(this, args); }, "registration token"), TaskScheduler.Default);
        }
        remove { lock (_handlersGate) _tokenReceived -= value; }
    }

    private bool StillListening(EventHandler<TokenReceivedEventArgs> handler)
    {
        lock (_handlersGate) return _tokenReceived?.GetInvocationList().Contains(handler) == true;
    }

    /// <summary>Raised for each valid file found in the inbox, from the thread that looked (a timer's, or the caller of <see cref="PollInbox"/>).</summary>
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (value is null) return;
            lock (_handlersGate)
            {
                _messageReceived += value;
                if (_inboxTimer is null && InboxPath is not null && Settings.InboxPollInterval > 0f && !_disposed)
                {
                    TimeSpan period = Seconds(Settings.InboxPollInterval);
                    _inboxTimer = new Timer(static state => ((LocalAnalyticsSdk)state!).PollFromTimer(), this, period, period);
                }
            }
        }
        remove { lock (_handlersGate) _messageReceived -= value; }
    }

    /// <summary>Looks into the inbox once: delivers and removes each valid message file, moves aside each invalid one. Returns the messages delivered.</summary>
    public int PollInbox()
    {
        if (InboxPath is not { } inbox || _disposed) return 0;
        var delivered = new List<PushMessage>();
        lock (_inboxGate)
        {
            if (!Directory.Exists(inbox)) return 0;
            string[] files;
            try { files = Directory.GetFiles(inbox); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || _unmovable.Contains(file)) continue;
                string text;
                try { text = File.ReadAllText(file, Encoding.UTF8); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (Parse(text, out PushMessage? message, out string? problem))
                {
                    if (Remove(file)) delivered.Add(message);
                }
                else Reject(inbox, file, problem);
            }
        }
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (_handlersGate) handlers = _messageReceived;
        foreach (PushMessage m in delivered)
            if (handlers is not null) Guarded(() => handlers(this, new MessageReceivedEventArgs(m)), "push message");
        return delivered.Count;
    }

    private void PollFromTimer()
    {
        // a timer tick must never take the process down
        try { PollInbox(); }
        catch (Exception e) when (e is not OutOfMemoryException) { LogFromWorker(LogLevel.Error, $"Looking into the push inbox failed: {e.Message}"); }
    }

    /// <summary>
    /// A message file is one JSON object; "from", "messageId" are texts, "notification" an object with the texts
    /// "title" and "body", "data" an object of texts. All are optional; other members are ignored. Never throws:
    /// whatever cannot be read is a problem, and the file is moved aside.
    /// </summary>
    internal static bool Parse(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PushMessage? message, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        message = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!Text(root, "from", out string from, out problem) || !Text(root, "messageId", out string id, out problem)) return false;
            string title = "", body = "";
            if (root.TryGetProperty("notification", out JsonElement n))
            {
                if (n.ValueKind != JsonValueKind.Object) { problem = "\"notification\" is not an object"; return false; }
                if (!Text(n, "title", out title, out problem) || !Text(n, "body", out body, out problem)) return false;
            }
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("data", out JsonElement d))
            {
                if (d.ValueKind != JsonValueKind.Object) { problem = "\"data\" is not an object"; return false; }
                foreach (JsonProperty p in d.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { problem = "a \"data\" value is not a text"; return false; }
                    data[p.Name] = p.Value.GetString()!;
                }
            }
            message = new PushMessage(from, id, title, body, data);
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            // valid JSON, but a name or text escapes half of a character pair ("\uDFAA"): there is no text to read
            problem = "a name or text in it is not valid Unicode (an escape of half a character pair)";
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a file the reader fails on in a way of its own must not stay first in line, blocking every later one
            problem = "the reader failed on it: " + e.Message;
            return false;
        }
    }

    private static bool Text(JsonElement obj, string name, out string value, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        value = "";
        problem = null;
        if (!obj.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.String) { problem = $"\"{name}\" is not a text"; return false; }
        value = e.GetString()!;
        return true;
    }

    private bool Remove(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // delivered once all the same; never again
            _unmovable.Add(file);
            return true;
        }
    }

    private void Reject(string inbox, string file, string problem)
    {
        string name = Path.GetFileName(file);
        string folder = Path.Combine(inbox, RejectedFolder);
        try
        {
            Directory.CreateDirectory(folder);
            string target = Path.Combine(folder, name);
            for (int n = 1; File.Exists(target); n++) target = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}-{n}{Path.GetExtension(name)}");
            File.Move(file, target);
            LogFromWorker(LogLevel.Info, $"Push message file \"{LogText.Escape(name)}\" is not a valid message ({LogText.Escape(problem)}); moved to {InboxFolder}/{RejectedFolder}/.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unmovable.Add(file);
            LogFromWorker(LogLevel.Info, $"Push message file \"{LogText.Escape(name)}\" is not a valid message ({LogText.Escape(problem)}) and could not be moved aside ({LogText.Escape(e.Message)}); it is left where it is.");
        }
    }

    #endregion

    private void Guarded(Action call, string what)
    {
        if (_disposed) return;
        try { call(); }
        catch (Exception e) when (e is not OutOfMemoryException) { LogFromWorker(LogLevel.Error, $"A {what} handler failed: {e}"); }
    }

    // a worker may outlive the game's log (the game closed meanwhile): the line is then lost, the process stays up
    private void LogFromWorker(LogLevel level, string line)
    {
        try { _log.Write(level, line); }
        catch (ObjectDisposedException) { }
    }

    private static TimeSpan Seconds(float seconds) => TimeSpan.FromSeconds(float.IsFinite(seconds) && seconds > 0f ? seconds : 0f);

    public void Dispose()
    {
        _disposed = true;
        lock (_handlersGate)
        {
            _inboxTimer?.Dispose();
            _inboxTimer = null;
        }
    }
}
