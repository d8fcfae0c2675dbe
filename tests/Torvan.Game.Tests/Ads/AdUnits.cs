namespace Torvan.Game.Tests.Ads;

/// <summary>The splash's ad service as the tests set it up: each slot has a unit id of its own, so the slots' loads tell apart.</summary>
public static class AdUnits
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
}
