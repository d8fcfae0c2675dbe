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

    public const string BannerId = "ca-app-pub-1111111111111111/1000000001";
    public const string RectBannerId = "ca-app-pub-1111111111111111/1000000002";
    public const string InterstitialId = "ca-app-pub-1111111111111111/1000000003";
    public const string Interstitial2Id = "ca-app-pub-1111111111111111/1000000004";
    public const string VideoInterstitialId = "ca-app-pub-1111111111111111/1000000005";
    public const string RewardedId = "ca-app-pub-1111111111111111/1000000006";
    public const string RewardedInterstitialId = "ca-app-pub-1111111111111111/1000000007";
    public const string AppOpenId = "ca-app-pub-1111111111111111/1000000008";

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

    public static string ServiceScene(bool testAds, string name = "AdService") => $"""
        objects:
          - name: {name}
            components:
              - type: AdsManager
                isShowTestAds: {(testAds ? "true" : "false")}
                bannerAdUnitId: "{BannerId}"
                bannerAdPosition: 1
                rectBannerAdUnitId: "{RectBannerId}"
                rectBannerAdPosition: 6
                nonVideoInterstitialAdUnitId: "{InterstitialId}"
                nonVideoInterstitialAdUnitId2: "{Interstitial2Id}"
                videoInterstitialAdUnitId: "{VideoInterstitialId}"
                rewardedAdUnitId: "{RewardedId}"
                rewardedInterstitialAdUnitId: "{RewardedInterstitialId}"
                appOpenAdUnitId: "{AppOpenId}"
        """;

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
