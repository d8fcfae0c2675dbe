/*
 * Checks what the ad service requests at its start, how its two banners behave, and when analytics
 * events are sent. ScriptedAds.Open starts a game with the service in its scene, and the fake SDK
 * records loads and banners but completes them only when a test tells it to. Time matters: the app
 * open ad is requested at once, the standard banner after 2 s and the rectangle after 4 s, so
 * tests advance the clock before looking at banners. The service is a static singleton, hence the
 * GameStatics collection, which keeps these tests from running in parallel with others that share
 * it.
 */
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Ads;

/// <summary>The ad service's start, its banners and its analytics events.</summary>
[Collection(GameStatics.Name)]
public sealed class AdServiceTests
{
    #region Creation

    [Fact]
    public void Creation_AsksForMainThreadDeliveryFirst_InitialisesOnce_AndLoadsOnlyTheAppOpenAd()
    {
        using var ads = ScriptedAds.Open();

        Assert.True(ads.AdsSdk.MainThreadAskedBeforeInitialize);
        Assert.Equal(1, ads.AdsSdk.InitializeCalls);
        // Single covers both halves of the rule: the app open ad is requested without waiting for
        // initialisation to complete, and no other format is loaded alongside it.
        FakeLoad only = Assert.Single(ads.AdsSdk.Loads);
        Assert.Equal(AdFormat.AppOpen, only.Format);
        Assert.Equal(ScriptedAds.AppOpenId, only.UnitId);
        Assert.Equal(ScreenOrientation.LandscapeLeft, only.Orientation);
        Assert.Empty(ads.AdsSdk.Banners);
        Assert.False(ads.AdService.IsInitialized);

        ads.AdsSdk.CompleteInitialization();
        Assert.True(ads.AdService.IsInitialized);
    }

    /// <summary>
    /// With test ads on, several slots share a unit: the two banners use one, and the two
    /// interstitials and the video use another. The expected values therefore repeat.
    /// </summary>
    [Theory]
    [InlineData(false, "banner", ScriptedAds.BannerId)]
    [InlineData(false, "rect", ScriptedAds.RectBannerId)]
    [InlineData(false, "interstitial", ScriptedAds.InterstitialId)]
    [InlineData(false, "interstitial2", ScriptedAds.Interstitial2Id)]
    [InlineData(false, "video", ScriptedAds.VideoInterstitialId)]
    [InlineData(false, "rewarded", ScriptedAds.RewardedId)]
    [InlineData(false, "rewardedInterstitial", ScriptedAds.RewardedInterstitialId)]
    [InlineData(false, "appOpen", ScriptedAds.AppOpenId)]
    [InlineData(true, "banner", "ca-app-pub-3940256099942544/6300978111")]
    [InlineData(true, "rect", "ca-app-pub-3940256099942544/6300978111")]
    [InlineData(true, "interstitial", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData(true, "interstitial2", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData(true, "video", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData(true, "rewarded", "ca-app-pub-3940256099942544/5224354917")]
    [InlineData(true, "rewardedInterstitial", "ca-app-pub-3940256099942544/5354046379")]
    [InlineData(true, "appOpen", "ca-app-pub-3940256099942544/9257395921")]
    public void UnitIds_TheScenesOwn_OrTheNetworksTestUnitsWhenAskedFor(bool testAds, string slot, string expected)
    {
        using var ads = ScriptedAds.Open(testAds);
        // banners come 2 s and 4 s in; each full-screen slot is asked for the way its callers do
        ads.AdvanceSeconds(4.1f);
        // banner, rect and appOpen have no case because the service's start has already requested
        // them.
        switch (slot)
        {
            case "interstitial": ads.AdService.RequestNonVideoInterstitialAd(); break;
            case "interstitial2": ads.AdService.RequestNonVideoInterstitialAd2(); break;
            case "video": ads.AdService.RequestVideoInterstitialAd(); break;
            case "rewarded": ads.AdService.RequestRewardedAd(); break;
            case "rewardedInterstitial": ads.AdService.RequestRewardedInterstitialAd(); break;
        }

        // The app open load is the first one made and the slot requested above is the latest, so
        // position in the list identifies them. Banners are recorded separately and are told apart
        // by size.
        string used = slot switch
        {
            "banner" => ads.AdsSdk.Banners.Single(b => b.Size == AdSize.Standard).UnitId,
            "rect" => ads.AdsSdk.Banners.Single(b => b.Size == AdSize.MediumRectangle).UnitId,
            "appOpen" => ads.AdsSdk.Loads[0].UnitId,
            _ => ads.AdsSdk.Loads[^1].UnitId,
        };
        Assert.Equal(expected, used);
    }

    [Fact]
    public void SecondServiceInALaterScene_DestroysItself_FirstStaysAndNothingMoreIsRequested()
    {
        using var ads = ScriptedAds.Open();
        // Waits past the 4 s banner request, so the counts taken next already include everything
        // the first service asks for at its start.
        ads.AdvanceSeconds(5f);
        int loads = ads.AdsSdk.Loads.Count, banners = ads.AdsSdk.Banners.Count;

        ads.LoadText(ScriptedAds.ServiceScene(testAds: false, name: "SecondService"), "MainMenu");
        ads.Step();
        // Gives a second service enough time for its own delayed banner requests, which would show
        // up in the counts below.
        ads.AdvanceSeconds(5f);

        Assert.Same(ads.AdService, AdsManager.Instance);
        Assert.False(ads.AdService.IsDestroyed);
        Assert.DoesNotContain(ads.Runtime.Roots, r => r.Name == "SecondService");
        Assert.Contains(ads.Runtime.Roots, r => r.Name == "AdService");
        Assert.Equal(1, ads.AdsSdk.InitializeCalls);
        Assert.Equal(loads, ads.AdsSdk.Loads.Count);
        Assert.Equal(banners, ads.AdsSdk.Banners.Count);
        // The second service must withdraw before it begins an analytics check, not only before it
        // requests ads.
        Assert.Equal(1, ads.Analytics.Checks);
    }

    [Fact]
    public void AnalyticsThatThrowsOnStart_LogsExceptionGeneratedAndTheRestOfTheStartRuns()
    {
        // Built by hand because the failure has to be in place before the service scene loads, and
        // ScriptedAds.Open would already have started the service.
        using var ads = new GameFixture(ads: AdSetup.Network, frameTime: GameFixture.ExactFrame);
        ads.Analytics.CheckThrows = new InvalidOperationException("no services file");

        ads.LoadText(ScriptedAds.ServiceScene(testAds: false), "Splash");
        ads.AdvanceSeconds(4.1f);

        string line = Assert.Single(ads.Log.Infos, l => l.StartsWith("Exception Generated", StringComparison.Ordinal));
        // The exception's text follows the prefix without a space. Only the beginning is compared,
        // since a thrown exception's text goes on with its stack trace.
        Assert.StartsWith("Exception GeneratedSystem.InvalidOperationException: no services file", line);
        Assert.Single(ads.AdsSdk.Loads, l => l.Format == AdFormat.AppOpen);
        // Both banners come seconds after the failed check, so the delayed part of the start has
        // survived the exception too.
        Assert.Equal(2, ads.AdsSdk.Banners.Count);
    }

    #endregion

    #region Banners

    [Fact]
    public void Banners_RequestedHiddenAt2And4Seconds_ShownOnlyWhenAsked()
    {
        using var ads = ScriptedAds.Open();

        // Two frames before the first request there is no banner, and calls to show or hide one
        // must do nothing.
        ads.AdvanceSeconds(2f - 2 * GameFixture.ExactFrame);
        ads.AdService.ShowBannerAd();
        ads.AdService.ShowRectBannerAd();
        ads.AdService.HideBannerAd();
        Assert.Empty(ads.AdsSdk.Banners);

        ads.AdvanceSeconds(2 * GameFixture.ExactFrame);
        FakeBanner banner = Assert.Single(ads.AdsSdk.Banners);
        Assert.Equal((AdSize.Standard, AdPosition.Bottom, 1), (banner.Size, banner.Position, banner.LoadCalls));
        ads.AdsSdk.FillBanners();
        // The ShowBannerAd call made before the banner existed is not remembered: once loaded, the
        // banner still stays hidden.
        Assert.False(banner.IsUp);

        ads.AdvanceSeconds(2f);
        FakeBanner rect = ads.AdsSdk.Banner(AdSize.MediumRectangle);
        Assert.Equal(AdPosition.Center, rect.Position);
        ads.AdsSdk.FillBanners();
        Assert.False(rect.IsUp);

        ads.AdService.ShowBannerAd();
        Assert.True(banner.IsUp);
        Assert.False(rect.IsUp);
        ads.AdService.ShowRectBannerAd();
        // Showing one banner and hiding the other in turn proves that neither call touches the
        // other's view.
        ads.AdService.HideBannerAd();
        Assert.False(banner.IsUp);
        Assert.True(rect.IsUp);
        ads.AdService.HideRectBannerAd();
        Assert.False(rect.IsUp);

        // only the start asks for banners
        ads.AdvanceSeconds(30f);
        Assert.Equal(2, ads.AdsSdk.Banners.Count);
    }

    [Fact]
    public void BannerThatFailedToLoad_IsNotRequestedAgain()
    {
        using var ads = ScriptedAds.Open();
        ads.AdvanceSeconds(4.1f);
        foreach (FakeBanner b in ads.AdsSdk.Banners) b.FailLoad("No fill.");

        // A full minute leaves room for a timed retry, and the show call for one on demand.
        // LoadCalls staying at 1 rules out both.
        ads.AdvanceSeconds(60f);
        ads.AdService.ShowBannerAd();

        Assert.Equal(2, ads.AdsSdk.Banners.Count);
        Assert.All(ads.AdsSdk.Banners, b => Assert.Equal(1, b.LoadCalls));
        Assert.All(ads.AdsSdk.Banners, b => Assert.False(b.IsUp));
    }

    [Fact]
    public void RequestingABannerAgain_DestroysTheOldView()
    {
        using var ads = ScriptedAds.Open();
        // After 2.1 s only the standard banner exists, so Single finds the view that is about to
        // be replaced.
        ads.AdvanceSeconds(2.1f);
        FakeBanner first = Assert.Single(ads.AdsSdk.Banners);

        ads.AdService.RequestBannerAd();

        Assert.True(first.Destroyed);
        // If no new view had been created, the last entry would be the destroyed one, so this also
        // proves the replacement.
        Assert.False(ads.AdsSdk.Banners[^1].Destroyed);
    }

    #endregion

    #region Analytics events

    [Fact]
    public void LogEvent_BeforeTheCheckCompletes_OrAfterItFailed_SendsNothing()
    {
        using var ads = ScriptedAds.Open();
        ads.AdService.LogEvent("level_start");
        Assert.Empty(ads.Analytics.Events);
        // The field holds 7 until the check completes, then 1 after Missing and 0 after Available.
        // Only the last lets events through.
        Assert.Equal(7, ads.AdService.dependencyStatus);

        ads.Analytics.CompleteChecks(DependencyStatus.Missing);
        ads.AdService.LogEvent("level_start");

        Assert.Empty(ads.Analytics.Events);
        Assert.Equal(1, ads.AdService.dependencyStatus);
        // The analytics instance must not even be read after a failed check, and the failure is
        // logged as a single error.
        Assert.Equal(0, ads.Analytics.DefaultInstanceReads);
        Assert.Equal(["Could not resolve all analytics dependencies: Missing"], ads.Host.Log.Errors);
    }

    [Fact]
    public void LogEvent_AfterTheCheckSucceeded_SendsTheEvent_AndAFailingSendIsDropped()
    {
        using var ads = ScriptedAds.Open();
        ads.Analytics.CompleteChecks(DependencyStatus.Available);

        ads.AdService.LogEvent("level_start");
        // The exception thrown by the send must not reach the caller of LogEvent, and it leaves no
        // error in the log either.
        ads.Analytics.LogEventThrows = new IOException("disk full");
        ads.AdService.LogEvent("level_end");

        Assert.Equal(["level_start"], ads.Analytics.Events);
        Assert.Equal(0, ads.AdService.dependencyStatus);
        // Two events were attempted but the instance was read once, so the service keeps it and
        // does not fetch it for each event.
        Assert.Equal(1, ads.Analytics.DefaultInstanceReads);
        Assert.Empty(ads.Host.Log.Errors);
    }

    #endregion
}
