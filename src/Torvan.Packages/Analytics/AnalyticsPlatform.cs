using System.Runtime.CompilerServices;
using Torvan.Engine;

namespace Torvan.Packages.Analytics;

/// <summary>
/// The analytics and messaging service each running game talks to. A host installs one before the first scene
/// loads; a runtime without one gets a local service that keeps its events in memory and has no inbox.
/// </summary>
public static class AnalyticsPlatform
{
    private static readonly ConditionalWeakTable<Runtime, IAnalyticsSdk> Installed = new();

    public static void Install(Runtime runtime, IAnalyticsSdk sdk) => Installed.AddOrUpdate(runtime, sdk);

    public static IAnalyticsSdk Get(Runtime runtime) =>
        Installed.GetValue(runtime, static r => new LocalAnalyticsSdk(null, r.Log, LocalAnalyticsSettings.Default));
}
