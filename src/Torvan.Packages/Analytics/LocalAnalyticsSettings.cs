using Torvan.Engine;

namespace Torvan.Packages.Analytics;

/// <summary>How the local analytics and messaging service behaves; the desktop program reads the failure switch from the environment.</summary>
public sealed record LocalAnalyticsSettings
{
    /// <summary>"1" makes the dependency check report <see cref="DependencyStatus.Missing"/>.</summary>
    public const string FailVariable = "TORVAN_ANALYTICS_FAIL";

    public static LocalAnalyticsSettings Default { get; } = new();

    /// <summary>What the dependency check reports.</summary>
    public DependencyStatus DependencyStatus { get; init; } = DependencyStatus.Available;

    /// <summary>Seconds the dependency check takes on its worker thread.</summary>
    public float CheckDelay { get; init; } = 0.2f;

    /// <summary>Seconds from a subscription to the registration token's arrival.</summary>
    public float TokenDelay { get; init; } = 0.5f;

    /// <summary>Seconds between two looks into the inbox folder; 0 looks only when asked (<see cref="LocalAnalyticsSdk.PollInbox"/>).</summary>
    public float InboxPollInterval { get; init; } = 1f;

    /// <summary>Where event times come from.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public static LocalAnalyticsSettings FromEnvironment(Func<string, string?> read, List<string> problems)
    {
        string? fail = read(FailVariable);
        if (string.IsNullOrWhiteSpace(fail) || fail.Trim() == "0") return new LocalAnalyticsSettings();
        if (fail.Trim() == "1") return new LocalAnalyticsSettings { DependencyStatus = DependencyStatus.Missing };
        problems.Add($"{FailVariable}=\"{LogText.Escape(fail)}\" ignored: expected 0 or 1.");
        return new LocalAnalyticsSettings();
    }
}
