/*
 * Opens the real menu and follows its panels by clicks or by calling TorvanMenu.OnpressedButton
 * with a switch number. Most switches put the loading panel up and take effect three seconds
 * later, while the Play control switches at once. Shown turns the visible panels into one string,
 * so a panel wrongly left on fails a test as surely as a missing one. The ad tests use the
 * scripted ad service, where a load stays open until the test fills it.
 */
using Torvan.Game.Tests.Ads;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The main menu of the real "MainMenu" scene: its panel switches behind the loading panel and its ad preparation.</summary>
[Collection(GameStatics.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// The order here is the order of names in the string Shown returns, which the expected values
    /// repeat. TorvanPack is the shop's stand and appears together with the hero selection.
    /// </summary>
    private static readonly string[] Panels = ["UI/Home", "UI/HeroSelection", "TorvanPack", "UI/ModeSelection", "UI/ExitPanel"];

    private static GameFixture Menu() => GameFixture.FrontEnd().Open(SceneNames.MainMenu);

    private static TorvanMenu Controller(GameFixture s) => s.Behaviour<TorvanMenu>("Menu");

    private static string Shown(GameFixture s) => string.Join(", ", Panels.Where(s.Active));

    [Fact]
    public void Opened_HomeOnly_TheScreenNeverSleeps()
    {
        using GameFixture s = Menu();
        Assert.Equal("UI/Home", Shown(s));
        Assert.False(s.Active("Loading"));
        Assert.True(s.Runtime.Platform.ScreenNeverSleeps);
    }

    [Theory]
    // the control tapped, the panels shown afterwards
    [InlineData("UI/Home/Quit", "UI/ExitPanel")]
    [InlineData("UI/HeroSelection/Back", "UI/Home")]
    [InlineData("UI/HeroSelection/Continue", "UI/ModeSelection")]
    public void PanelSwitch_BehindTheLoadingPanel_AppliedAfterThreeSeconds(string control, string after)
    {
        using GameFixture s = Menu();
        // Back and Continue are on the hero selection, which Play opens without a wait.
        if (control.StartsWith("UI/HeroSelection", StringComparison.Ordinal)) s.Click("UI/Home/Play");
        string before = Shown(s);

        s.Click(control);
        Assert.True(s.Active("Loading"));
        // At 2.95 s the old panels must still be there; at 3.05 s the new ones are.
        s.AdvanceSeconds(2.95f);
        Assert.Equal(before, Shown(s));
        s.AdvanceSeconds(0.1f);
        Assert.Equal(after, Shown(s));
        Assert.False(s.Active("Loading"));
    }

    [Fact]
    public void Play_GoesToTheHeroSelectionAtOnce()
    {
        using GameFixture s = Menu();
        s.Click("UI/Home/Play");
        Assert.Equal("UI/HeroSelection, TorvanPack", Shown(s));
        Assert.False(s.Active("Loading"));
    }

    /// <summary>
    /// Numbers 1 and 5 both lead to the hero selection and 4 and 6 both to home. Each step starts
    /// from the panel the one before left, so leftovers would add up and show.
    /// </summary>
    [Fact]
    public void EverySwitchBackAndForth_LeavesOnePanelState()
    {
        using GameFixture s = Menu();
        TorvanMenu menu = Controller(s);
        (int Number, string After)[] path =
        [
            (1, "UI/HeroSelection, TorvanPack"), (2, "UI/ModeSelection"), (5, "UI/HeroSelection, TorvanPack"),
            (4, "UI/Home"), (3, "UI/ExitPanel"), (6, "UI/Home"),
        ];
        foreach ((int number, string after) in path)
        {
            menu.OnpressedButton(number);
            s.AdvanceSeconds(3.05f);
            Assert.Equal(after, Shown(s));
        }
    }

    /// <summary>
    /// The first wait ends at 3 s and already applies the second choice, since the latest number
    /// counts. The second wait ends at 4 s and applies it again, without any change.
    /// </summary>
    [Fact]
    public void TwoSwitchesWithinThreeSeconds_BothWaitsApplyTheLastOne()
    {
        using GameFixture s = Menu();
        TorvanMenu menu = Controller(s);
        menu.OnpressedButton(1);
        s.AdvanceSeconds(1f);
        menu.OnpressedButton(3);

        s.AdvanceSeconds(2.05f);
        Assert.Equal("UI/ExitPanel", Shown(s));
        Assert.False(s.Active("Loading"));
        s.AdvanceSeconds(1f);
        Assert.Equal("UI/ExitPanel", Shown(s));
    }

    /// <summary>
    /// A number outside 1 to 6 still runs the whole wait, but home stays as it was.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void SwitchNumberOutOfRange_ShowsTheLoadingPanelAndChangesNoPanel(int number)
    {
        using GameFixture s = Menu();
        Controller(s).OnpressedButton(number);
        Assert.True(s.Active("Loading"));
        s.AdvanceSeconds(3.05f);
        Assert.Equal("UI/Home", Shown(s));
        Assert.False(s.Active("Loading"));
    }

    [Fact]
    public void AdPreparation_BannerAtTwoSeconds_ThenOneLoadEveryTwoSeconds_ReadyAdsKept()
    {
        using var s = GameFixture.FrontEnd();
        AdsManager ads = s.AdService;
        // the service's banners are up, and the second interstitial is already loaded
        s.AdvanceSeconds(4.5f);
        s.AdsSdk.FillBanners();
        // With the second interstitial already loaded, the menu has no reason to load it again,
        // which is why its id is missing from the expected list.
        ads.RequestNonVideoInterstitialAd2();
        s.AdsSdk.Fill(ScriptedAds.Interstitial2Id);
        int loadsBefore = s.AdsSdk.Loads.Count;
        s.Open(SceneNames.MainMenu);
        // the home panel's own banner trigger: hide it again, so the menu's step is what shows it
        ads.HideBannerAd();

        // The banner step comes at two seconds: hidden at 1.9 s, visible at 2.1 s.
        s.AdvanceSeconds(1.9f);
        Assert.False(ads.BannerVisible);
        s.AdvanceSeconds(0.2f);
        Assert.True(ads.BannerVisible);

        string[] expected = [ScriptedAds.InterstitialId, ScriptedAds.VideoInterstitialId, ScriptedAds.RewardedId, ScriptedAds.RewardedInterstitialId];
        // Five steps of two seconds follow the banner, up to 12.1 s, and they bring exactly four
        // loads in this order.
        for (int step = 0; step < 5; step++) s.AdvanceSeconds(2f);
        Assert.Equal(expected, s.AdsSdk.Loads.Skip(loadsBefore).Select(l => l.UnitId));
        // Ten more seconds must add no load, so the preparation runs once and does not repeat.
        s.AdvanceSeconds(10f);
        Assert.Equal(loadsBefore + 4, s.AdsSdk.Loads.Count);
    }

    /// <summary>
    /// The first click finds no loaded ad, yet it sets the mark and gives no coins. The mark is
    /// then put back to 0, so the second click can be seen to set it again.
    /// </summary>
    [Fact]
    public void RewardedAdControl_MarksItsUseEveryTime_AndTheCoinsComeWithTheAdsReward()
    {
        using GameFixture s = Menu();
        int coins = s.Coins;

        s.Click("UI/TopBar/Coins/FreeCoins");
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.Reward));
        Assert.Equal(coins, s.Coins);
        s.Prefs.SetInt(SaveKeys.Reward, 0);
        FakeAd ad = s.AdsSdk.Fill(ScriptedAds.RewardedId);
        s.Click("UI/TopBar/Coins/FreeCoins");
        // The coins depend on the earned reward, so it is reported before the ad closes.
        ad.EarnReward();
        ad.Close();

        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.Reward));
        Assert.Equal(coins + 1000, s.Coins);
        Assert.Equal((coins + 1000).ToString(), s.Text("UI/TopBar/Coins/Balance"));
    }

    [Fact]
    public void QuitConfirmed_AsksThePlatformToQuit()
    {
        using GameFixture s = Menu();
        s.Click("UI/Home/Quit");
        // The confirmation panel appears only after the three-second wait, so Yes cannot be
        // clicked sooner.
        s.AdvanceSeconds(3.05f);
        s.Click("UI/ExitPanel/Card/Yes");
        Assert.True(s.Platform.Quitted);
    }
}
