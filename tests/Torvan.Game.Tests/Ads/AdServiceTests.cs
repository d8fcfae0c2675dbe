/*
 * Checks how the ad service starts, which unit ids it uses, when its banners appear and when
 * analytics events are sent. Most tests build an AdsFixture, whose constructor resets the static
 * state, installs the two fakes and loads the scene holding the service, so the start has already
 * run when the first assertion does. From there a test moves game time with Seconds, plays the
 * network through ads.Sdk and the analytics service through ads.Analytics, and reads the calls the
 * fakes recorded. The service is reached through a static instance, so the class sits in the
 * GameStatics collection, which keeps xUnit from running it in parallel with other classes of that
 * collection.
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

    /// <summary>
    /// The fake holds the initialisation callback until CompleteInitialization, so the assertions
    /// before that call show that the app-open load does not wait for the SDK to report ready.
    /// </summary>
    [Fact]
    public void Creation_AsksForMainThreadDeliveryFirst_InitialisesOnce_AndLoadsOnlyTheAppOpenAd()
    {
        using var ads = new AdsFixture();

        // The fake copies RaiseEventsOnMainThread at the first Initialize call, so setting the
        // flag afterwards would still fail here.
        Assert.True(ads.Sdk.MainThreadAskedBeforeInitialize);
        Assert.Equal(1, ads.Sdk.InitializeCalls);
        FakeLoad only = Assert.Single(ads.Sdk.Loads);
        Assert.Equal(AdFormat.AppOpen, only.Format);
        Assert.Equal(AdsFixture.AppOpenId, only.UnitId);
        Assert.Equal(ScreenOrientation.LandscapeLeft, only.Orientation);
        Assert.Empty(ads.Sdk.Banners);
        Assert.False(ads.Service.IsInitialized);

        ads.Sdk.CompleteInitialization();
        Assert.True(ads.Service.IsInitialized);
    }

    /// <summary>
    /// Without test ads each slot must use its own id from the scene. With them several slots share
    /// one id, so the id alone cannot tell which slot made a load.
    /// </summary>
    [Theory]
    [InlineData(false, "banner", AdsFixture.BannerId)]
    [InlineData(false, "rect", AdsFixture.RectBannerId)]
    [InlineData(false, "interstitial", AdsFixture.InterstitialId)]
    [InlineData(false, "interstitial2", AdsFixture.Interstitial2Id)]
    [InlineData(false, "video", AdsFixture.VideoInterstitialId)]
    [InlineData(false, "rewarded", AdsFixture.RewardedId)]
    [InlineData(false, "rewardedInterstitial", AdsFixture.RewardedInterstitialId)]
    [InlineData(false, "appOpen", AdsFixture.AppOpenId)]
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
        using var ads = new AdsFixture(testAds);
        // banners come 2 s and 4 s in; each full-screen slot is asked for the way its callers do
        ads.Seconds(4.1f);
        // Banner, rect and appOpen have no case because the start itself requests them.
        switch (slot)
        {
            case "interstitial": ads.Service.RequestNonVideoInterstitialAd(); break;
            case "interstitial2": ads.Service.RequestNonVideoInterstitialAd2(); break;
            case "video": ads.Service.RequestVideoInterstitialAd(); break;
            case "rewarded": ads.Service.RequestRewardedAd(); break;
            case "rewardedInterstitial": ads.Service.RequestRewardedInterstitialAd(); break;
        }

        // Banners are told apart by size. The app-open load is the first one, made at start, and
        // any other slot's load is the one the switch has just added at the end.
        string used = slot switch
        {
            "banner" => ads.Sdk.Banners.Single(b => b.Size == AdSize.Standard).UnitId,
            "rect" => ads.Sdk.Banners.Single(b => b.Size == AdSize.MediumRectangle).UnitId,
            "appOpen" => ads.Sdk.Loads[0].UnitId,
            _ => ads.Sdk.Loads[^1].UnitId,
        };
        Assert.Equal(expected, used);
    }

    /// <summary>
    /// The counts are taken after 5 s, once both banners exist. The second 5 s would be long enough
    /// for another service to request its own banners at 2 s and 4 s, so unchanged counts mean it
    /// never got that far.
    /// </summary>
    [Fact]
    public void SecondServiceInALaterScene_DestroysItself_FirstStaysAndNothingMoreIsRequested()
    {
        using var ads = new AdsFixture();
        ads.Seconds(5f);
        int loads = ads.Sdk.Loads.Count, banners = ads.Sdk.Banners.Count;

        ads.LoadScene(AdsFixture.ServiceScene(testAds: false, name: "SecondService"), "MainMenu");
        ads.Step();
        ads.Seconds(5f);

        Assert.Same(ads.Service, AdsManager.Instance);
        Assert.False(ads.Service.IsDestroyed);
        Assert.DoesNotContain(ads.Runtime.Roots, r => r.Name == "SecondService");
        Assert.Contains(ads.Runtime.Roots, r => r.Name == "AdService");
        Assert.Equal(1, ads.Sdk.InitializeCalls);
        Assert.Equal(loads, ads.Sdk.Loads.Count);
        Assert.Equal(banners, ads.Sdk.Banners.Count);
        Assert.Equal(1, ads.Analytics.Checks);
    }

    /// <summary>
    /// The host is built by hand because AdsFixture loads the scene in its constructor, which
    /// leaves no moment to set CheckThrows before the service starts.
    /// </summary>
    [Fact]
    public void AnalyticsThatThrowsOnStart_LogsExceptionGeneratedAndTheRestOfTheStartRuns()
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(GameAssemblies.All) { FrameTime = AdsFixture.Frame };
        var sdk = new FakeAdsSdk();
        AdsPlatform.Install(host.Runtime, sdk);
        AnalyticsPlatform.Install(host.Runtime, new FakeAnalyticsSdk { CheckThrows = new InvalidOperationException("no services file") });

        host.LoadYaml(AdsFixture.ServiceScene(testAds: false), "Splash");
        host.AdvanceSeconds(4.1f);

        string line = Assert.Single(host.Log.Infos, l => l.StartsWith("Exception Generated", StringComparison.Ordinal));
        // The log line joins its prefix and the exception text without a separator. Matching the
        // beginning leaves out whatever follows the message, such as a stack trace.
        Assert.StartsWith("Exception GeneratedSystem.InvalidOperationException: no services file", line);
        Assert.Single(sdk.Loads, l => l.Format == AdFormat.AppOpen);
        Assert.Equal(2, sdk.Banners.Count);
        GameStatics.Reset();
    }

    #endregion

    #region Banners

    [Fact]
    public void Banners_RequestedHiddenAt2And4Seconds_ShownOnlyWhenAsked()
    {
        using var ads = new AdsFixture();

        // This stops at 1.96875 s, two frames before the first banner is due. The calls below must
        // cope with there being no banner yet, and must not be remembered: the rect banner is
        // asked for here and is still down once it has loaded.
        ads.Seconds(2f - 2 * AdsFixture.Frame);
        ads.Service.ShowBannerAd();
        ads.Service.ShowRectBannerAd();
        ads.Service.HideBannerAd();
        Assert.Empty(ads.Sdk.Banners);

        ads.Seconds(2 * AdsFixture.Frame);
        FakeBanner banner = Assert.Single(ads.Sdk.Banners);
        Assert.Equal((AdSize.Standard, AdPosition.Bottom, 1), (banner.Size, banner.Position, banner.LoadCalls));
        // A FakeBanner starts with Shown set to true, so it stays down after loading only if the
        // service has hidden it.
        ads.Sdk.FillBanners();
        Assert.False(banner.IsUp);

        ads.Seconds(2f);
        FakeBanner rect = ads.Sdk.Banner(AdSize.MediumRectangle);
        Assert.Equal(AdPosition.Center, rect.Position);
        ads.Sdk.FillBanners();
        Assert.False(rect.IsUp);

        // From here each show or hide call must move its own banner and leave the other as it was.
        ads.Service.ShowBannerAd();
        Assert.True(banner.IsUp);
        Assert.False(rect.IsUp);
        ads.Service.ShowRectBannerAd();
        ads.Service.HideBannerAd();
        Assert.False(banner.IsUp);
        Assert.True(rect.IsUp);
        ads.Service.HideRectBannerAd();
        Assert.False(rect.IsUp);

        // only the start asks for banners
        ads.Seconds(30f);
        Assert.Equal(2, ads.Sdk.Banners.Count);
    }

    [Fact]
    public void BannerThatFailedToLoad_IsNotRequestedAgain()
    {
        using var ads = new AdsFixture();
        ads.Seconds(4.1f);
        // FailLoad raises the event and leaves IsLoaded false. A retry that created a new view
        // inside the handler would change the list during this loop and make it throw; the 60 s
        // below leave time for a delayed retry.
        foreach (FakeBanner b in ads.Sdk.Banners) b.FailLoad("No fill.");

        ads.Seconds(60f);
        ads.Service.ShowBannerAd();

        Assert.Equal(2, ads.Sdk.Banners.Count);
        Assert.All(ads.Sdk.Banners, b => Assert.Equal(1, b.LoadCalls));
        Assert.All(ads.Sdk.Banners, b => Assert.False(b.IsUp));
    }

    /// <summary>
    /// At 2.1 s just the standard banner exists. The fake keeps destroyed views in its list, so the
    /// last entry is the replacement, and the final assertion would fail if the old view were
    /// destroyed without a new one being created.
    /// </summary>
    [Fact]
    public void RequestingABannerAgain_DestroysTheOldView()
    {
        using var ads = new AdsFixture();
        ads.Seconds(2.1f);
        FakeBanner first = Assert.Single(ads.Sdk.Banners);

        ads.Service.RequestBannerAd();

        Assert.True(first.Destroyed);
        Assert.False(ads.Sdk.Banners[^1].Destroyed);
    }

    #endregion

    #region Analytics events

    /// <summary>
    /// The status reads 7 while the check is pending and 1 after Missing. In neither state may an
    /// event be sent, and the analytics app's default instance must not be read.
    /// </summary>
    [Fact]
    public void LogEvent_BeforeTheCheckCompletes_OrAfterItFailed_SendsNothing()
    {
        using var ads = new AdsFixture();
        ads.Service.LogEvent("level_start");
        Assert.Empty(ads.Analytics.Events);
        Assert.Equal(7, ads.Service.dependencyStatus);

        ads.Analytics.CompleteChecks(DependencyStatus.Missing);
        ads.Service.LogEvent("level_start");

        Assert.Empty(ads.Analytics.Events);
        Assert.Equal(1, ads.Service.dependencyStatus);
        Assert.Equal(0, ads.Analytics.DefaultInstanceReads);
        Assert.Equal(["Could not resolve all analytics dependencies: Missing"], ads.Host.Log.Errors);
    }

    [Fact]
    public void LogEvent_AfterTheCheckSucceeded_SendsTheEvent_AndAFailingSendIsDropped()
    {
        using var ads = new AdsFixture();
        ads.Analytics.CompleteChecks(DependencyStatus.Available);

        ads.Service.LogEvent("level_start");
        // The fake throws before it records the name, so level_end never reaches Events. The
        // exception must stop inside the service's LogEvent, or it would end the test here, and it
        // must not be logged as an error.
        ads.Analytics.LogEventThrows = new IOException("disk full");
        ads.Service.LogEvent("level_end");

        Assert.Equal(["level_start"], ads.Analytics.Events);
        Assert.Equal(0, ads.Service.dependencyStatus);
        Assert.Equal(1, ads.Analytics.DefaultInstanceReads);
        Assert.Empty(ads.Host.Log.Errors);
    }

    #endregion
}
