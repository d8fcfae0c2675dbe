using Torvan.Engine;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Launch;

/// <summary>
/// The local ad network and the local analytics and messaging service of one run, installed for the runtime
/// before the first scene loads. Their settings come from the environment (see the README); a value that does not
/// parse is named in one error line and left at its default. Nothing leaves the machine.
/// </summary>
public sealed class LocalAdServices : IDisposable
{
    private LocalAdServices(SimulatedAdsSdk ads, LocalAnalyticsSdk analytics)
    {
        Ads = ads;
        Analytics = analytics;
    }

    public SimulatedAdsSdk Ads { get; }
    public LocalAnalyticsSdk Analytics { get; }

    /// <param name="watchAutomatically">no one to click (headless, or a session recorded or replayed): full-screen
    /// ads are watched to the end and closed</param>
    public static LocalAdServices Install(Runtime runtime, string dataDir, bool watchAutomatically)
    {
        var problems = new List<string>();
        SimulatedAdsSettings fromEnvironment = SimulatedAdsSettings.FromEnvironment(Environment.GetEnvironmentVariable, problems);
        SimulatedAdsSettings adSettings = fromEnvironment with { WatchAutomatically = watchAutomatically, Seed = runtime.Options.Seed };
        LocalAnalyticsSettings analyticsSettings = LocalAnalyticsSettings.FromEnvironment(Environment.GetEnvironmentVariable, problems);
        foreach (string problem in problems) runtime.Log.Error(problem);

        var ads = new SimulatedAdsSdk(runtime.Platform, runtime.Log, adSettings);
        var analytics = new LocalAnalyticsSdk(dataDir, runtime.Log, analyticsSettings);
        AdsPlatform.Install(runtime, ads);
        AnalyticsPlatform.Install(runtime, analytics);
        return new LocalAdServices(ads, analytics);
    }

    /// <summary>
    /// One frame: the network runs on real time and delivers its callbacks; then the game's own frame, which is
    /// held still (no game time, no new input) while a full-screen ad covers the app. The frame keeps its real
    /// length, so a recording of it replays the ads the same way.
    /// </summary>
    public void StepFrame(Runtime runtime, float realSeconds, Action? pollInput = null)
    {
        Ads.Update(realSeconds);
        runtime.Clock.Held = Ads.OnScreen is not null;
        if (!runtime.Clock.Held) pollInput?.Invoke();
        runtime.Step(realSeconds);
    }

    public void Dispose() => Analytics.Dispose();
}
