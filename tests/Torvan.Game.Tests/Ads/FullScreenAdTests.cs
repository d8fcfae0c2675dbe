using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Ads;

/// <summary>The six full-screen slots: loading, showing, reloading, the coin reward and the app-open rule.</summary>
[Collection(GameStatics.Name)]
public sealed class FullScreenAdTests
{
    private const string GrantLine = "Rewarded ad granted a reward: 10 coins";

    #region Rewarded formats

    [Fact]
    public void ShowRewardedAd_RewardedNotReady_RewardedInterstitialShownAndPays_RewardedSlotLoading()
    {
        using var ads = new AdsFixture();
        FakeAd fallback = ads.Ready(AdsFixture.RewardedInterstitialId, ads.Service.RequestRewardedInterstitialAd);

        ads.Service.ShowRewardedAd();
        Assert.True(fallback.OnScreen);
        Assert.Equal(1, ads.Sdk.PendingFor(AdsFixture.RewardedId));
        Assert.Equal(0, ads.Coins);

        fallback.EarnReward("coins", 10);
        Assert.Equal(1000, ads.Coins);
        Assert.Equal(1000, ads.Runtime.Prefs.GetInt("TorvanEarning"));
        Assert.Single(ads.Infos, GrantLine);
    }

    [Fact]
    public void ShowRewardedAd_NeitherReady_NothingShownNoCoins_BothSlotsLoading()
    {
        using var ads = new AdsFixture();

        ads.Service.ShowRewardedAd();

        Assert.Equal(1, ads.Sdk.PendingFor(AdsFixture.RewardedId));
        Assert.Equal(1, ads.Sdk.PendingFor(AdsFixture.RewardedInterstitialId));
        Assert.Equal(0, ads.Coins);
        Assert.False(ads.Service.NotShowAppOpenAd);
    }

    [Fact]
    public void ShowRewardedAd_Ready_ShowsTheRewardedAdOnly()
    {
        using var ads = new AdsFixture();
        FakeAd rewarded = ads.Ready(AdsFixture.RewardedId, ads.Service.RequestRewardedAd);
        FakeAd other = ads.Ready(AdsFixture.RewardedInterstitialId, ads.Service.RequestRewardedInterstitialAd);

        ads.Service.ShowRewardedAd();
        rewarded.EarnReward();

        Assert.True(rewarded.OnScreen);
        Assert.Equal(0, other.ShowCount);
        Assert.Equal(1000, ads.Coins);
        // the rewarded ad's own grant writes no line; only the fallback's does
        Assert.DoesNotContain(ads.Infos, l => l.StartsWith("Rewarded ad granted", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdsFixture.RewardedId)]
    [InlineData(AdsFixture.RewardedInterstitialId)]
    public void RewardedClosedBeforeTheReward_NoCoins_TheSlotReloads(string unitId)
    {
        using var ads = new AdsFixture();
        Action request = unitId == AdsFixture.RewardedId ? ads.Service.RequestRewardedAd : ads.Service.RequestRewardedInterstitialAd;
        FakeAd ad = ads.Ready(unitId, request);
        ads.Service.ShowRewardedAd();
        Assert.True(ad.OnScreen);

        ad.Close();

        Assert.Equal(0, ads.Coins);
        Assert.True(ad.Destroyed);
        Assert.Equal(1, ads.Sdk.PendingFor(unitId));
    }

    [Fact]
    public void TwoRewardsInARow_AddTwoThousandToTheBalance()
    {
        using var ads = new AdsFixture();
        ads.Runtime.Prefs.SetInt("TorvanEarning", 250);

        for (int i = 0; i < 2; i++)
        {
            FakeAd ad = ads.Ready(AdsFixture.RewardedId, ads.Service.RequestRewardedAd);
            ads.Service.ShowRewardedAd();
            // the network's own amount is not what the game pays
            ad.EarnReward("gems", 3);
            ad.Close();
        }

        Assert.Equal(2250, ads.Coins);
    }

    [Theory]
    [InlineData(true, "3000")]
    // the shop writes the balance it opens with; once it is gone, a reward leaves that text alone
    [InlineData(false, "2000")]
    public void Reward_RefreshesTheShopsBalanceText_OnlyWhileTheShopIsLive(bool shopLive, string expectedText)
    {
        using var ads = new AdsFixture();
        ads.Runtime.Prefs.SetInt("TorvanEarning", 2000);
        ads.Runtime.Prefs.SetInt("IsFirst", 1);
        ads.LoadScene("""
            objects:
              - name: Shop
                components:
                  - type: TorvanHandler
                    TotalEarning: UI/Balance#Text
                    Torvan: [Shop/Model]
                    TorvanProperty: [{ Damage: 1, Health: 1, Stamina: 1 }]
                    Price: [0]
                children:
                  - name: Model
                    active: false
              - name: UI
                components:
                  - type: Canvas
                children:
                  - name: Balance
                    components:
                      - type: Text
                        Value: "shop text"
            """, "MainMenu");
        Text balance = TorvanHandler.Instance!.TotalEarning!;
        if (!shopLive)
        {
            ads.LoadScene("objects: []", "GamePlay");
            ads.Step();
        }

        FakeAd ad = ads.Ready(AdsFixture.RewardedId, ads.Service.RequestRewardedAd);
        ads.Service.ShowRewardedAd();
        ad.EarnReward();

        Assert.Equal(3000, ads.Coins);
        Assert.Equal(expectedText, balance.Value);
    }

    [Fact]
    public void Reward_AtTheTopOfTheRange_DoesNotWrapRound()
    {
        using var ads = new AdsFixture();
        ads.Runtime.Prefs.SetInt("TorvanEarning", int.MaxValue - 10);

        ads.Service.GrantReward();

        Assert.Equal(int.MaxValue, ads.Coins);
    }

    #endregion

    #region Interstitials

    public static TheoryData<string, string> InterstitialSlots => new()
    {
        { "ShowNonVideoInterstitialAd", AdsFixture.InterstitialId },
        { "ShowNonVideoInterstitialAd2", AdsFixture.Interstitial2Id },
        { "ShowVideoInterstitialAd", AdsFixture.VideoInterstitialId },
    };

    private static void Show(AdsManager service, string operation)
    {
        switch (operation)
        {
            case "ShowNonVideoInterstitialAd": service.ShowNonVideoInterstitialAd(); break;
            case "ShowNonVideoInterstitialAd2": service.ShowNonVideoInterstitialAd2(); break;
            default: service.ShowVideoInterstitialAd(); break;
        }
    }

    [Theory]
    [MemberData(nameof(InterstitialSlots))]
    public void Interstitial_OnAnEmptySlot_LoadsAndShowsNothing_TheNextCallShowsIt(string show, string unitId)
    {
        using var ads = new AdsFixture();

        Show(ads.Service, show);
        Assert.Equal(1, ads.Sdk.PendingFor(unitId));
        Assert.False(ads.Service.NotShowAppOpenAd);

        FakeAd ad = ads.Sdk.Fill(unitId);
        Show(ads.Service, show);

        Assert.Equal(1, ad.ShowCount);
        Assert.True(ads.Service.NotShowAppOpenAd);
        Assert.Equal(1, ads.Sdk.LoadsOf(unitId));
    }

    [Theory]
    [MemberData(nameof(InterstitialSlots))]
    public void Interstitial_Closed_ItsSlotLoadsTheNextAtOnce_AFailureToShowKeepsTheAd(string show, string unitId)
    {
        using var ads = new AdsFixture();
        Show(ads.Service, show);
        FakeAd failing = ads.Sdk.Fill(unitId);
        Show(ads.Service, show);

        failing.FailToShow("The ad has expired.");
        Assert.False(failing.Destroyed);
        Assert.Equal(0, ads.Sdk.PendingFor(unitId));

        FakeAd second = ads.Ready(unitId, () => Show(ads.Service, show));
        Assert.True(failing.Destroyed);
        Show(ads.Service, show);
        second.Close();

        Assert.True(second.Destroyed);
        Assert.Equal(1, ads.Sdk.PendingFor(unitId));
    }

    [Fact]
    public void ReadyQueries_AnswerWithoutLoading()
    {
        using var ads = new AdsFixture();
        int loads = ads.Sdk.Loads.Count;

        bool[] before =
        [
            ads.Service.isNonVideoInterstitialAdLoaded(), ads.Service.isNonVideoInterstitialAdLoaded2(), ads.Service.isVideoInterstitialAdLoaded(),
            ads.Service.isRewardedAdLoaded(), ads.Service.isRewardedInterstitialAdLoaded(),
        ];
        Assert.All(before, Assert.False);
        Assert.Equal(loads, ads.Sdk.Loads.Count);

        FakeAd second = ads.Ready(AdsFixture.Interstitial2Id, ads.Service.RequestNonVideoInterstitialAd2);
        Assert.True(ads.Service.isNonVideoInterstitialAdLoaded2());
        Assert.False(ads.Service.isNonVideoInterstitialAdLoaded());
        second.Showable = false;
        Assert.False(ads.Service.isNonVideoInterstitialAdLoaded2());
        Assert.Equal(loads + 1, ads.Sdk.Loads.Count);
    }

    #endregion

    #region Every slot

    public static TheoryData<string> Slots => new() { "interstitial", "interstitial 2", "video interstitial", "rewarded", "rewarded interstitial", "app open" };

    private static (Action Request, Func<bool> Ready, string UnitId) Slot(AdsManager service, string slot) => slot switch
    {
        "interstitial" => (service.RequestNonVideoInterstitialAd, service.isNonVideoInterstitialAdLoaded, AdsFixture.InterstitialId),
        "interstitial 2" => (service.RequestNonVideoInterstitialAd2, service.isNonVideoInterstitialAdLoaded2, AdsFixture.Interstitial2Id),
        "video interstitial" => (service.RequestVideoInterstitialAd, service.isVideoInterstitialAdLoaded, AdsFixture.VideoInterstitialId),
        "rewarded" => (service.RequestRewardedAd, service.isRewardedAdLoaded, AdsFixture.RewardedId),
        "rewarded interstitial" => (service.RequestRewardedInterstitialAd, service.isRewardedInterstitialAdLoaded, AdsFixture.RewardedInterstitialId),
        _ => (service.RequestAppOpenAd, () => service.IsAppOpenAdAvailable, AdsFixture.AppOpenId),
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void RequestedAgainBeforeItsLoadCompletes_TheSlotLoadsOnce_AndKeepsWhatThatLoadBrings(string slot)
    {
        using var ads = new AdsFixture();
        var (request, ready, unitId) = Slot(ads.Service, slot);
        // the service asks for the app-open ad itself as it starts
        if (slot != "app open") request();
        request();
        request();
        Assert.Equal(1, ads.Sdk.LoadsOf(unitId));

        FakeAd ad = ads.Sdk.Fill(unitId);
        Assert.True(ready());
        Assert.False(ad.Destroyed);

        // once the load is done, a request throws the ad away and loads anew; a failed load lets the next one start
        request();
        Assert.True(ad.Destroyed);
        Assert.False(ready());
        ads.Sdk.Fail(unitId, "No fill.");
        request();
        Assert.Equal(3, ads.Sdk.LoadsOf(unitId));
        Assert.Equal(1, ads.Sdk.PendingFor(unitId));
    }

    #endregion

    #region App-open ad

    public static TheoryData<string> GameShownAds => new() { "interstitial", "rewarded", "rewarded interstitial", "banner click" };

    [Theory]
    [MemberData(nameof(GameShownAds))]
    public void ReturnAfterAGameShownAdOrABannerClick_NoAppOpenAd_TheNextReturnShowsIt(string what)
    {
        using var ads = new AdsFixture();
        FakeAd appOpen = ads.LoadAppOpen();
        switch (what)
        {
            case "interstitial":
                ads.Ready(AdsFixture.InterstitialId, ads.Service.RequestNonVideoInterstitialAd);
                ads.Service.ShowNonVideoInterstitialAd();
                break;
            case "rewarded":
                ads.Ready(AdsFixture.RewardedId, ads.Service.RequestRewardedAd);
                ads.Service.ShowRewardedAd();
                break;
            case "rewarded interstitial":
                ads.Ready(AdsFixture.RewardedInterstitialId, ads.Service.RequestRewardedInterstitialAd);
                ads.Service.ShowRewardedAd();
                break;
            default:
                ads.Seconds(2.1f);
                ads.Sdk.FillBanners();
                ads.Service.ShowBannerAd();
                ads.Sdk.Banner(AdSize.Standard).Click();
                break;
        }

        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(0, appOpen.ShowCount);
        Assert.False(ads.Service.NotShowAppOpenAd);
        Assert.DoesNotContain("Showing app open ad.", ads.Infos);

        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(1, appOpen.ShowCount);
        Assert.True(ads.Service.isShowingAd);
        Assert.Single(ads.Infos, "Showing app open ad.");
    }

    [Fact]
    public void AppOpenAd_Closed_ClearsTheFlagAndLoadsTheNext_WhileItIsUpNoSecondOneIsShown()
    {
        using var ads = new AdsFixture();
        FakeAd first = ads.LoadAppOpen();
        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.True(first.OnScreen);

        // the app-open ad itself takes the app away and back
        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(1, first.ShowCount);

        first.Close();
        Assert.False(ads.Service.isShowingAd);
        Assert.True(first.Destroyed);
        Assert.Equal(1, ads.Sdk.PendingFor(AdsFixture.AppOpenId));
    }

    [Fact]
    public void AppOpenAd_FailsToLoad_OneLineAndNoRetryForTheRestOfTheRun()
    {
        using var ads = new AdsFixture();

        ads.Sdk.Fail(AdsFixture.AppOpenId, "No fill.");
        for (int i = 0; i < 3; i++)
        {
            ads.LeaveAndReturn();
            ads.Service.ShowOpenAppNew();
            ads.Seconds(30f);
        }

        Assert.Equal(["app open ad failed to load an ad with error : No fill."], ads.Infos);
        Assert.Equal(1, ads.Sdk.LoadsOf(AdsFixture.AppOpenId));
    }

    [Fact]
    public void AppOpenAd_RefusedWhenAskedOnceMore_SaysItIsNotReadyAndShowsNothing()
    {
        using var ads = new AdsFixture();
        FakeAd appOpen = ads.LoadAppOpen();
        // available when the routine first looks, refused when it asks again just before showing
        appOpen.AnswerCanShow(true, false);

        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();

        Assert.Equal(0, appOpen.ShowCount);
        Assert.False(ads.Service.isShowingAd);
        Assert.Equal(["App open ad is not ready yet."], ads.Infos);
    }

    [Fact]
    public void ShowOpenAppNew_BeforeTheAdHasLoaded_ShowsAndLogsNothing_AndClearsTheFlag()
    {
        using var ads = new AdsFixture();
        ads.Service.NotShowAppOpenAd = true;

        ads.Service.ShowOpenAppNew();
        ads.LetTheAppOpenDecisionFall();

        Assert.False(ads.Service.NotShowAppOpenAd);
        Assert.Empty(ads.Infos);
        Assert.Equal(1, ads.Sdk.LoadsOf(AdsFixture.AppOpenId));
    }

    [Fact]
    public void ReturnWhileTimeStandsStill_TheDecisionWaitsUntilTimeRunsAgain()
    {
        using var ads = new AdsFixture();
        FakeAd appOpen = ads.LoadAppOpen();
        ads.Runtime.Clock.TimeScale = 0f;

        ads.LeaveAndReturn();
        ads.Seconds(5f);
        Assert.Equal(0, appOpen.ShowCount);

        ads.Runtime.Clock.TimeScale = 1f;
        ads.Seconds(0.1f - AdsFixture.Frame);
        Assert.Equal(0, appOpen.ShowCount);
        ads.Seconds(2 * AdsFixture.Frame);
        Assert.Equal(1, appOpen.ShowCount);
    }

    [Fact]
    public void EveryReturnStartsItsOwnDecision_APauseReportStartsNone()
    {
        using var ads = new AdsFixture();
        FakeAd appOpen = ads.LoadAppOpen();

        ads.Runtime.Platform.NotifyPaused(true);
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(0, appOpen.ShowCount);

        ads.Runtime.Platform.NotifyPaused(false);
        ads.Service.ShowOpenAppNew();
        ads.LetTheAppOpenDecisionFall();
        // two decisions: the first shows the ad, the second finds it on screen
        Assert.Equal(1, appOpen.ShowCount);
        Assert.Single(ads.Infos, "Showing app open ad.");
    }

    #endregion
}
