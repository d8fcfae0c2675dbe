/*
 * Drives the ad service through its six full-screen slots and checks what reaches the scripted
 * network, the coin balance and the log. Each test opens its own ScriptedAds, has the service load
 * or show, then plays the network's part on the FakeAd by earning its reward, closing it or
 * failing it. A load stays open until Fill or Fail, and both throw when no load of that unit is
 * waiting, so a request must come first. App-open tests must also let game time run after a
 * return, because the decision falls later. The GameStatics collection keeps these tests from
 * running beside others in it, since service and shop are reached through static instances.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Ads;

/// <summary>The six full-screen slots: loading, showing, reloading, the coin reward and the app-open rule.</summary>
[Collection(GameStatics.Name)]
public sealed class FullScreenAdTests
{
    /// <summary>
    /// The 10 coins match the type and amount passed to EarnReward, not the payout: the balance
    /// rises by 1000 for the same reward.
    /// </summary>
    private const string GrantLine = "Rewarded ad granted a reward: 10 coins";

    #region Rewarded formats

    /// <summary>
    /// Only the rewarded interstitial is filled, so ShowRewardedAd has to fall back to it. The same
    /// call also starts a load for the empty rewarded slot, which is the one pending load counted
    /// here.
    /// </summary>
    [Fact]
    public void ShowRewardedAd_RewardedNotReady_RewardedInterstitialShownAndPays_RewardedSlotLoading()
    {
        using var ads = ScriptedAds.Open();
        FakeAd fallback = ads.Ready(ScriptedAds.RewardedInterstitialId, ads.AdService.RequestRewardedInterstitialAd);

        ads.AdService.ShowRewardedAd();
        Assert.True(fallback.OnScreen);
        Assert.Equal(1, ads.AdsSdk.PendingFor(ScriptedAds.RewardedId));
        // Showing pays nothing; the coins come only when EarnReward runs the handler that was
        // passed to Show.
        Assert.Equal(0, ads.Coins);

        fallback.EarnReward("coins", 10);
        Assert.Equal(1000, ads.Coins);
        // Pins the literal preference key, because a renamed key would lose the balances players
        // have already saved.
        Assert.Equal(1000, ads.Runtime.Prefs.GetInt("TorvanEarning"));
        Assert.Single(ads.Log.Infos, GrantLine);
    }

    /// <summary>
    /// With both slots empty, a single call has to start a load in each, so that a later call finds
    /// something to show.
    /// </summary>
    [Fact]
    public void ShowRewardedAd_NeitherReady_NothingShownNoCoins_BothSlotsLoading()
    {
        using var ads = ScriptedAds.Open();

        ads.AdService.ShowRewardedAd();

        Assert.Equal(1, ads.AdsSdk.PendingFor(ScriptedAds.RewardedId));
        Assert.Equal(1, ads.AdsSdk.PendingFor(ScriptedAds.RewardedInterstitialId));
        Assert.Equal(0, ads.Coins);
        // The flag must stay down when no ad came up; otherwise the next return to the app would
        // skip its app-open ad for nothing.
        Assert.False(ads.AdService.NotShowAppOpenAd);
    }

    /// <summary>
    /// Both formats are ready here, so the test fixes the preference: the rewarded ad goes first
    /// and the rewarded interstitial is kept unshown.
    /// </summary>
    [Fact]
    public void ShowRewardedAd_Ready_ShowsTheRewardedAdOnly()
    {
        using var ads = ScriptedAds.Open();
        FakeAd rewarded = ads.Ready(ScriptedAds.RewardedId, ads.AdService.RequestRewardedAd);
        FakeAd other = ads.Ready(ScriptedAds.RewardedInterstitialId, ads.AdService.RequestRewardedInterstitialAd);

        ads.AdService.ShowRewardedAd();
        rewarded.EarnReward();

        Assert.True(rewarded.OnScreen);
        Assert.Equal(0, other.ShowCount);
        Assert.Equal(1000, ads.Coins);
        // the rewarded ad's own grant writes no line; only the fallback's does
        Assert.DoesNotContain(ads.Log.Infos, l => l.StartsWith("Rewarded ad granted", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both cases go through ShowRewardedAd. In the second the rewarded slot is left empty, so the
    /// call reaches the rewarded interstitial as its fallback.
    /// </summary>
    [Theory]
    [InlineData(ScriptedAds.RewardedId)]
    [InlineData(ScriptedAds.RewardedInterstitialId)]
    public void RewardedClosedBeforeTheReward_NoCoins_TheSlotReloads(string unitId)
    {
        using var ads = ScriptedAds.Open();
        Action request = unitId == ScriptedAds.RewardedId ? ads.AdService.RequestRewardedAd : ads.AdService.RequestRewardedInterstitialAd;
        FakeAd ad = ads.Ready(unitId, request);
        ads.AdService.ShowRewardedAd();
        Assert.True(ad.OnScreen);

        // Close without EarnReward raises ContentClosed alone, as when the player leaves early.
        ad.Close();

        Assert.Equal(0, ads.Coins);
        Assert.True(ad.Destroyed);
        // Counted per unit id: in the fallback case the empty rewarded slot has a load of its own
        // waiting, which must not be mixed in.
        Assert.Equal(1, ads.AdsSdk.PendingFor(unitId));
    }

    /// <summary>
    /// Starts from 250 to show that rewards add to the balance instead of replacing it: 250 + 1000
    /// + 1000 = 2250.
    /// </summary>
    [Fact]
    public void TwoRewardsInARow_AddTwoThousandToTheBalance()
    {
        using var ads = ScriptedAds.Open();
        ads.Runtime.Prefs.SetInt("TorvanEarning", 250);

        for (int i = 0; i < 2; i++)
        {
            // On the second pass the close has already started the reload. The request finds that
            // load waiting and starts no other, so Fill completes the reload.
            FakeAd ad = ads.Ready(ScriptedAds.RewardedId, ads.AdService.RequestRewardedAd);
            ads.AdService.ShowRewardedAd();
            // the network's own amount is not what the game pays
            ad.EarnReward("gems", 3);
            ad.Close();
        }

        Assert.Equal(2250, ads.Coins);
    }

    /// <summary>
    /// The balance goes from 2000 to 3000 in both cases; only the text differs. A live shop shows
    /// 3000, while a shop that has gone keeps the 2000 it wrote on opening.
    /// </summary>
    [Theory]
    [InlineData(true, "3000")]
    // the shop writes the balance it opens with; once it is gone, a reward leaves that text alone
    [InlineData(false, "2000")]
    public void Reward_RefreshesTheShopsBalanceText_OnlyWhileTheShopIsLive(bool shopLive, string expectedText)
    {
        using var ads = ScriptedAds.Open();
        ads.Runtime.Prefs.SetInt("TorvanEarning", 2000);
        ads.Runtime.Prefs.SetInt("IsFirst", 1);
        ads.LoadText("""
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
        // The Text is fetched while the shop is certainly loaded, so its last value can still be
        // read after the scene has been replaced.
        Text balance = TorvanHandler.Instance!.TotalEarning!;
        if (!shopLive)
        {
            // An empty scene takes the shop's place, and one frame runs before the reward is
            // granted.
            ads.LoadText("objects: []", "GamePlay");
            ads.Step();
        }

        FakeAd ad = ads.Ready(ScriptedAds.RewardedId, ads.AdService.RequestRewardedAd);
        ads.AdService.ShowRewardedAd();
        ad.EarnReward();

        Assert.Equal(3000, ads.Coins);
        Assert.Equal(expectedText, balance.Value);
    }

    /// <summary>
    /// From int.MaxValue - 10, adding 1000 passes the limit by 990. Plain int addition would wrap
    /// to a large negative balance; the grant has to stop at int.MaxValue.
    /// </summary>
    [Fact]
    public void Reward_AtTheTopOfTheRange_DoesNotWrapRound()
    {
        using var ads = ScriptedAds.Open();
        ads.Runtime.Prefs.SetInt("TorvanEarning", int.MaxValue - 10);

        // Called directly, with no ad involved, since only the arithmetic of the grant is tested.
        ads.AdService.GrantReward();

        Assert.Equal(int.MaxValue, ads.Coins);
    }

    #endregion

    #region Interstitials

    /// <summary>
    /// Pairs each show operation with the unit id its slot must load. The names have to match the
    /// cases in Show below.
    /// </summary>
    public static TheoryData<string, string> InterstitialSlots => new()
    {
        { "ShowNonVideoInterstitialAd", ScriptedAds.InterstitialId },
        { "ShowNonVideoInterstitialAd2", ScriptedAds.Interstitial2Id },
        { "ShowVideoInterstitialAd", ScriptedAds.VideoInterstitialId },
    };

    private static void Show(AdsManager service, string operation)
    {
        switch (operation)
        {
            case "ShowNonVideoInterstitialAd": service.ShowNonVideoInterstitialAd(); break;
            case "ShowNonVideoInterstitialAd2": service.ShowNonVideoInterstitialAd2(); break;
            // The default arm takes the video operation and also any unknown name, so a misspelt
            // row would quietly run the video interstitial.
            default: service.ShowVideoInterstitialAd(); break;
        }
    }

    /// <summary>
    /// The first call finds nothing to show and only requests a load; it does not show the ad by
    /// itself once the load is filled. The caller has to ask again.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialSlots))]
    public void Interstitial_OnAnEmptySlot_LoadsAndShowsNothing_TheNextCallShowsIt(string show, string unitId)
    {
        using var ads = ScriptedAds.Open();

        Show(ads.AdService, show);
        Assert.Equal(1, ads.AdsSdk.PendingFor(unitId));
        Assert.False(ads.AdService.NotShowAppOpenAd);

        FakeAd ad = ads.AdsSdk.Fill(unitId);
        Show(ads.AdService, show);

        Assert.Equal(1, ad.ShowCount);
        Assert.True(ads.AdService.NotShowAppOpenAd);
        // Still one load in total: showing does not start the next one, closing does.
        Assert.Equal(1, ads.AdsSdk.LoadsOf(unitId));
    }

    /// <summary>
    /// Follows one slot through two ads: the first fails to show and stays in the slot, the second
    /// is closed and replaced at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialSlots))]
    public void Interstitial_Closed_ItsSlotLoadsTheNextAtOnce_AFailureToShowKeepsTheAd(string show, string unitId)
    {
        using var ads = ScriptedAds.Open();
        Show(ads.AdService, show);
        FakeAd failing = ads.AdsSdk.Fill(unitId);
        Show(ads.AdService, show);

        failing.FailToShow("The ad has expired.");
        Assert.False(failing.Destroyed);
        // A failed show starts no load, so the slot stays unusable until something asks for it
        // again.
        Assert.Equal(0, ads.AdsSdk.PendingFor(unitId));

        // The failed ad has used its one show and answers CanShow with false. This show call
        // therefore acts as a request: it destroys the old ad and starts the load that Ready
        // fills.
        FakeAd second = ads.Ready(unitId, () => Show(ads.AdService, show));
        Assert.True(failing.Destroyed);
        Show(ads.AdService, show);
        second.Close();

        Assert.True(second.Destroyed);
        Assert.Equal(1, ads.AdsSdk.PendingFor(unitId));
    }

    [Fact]
    public void ReadyQueries_AnswerWithoutLoading()
    {
        using var ads = ScriptedAds.Open();
        // The start-up load of the app-open ad is already in the list, so later counts are
        // compared with this number and not with zero.
        int loads = ads.AdsSdk.Loads.Count;

        bool[] before =
        [
            ads.AdService.isNonVideoInterstitialAdLoaded(), ads.AdService.isNonVideoInterstitialAdLoaded2(), ads.AdService.isVideoInterstitialAdLoaded(),
            ads.AdService.isRewardedAdLoaded(), ads.AdService.isRewardedInterstitialAdLoaded(),
        ];
        Assert.All(before, Assert.False);
        Assert.Equal(loads, ads.AdsSdk.Loads.Count);

        FakeAd second = ads.Ready(ScriptedAds.Interstitial2Id, ads.AdService.RequestNonVideoInterstitialAd2);
        Assert.True(ads.AdService.isNonVideoInterstitialAdLoaded2());
        Assert.False(ads.AdService.isNonVideoInterstitialAdLoaded());
        // Makes a loaded ad refuse, as an expired one would. The query has to ask the ad each
        // time, not just remember that a load succeeded.
        second.Showable = false;
        Assert.False(ads.AdService.isNonVideoInterstitialAdLoaded2());
        // The one extra load is the explicit request above; none of the queries added another.
        Assert.Equal(loads + 1, ads.AdsSdk.Loads.Count);
    }

    #endregion

    #region Every slot

    public static TheoryData<string> Slots => new() { "interstitial", "interstitial 2", "video interstitial", "rewarded", "rewarded interstitial", "app open" };

    /// <summary>
    /// Gives each slot's request, ready check and unit id, so one test can cover all six. The
    /// app-open check is a property and is wrapped in a lambda to be read afresh on each call. The
    /// last arm also catches unknown names.
    /// </summary>
    private static (Action Request, Func<bool> Ready, string UnitId) Slot(AdsManager service, string slot) => slot switch
    {
        "interstitial" => (service.RequestNonVideoInterstitialAd, service.isNonVideoInterstitialAdLoaded, ScriptedAds.InterstitialId),
        "interstitial 2" => (service.RequestNonVideoInterstitialAd2, service.isNonVideoInterstitialAdLoaded2, ScriptedAds.Interstitial2Id),
        "video interstitial" => (service.RequestVideoInterstitialAd, service.isVideoInterstitialAdLoaded, ScriptedAds.VideoInterstitialId),
        "rewarded" => (service.RequestRewardedAd, service.isRewardedAdLoaded, ScriptedAds.RewardedId),
        "rewarded interstitial" => (service.RequestRewardedInterstitialAd, service.isRewardedInterstitialAdLoaded, ScriptedAds.RewardedInterstitialId),
        _ => (service.RequestAppOpenAd, () => service.IsAppOpenAdAvailable, ScriptedAds.AppOpenId),
    };

    /// <summary>
    /// Guards against overlapping loads in one slot. If a repeated request started a second load,
    /// the later result could replace or strand the ad the first one brought.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void RequestedAgainBeforeItsLoadCompletes_TheSlotLoadsOnce_AndKeepsWhatThatLoadBrings(string slot)
    {
        using var ads = ScriptedAds.Open();
        var (request, ready, unitId) = Slot(ads.AdService, slot);
        // the service asks for the app-open ad itself as it starts
        if (slot != "app open") request();
        request();
        request();
        Assert.Equal(1, ads.AdsSdk.LoadsOf(unitId));

        FakeAd ad = ads.AdsSdk.Fill(unitId);
        Assert.True(ready());
        Assert.False(ad.Destroyed);

        // once the load is done, a request throws the ad away and loads anew; a failed load lets the next one start
        request();
        Assert.True(ad.Destroyed);
        Assert.False(ready());
        ads.AdsSdk.Fail(unitId, "No fill.");
        request();
        // Three loads in all: the first was filled, the second failed and the third is still
        // waiting.
        Assert.Equal(3, ads.AdsSdk.LoadsOf(unitId));
        Assert.Equal(1, ads.AdsSdk.PendingFor(unitId));
    }

    #endregion

    #region App-open ad

    public static TheoryData<string> GameShownAds => new() { "interstitial", "rewarded", "rewarded interstitial", "banner click" };

    /// <summary>
    /// An ad shown by the game, or a banner click, raises NotShowAppOpenAd, and the next return
    /// uses it up. The first return is therefore skipped and the second shows the app-open ad.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameShownAds))]
    public void ReturnAfterAGameShownAdOrABannerClick_NoAppOpenAd_TheNextReturnShowsIt(string what)
    {
        using var ads = ScriptedAds.Open();
        FakeAd appOpen = ads.LoadAppOpen();
        switch (what)
        {
            case "interstitial":
                ads.Ready(ScriptedAds.InterstitialId, ads.AdService.RequestNonVideoInterstitialAd);
                ads.AdService.ShowNonVideoInterstitialAd();
                break;
            case "rewarded":
                ads.Ready(ScriptedAds.RewardedId, ads.AdService.RequestRewardedAd);
                ads.AdService.ShowRewardedAd();
                break;
            case "rewarded interstitial":
                ads.Ready(ScriptedAds.RewardedInterstitialId, ads.AdService.RequestRewardedInterstitialAd);
                ads.AdService.ShowRewardedAd();
                break;
            default:
                ads.AdvanceSeconds(2.1f);
                // FillBanners passes over a view whose Load was never called, and Banner throws
                // when no live view of that size exists, so the service must have created and
                // loaded its banners by now.
                ads.AdsSdk.FillBanners();
                ads.AdService.ShowBannerAd();
                ads.AdsSdk.Banner(AdSize.Standard).Click();
                break;
        }

        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(0, appOpen.ShowCount);
        Assert.False(ads.AdService.NotShowAppOpenAd);
        Assert.DoesNotContain("Showing app open ad.", ads.Log.Infos);

        // Nothing was closed in between, so the different outcome comes from the flag having been
        // cleared by the first return.
        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(1, appOpen.ShowCount);
        Assert.True(ads.AdService.isShowingAd);
        Assert.Single(ads.Log.Infos, "Showing app open ad.");
    }

    [Fact]
    public void AppOpenAd_Closed_ClearsTheFlagAndLoadsTheNext_WhileItIsUpNoSecondOneIsShown()
    {
        using var ads = ScriptedAds.Open();
        FakeAd first = ads.LoadAppOpen();
        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.True(first.OnScreen);

        // the app-open ad itself takes the app away and back
        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(1, first.ShowCount);

        // Closing has to do three things: clear isShowingAd, destroy the used ad and start the
        // next load. Without the first, later returns would be treated as if an ad were still up.
        first.Close();
        Assert.False(ads.AdService.isShowingAd);
        Assert.True(first.Destroyed);
        Assert.Equal(1, ads.AdsSdk.PendingFor(ScriptedAds.AppOpenId));
    }

    [Fact]
    public void AppOpenAd_FailsToLoad_OneLineAndNoRetryForTheRestOfTheRun()
    {
        using var ads = ScriptedAds.Open();

        // Fails the load the service started by itself at start-up; the test never requests one.
        ads.AdsSdk.Fail(ScriptedAds.AppOpenId, "No fill.");
        // Each round tries a return, a direct call and 30 seconds of waiting, so a retry hung on
        // any of these would raise the load count above one.
        for (int i = 0; i < 3; i++)
        {
            ads.LeaveAndReturn();
            ads.AdService.ShowOpenAppNew();
            ads.AdvanceSeconds(30f);
        }

        // Compares the whole list, so an extra line from a later round fails the test too.
        Assert.Equal(["app open ad failed to load an ad with error : No fill."], ads.Log.Infos);
        Assert.Equal(1, ads.AdsSdk.LoadsOf(ScriptedAds.AppOpenId));
    }

    /// <summary>
    /// The scripted answers are used up one per read of CanShow, so this relies on the service
    /// asking exactly twice. Another read added before the show would shift the answers and change
    /// what is tested.
    /// </summary>
    [Fact]
    public void AppOpenAd_RefusedWhenAskedOnceMore_SaysItIsNotReadyAndShowsNothing()
    {
        using var ads = ScriptedAds.Open();
        FakeAd appOpen = ads.LoadAppOpen();
        // available when the routine first looks, refused when it asks again just before showing
        appOpen.AnswerCanShow(true, false);

        ads.LeaveAndReturn();
        ads.LetTheAppOpenDecisionFall();

        Assert.Equal(0, appOpen.ShowCount);
        Assert.False(ads.AdService.isShowingAd);
        Assert.Equal(["App open ad is not ready yet."], ads.Log.Infos);
    }

    [Fact]
    public void ShowOpenAppNew_BeforeTheAdHasLoaded_ShowsAndLogsNothing_AndClearsTheFlag()
    {
        using var ads = ScriptedAds.Open();
        // Raised by hand so the test can see that the call lowers it even when there is no ad to
        // show.
        ads.AdService.NotShowAppOpenAd = true;

        ads.AdService.ShowOpenAppNew();
        ads.LetTheAppOpenDecisionFall();

        Assert.False(ads.AdService.NotShowAppOpenAd);
        Assert.Empty(ads.Log.Infos);
        // The start-up load is still waiting, so the call must not add a second one.
        Assert.Equal(1, ads.AdsSdk.LoadsOf(ScriptedAds.AppOpenId));
    }

    [Fact]
    public void ReturnWhileTimeStandsStill_TheDecisionWaitsUntilTimeRunsAgain()
    {
        using var ads = ScriptedAds.Open();
        FakeAd appOpen = ads.LoadAppOpen();
        // The delay before the decision counts game time, so at scale 0 even five seconds bring it
        // no nearer.
        ads.Runtime.Clock.TimeScale = 0f;

        ads.LeaveAndReturn();
        ads.AdvanceSeconds(5f);
        Assert.Equal(0, appOpen.ShowCount);

        ads.Runtime.Clock.TimeScale = 1f;
        // Brackets the 0.1 s delay: one frame short of it nothing is shown, and two frames later,
        // one frame past it, the ad is up.
        ads.AdvanceSeconds(0.1f - GameFixture.ExactFrame);
        Assert.Equal(0, appOpen.ShowCount);
        ads.AdvanceSeconds(2 * GameFixture.ExactFrame);
        Assert.Equal(1, appOpen.ShowCount);
    }

    [Fact]
    public void EveryReturnStartsItsOwnDecision_APauseReportStartsNone()
    {
        using var ads = ScriptedAds.Open();
        FakeAd appOpen = ads.LoadAppOpen();

        // Only the pause is reported, with ample time for a decision to fall; none may, as the app
        // has not come back.
        ads.Runtime.Platform.NotifyPaused(true);
        ads.LetTheAppOpenDecisionFall();
        Assert.Equal(0, appOpen.ShowCount);

        ads.Runtime.Platform.NotifyPaused(false);
        // Starts a second decision before the first has fallen, so both come due within the same
        // wait.
        ads.AdService.ShowOpenAppNew();
        ads.LetTheAppOpenDecisionFall();
        // two decisions: the first shows the ad, the second finds it on screen
        Assert.Equal(1, appOpen.ShowCount);
        Assert.Single(ads.Log.Infos, "Showing app open ad.");
    }

    #endregion
}
