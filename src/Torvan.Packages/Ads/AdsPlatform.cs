using System.Runtime.CompilerServices;
using Torvan.Engine;

namespace Torvan.Packages.Ads;

/// <summary>
/// The ads SDK each running game talks to. A host installs one before the first scene loads; a runtime without
/// one gets a local network that no host steps, so its loads never complete and nothing is ever shown.
/// </summary>
public static class AdsPlatform
{
    private static readonly ConditionalWeakTable<Runtime, IAdsSdk> Installed = new();

    public static void Install(Runtime runtime, IAdsSdk sdk) => Installed.AddOrUpdate(runtime, sdk);

    public static IAdsSdk Get(Runtime runtime) =>
        Installed.GetValue(runtime, static r => new SimulatedAdsSdk(r.Platform, r.Log, SimulatedAdsSettings.Default));
}
