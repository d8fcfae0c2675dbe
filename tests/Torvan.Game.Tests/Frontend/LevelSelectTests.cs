/*
 * Opens the real menu, clicks through to the level select and checks which levels are open, what a
 * click stores and when the play scene starts. A start shows the loading panel, shows the
 * interstitial after two seconds and changes scene after three, and the tests measure on both
 * sides of these moments. Saved progress and the static free-mode choice are set up before the
 * menu opens. Levels count from 0 in code and saved values, but from 1 in object names.
 */
using Torvan.Game.Tests.Ads;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The level select of the real "MainMenu" scene, reached through the menu as a player reaches it.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelSelectTests
{
    private const string Levels = "UI/ModeSelection/Levels";

    /// <summary>
    /// Leaves the saved progress unwritten when unlocked is 0, which stands for a first run. The
    /// wait ends only when the loading panel is gone too, so the level controls are no longer
    /// covered.
    /// </summary>
    private static GameFixture LevelSelect(int unlocked = 0, bool? freeModeBefore = null)
    {
        var s = GameFixture.FrontEnd();
        if (unlocked != 0) s.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, unlocked);
        // A TorvanLevel created beforehand carries the free-mode choice of an earlier run into the
        // new scene; null creates none.
        if (freeModeBefore is { } free) s.Runtime.CreateObject("EarlierLevelSelect").AddComponent<TorvanLevel>().freemode = free;
        s.Open(SceneNames.MainMenu);
        s.Click("UI/Home/Play");
        s.Click("UI/HeroSelection/Continue");
        s.WaitUntil("the mode selection", () => s.Active("UI/ModeSelection") && !s.Active("Loading"), 4f);
        return s;
    }

    private static bool Locked(GameFixture s, int level) => s.Get($"{Levels}/Level{level + 1}/Lock").ActiveSelf;

    private static bool Marked(GameFixture s, int level) => s.Get($"{Levels}/Level{level + 1}/Marker").ActiveSelf;

    /// <summary>
    /// With 3 saved, levels 0 to 2 are open, 3 and 4 are locked and the marker is on level 2. A
    /// saved 0 is raised to 1, so the first level is open from the start.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void Created_OpensTheUnlockedLevels_AndMarksTheHighest(int saved, int open)
    {
        using GameFixture s = LevelSelect(unlocked: saved);

        Assert.Equal(open, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));
        for (int level = 0; level < 5; level++)
        {
            Assert.Equal(level >= open, Locked(s, level));
            Assert.Equal(level == open - 1, Marked(s, level));
        }
    }

    [Fact]
    public void LockedLevel_RemembersItsNumberAndStartsNothing_AnOpenLevelThenStarts()
    {
        using GameFixture s = LevelSelect(unlocked: 2);
        // the menu's own ad preparation has run its course
        s.AdvanceSeconds(10f);
        string interstitial = s.AdService.nonVideoInterstitialAdUnitId;
        // The count of loads so far is the baseline: neither the locked click nor the later start
        // may ask for another interstitial.
        int interstitialLoads = s.AdsSdk.LoadsOf(interstitial);

        // Level4 is number 3, and with two levels unlocked it is locked: its number is stored, yet
        // five seconds later the menu is still the scene.
        s.Click($"{Levels}/Level4");
        Assert.Equal(3, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.False(s.Active("Loading"));
        s.AdvanceSeconds(5f);
        Assert.Equal(SceneNames.MainMenu, s.Scene);
        Assert.Equal(interstitialLoads, s.AdsSdk.LoadsOf(interstitial));

        // the menu's own load of the first interstitial comes in
        FakeAd ad = s.AdsSdk.Fill(interstitial);
        s.Click($"{Levels}/Level2");
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.True(s.Active("Loading"));
        Assert.False(TorvanLevel.FreeModeChosen);
        // The ad is due two seconds after the click, so it is not shown at 1.9 s and is shown at
        // 2.1 s. The scene change follows at three seconds, within the one second allowed below.
        s.AdvanceSeconds(1.9f);
        Assert.Equal(0, ad.ShowCount);
        s.AdvanceSeconds(0.2f);
        Assert.Equal(1, ad.ShowCount);
        Assert.Equal(interstitialLoads, s.AdsSdk.LoadsOf(interstitial));
        Assert.Equal(SceneNames.MainMenu, s.Scene);
        s.WaitForScene(SceneNames.GamePlay, 1f);
    }

    /// <summary>
    /// In the last row the second choice is a locked level, which would normally still store its
    /// number; during a pending start it must not overwrite the 2.
    /// </summary>
    [Theory]
    // the first start, a second one reached 1 s later (a key, a pad button, a tap the panel had not covered yet)
    // → the level and mode played; -1 is free mode
    [InlineData(1, 0, 1, false)]
    [InlineData(1, 1, 1, false)]
    [InlineData(1, -1, 1, false)]
    [InlineData(-1, 0, 3, true)]
    [InlineData(-1, -1, 3, true)]
    [InlineData(2, 4, 2, false)]
    public void SecondStartInsideTheFirstsThreeSeconds_ChangesNothing(int first, int second, int level, bool freeMode)
    {
        using GameFixture s = LevelSelect(unlocked: 3);
        // Free mode does not write a level number, so the preset 3 is what its rows expect to find
        // afterwards.
        s.Prefs.SetInt(SaveKeys.HeroLevel, 3);
        s.AdvanceSeconds(10f);
        string interstitial = s.AdService.nonVideoInterstitialAdUnitId;
        // the menu's own load of the first interstitial comes in; a second ask would find the slot empty and load again
        FakeAd ad = s.AdsSdk.Fill(interstitial);
        int loads = s.AdsSdk.LoadsOf(interstitial);
        TorvanLevel select = s.Behaviour<TorvanLevel>("UI/ModeSelection");

        s.Click(first < 0 ? "UI/ModeSelection/FreeMode" : $"{Levels}/Level{first + 1}");
        s.AdvanceSeconds(1f);
        // The methods are called directly because the loading panel now covers the controls.
        if (second < 0) select.FreeMode();
        else select.LevelNum(second);
        s.AdvanceSeconds(1.5f);
        Assert.Equal(1, ad.ShowCount);
        s.WaitForScene(SceneNames.GamePlay, 1f);
        // A second start, had it been accepted, would finish one second after the first; the extra
        // time lets any late effect show before the assertions.
        s.AdvanceSeconds(3f);

        Assert.Equal(level, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.Equal(freeMode, TorvanLevel.FreeModeChosen);
        Assert.Equal(loads, s.AdsSdk.LoadsOf(interstitial));
    }

    /// <summary>
    /// The locked click stores 4 and starts nothing, so free mode can still start, and it leaves
    /// that number alone.
    /// </summary>
    [Fact]
    public void FreeModeAfterALockedLevel_FreeModeStarts_HeroLevelKeepsTheLockedNumber()
    {
        using GameFixture s = LevelSelect(unlocked: 1);
        s.Click($"{Levels}/Level5");
        s.Click("UI/ModeSelection/FreeMode");

        s.WaitForScene(SceneNames.GamePlay);
        Assert.True(TorvanLevel.FreeModeChosen);
        Assert.Equal(4, s.Prefs.GetInt(SaveKeys.HeroLevel));
    }

    [Fact]
    public void FreeModeLeftOnByAnEarlierRun_ChoosingALevelClearsIt()
    {
        using GameFixture s = LevelSelect(unlocked: 1, freeModeBefore: true);
        Assert.True(TorvanLevel.FreeModeChosen);

        s.Click($"{Levels}/Level1");
        s.WaitForScene(SceneNames.GamePlay);
        Assert.False(TorvanLevel.FreeModeChosen);
        Assert.Equal(0, s.Prefs.GetInt(SaveKeys.HeroLevel));
    }
}
