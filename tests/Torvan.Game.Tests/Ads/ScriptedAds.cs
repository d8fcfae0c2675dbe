using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Ads;

/// <summary>
/// The splash's ad service on the scripted network and analytics: each slot has a unit id of its own, so the slots'
/// loads tell apart.
/// </summary>
public static class ScriptedAds
{
    public const string BannerId = "ca-app-pub-1111111111111111/1000000001";
    public const string RectBannerId = "ca-app-pub-1111111111111111/1000000002";
    public const string InterstitialId = "ca-app-pub-1111111111111111/1000000003";
    public const string Interstitial2Id = "ca-app-pub-1111111111111111/1000000004";
    public const string VideoInterstitialId = "ca-app-pub-1111111111111111/1000000005";
    public const string RewardedId = "ca-app-pub-1111111111111111/1000000006";
    public const string RewardedInterstitialId = "ca-app-pub-1111111111111111/1000000007";
    public const string AppOpenId = "ca-app-pub-1111111111111111/1000000008";

    /// <summary>A scene holding only the ad service, on these units or, with <paramref name="testAds"/>, on the network's test units.</summary>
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

    /// <summary>
    /// A game whose first scene holds only the ad service, not yet run. Frames are 1/64 s: the service's timers are
    /// checked to the frame, so sums of frame times must be exact.
    /// </summary>
    public static GameFixture Open(bool testAds = false, bool rethrow = true) =>
        new(ads: testAds ? AdSetup.ServiceOnTestUnits : AdSetup.Service, frameTime: GameFixture.ExactFrame, rethrow: rethrow);

    extension(GameFixture ads)
    {
        /// <summary>The app goes to the background and comes back, as the platform reports it.</summary>
        public void LeaveAndReturn()
        {
            ads.Runtime.Platform.NotifyPaused(true);
            ads.Runtime.Platform.NotifyPaused(false);
        }

        /// <summary>Lets the app-open decision, 0.1 s of game time after a return, be taken.</summary>
        public void LetTheAppOpenDecisionFall() => ads.AdvanceSeconds(0.25f);

        /// <summary>The app-open ad as the service loads it at start-up.</summary>
        public FakeAd LoadAppOpen() => ads.AdsSdk.Fill(AppOpenId);

        /// <summary>A slot made ready the way the menu does it: its load requested, then filled by the network.</summary>
        public FakeAd Ready(string unitId, Action request)
        {
            request();
            return ads.AdsSdk.Fill(unitId);
        }
    }
}
