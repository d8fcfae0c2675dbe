using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Ads;

/// <summary>
/// A headless game whose first scene holds the ad service, on a scripted network and a scripted analytics
/// service. Each slot has a unit id of its own, so the test can tell the slots' loads apart. Frames are 1/64 s,
/// so sums of frame times are exact.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const float Frame = 1f / 64f;

    public const string BannerId = AdUnits.BannerId;
    public const string RectBannerId = AdUnits.RectBannerId;
    public const string InterstitialId = AdUnits.InterstitialId;
    public const string Interstitial2Id = AdUnits.Interstitial2Id;
    public const string VideoInterstitialId = AdUnits.VideoInterstitialId;
    public const string RewardedId = AdUnits.RewardedId;
    public const string RewardedInterstitialId = AdUnits.RewardedInterstitialId;
    public const string AppOpenId = AdUnits.AppOpenId;

    public AdsFixture(bool testAds = false, bool rethrow = true)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(GameAssemblies.All, rethrow: rethrow) { FrameTime = Frame };
        AdsPlatform.Install(Runtime, Sdk);
        AnalyticsPlatform.Install(Runtime, Analytics);
        Host.LoadYaml(ServiceScene(testAds), "Splash");
        Service = AdsManager.Instance ?? throw new InvalidOperationException("the ad service did not start");
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public FakeAdsSdk Sdk { get; } = new();
    public FakeAnalyticsSdk Analytics { get; } = new();
    public AdsManager Service { get; }
    public IEnumerable<string> Infos => Host.Log.Infos;
    public int Coins => Runtime.Prefs.GetInt(SaveKeys.TorvanEarning);

    public static string ServiceScene(bool testAds, string name = "AdService") => AdUnits.ServiceScene(testAds, name);

    /// <summary>Loads a scene of the test's own by name; the ad service stays.</summary>
    public void LoadScene(string yaml, string name = "GamePlay") => Host.LoadYaml(yaml, name);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Seconds(float seconds) => Host.AdvanceSeconds(seconds);

    /// <summary>The app goes to the background and comes back, as the platform reports it.</summary>
    public void LeaveAndReturn()
    {
        Runtime.Platform.NotifyPaused(true);
        Runtime.Platform.NotifyPaused(false);
    }

    /// <summary>Lets the app-open decision, 0.1 s of game time after a return, be taken.</summary>
    public void LetTheAppOpenDecisionFall() => Seconds(0.25f);

    /// <summary>The app-open ad as the service loads it at start-up.</summary>
    public FakeAd LoadAppOpen() => Sdk.Fill(AppOpenId);

    /// <summary>A slot made ready the way the menu does it: its load requested, then filled by the network.</summary>
    public FakeAd Ready(string unitId, Action request)
    {
        request();
        return Sdk.Fill(unitId);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
