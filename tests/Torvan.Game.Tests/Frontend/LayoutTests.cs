/*
 * Walks the game's scenes through GameFixture, using clicks, key presses and simulated time, and
 * stops at each screen to call LayoutCheck.AtEverySize with a label for that state. The steps
 * depend on each other: a click needs the panel that the step before it opened, so moving a line
 * usually breaks the ones after it. Saved values, GameManager.GameOver and the ad loads are
 * prepared before the scene that reads them is opened. The tests share static game state such as
 * GameManager.GameOver and AdsManager.Instance, so they sit in the GameStatics collection, which
 * xUnit runs one test at a time.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// Every screen and panel of the real scenes, reached as a player reaches it, laid out at every window size of
/// <see cref="LayoutCheck.Sizes"/>: nothing drawn covers anything else, nothing lies under a banner that is up, all
/// stays inside the window; and the HUD hangs in its corners. The cutscenes along the first mission and its won
/// panel are checked on the way through it (<c>FirstLevelPlaythroughTests</c>).
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LayoutTests
{
    /// <summary>The front end with the ad service up as the splash leaves it, its two banners loaded.</summary>
    private static GameFixture WithBanners()
    {
        // Time runs before the banners are filled, and the scene is opened only afterwards by the
        // caller, so it finds both banners loaded from its first frame. The caller owns the
        // returned fixture and disposes it.
        var s = GameFixture.FrontEnd();
        s.AdvanceSeconds(4.1f);
        s.AdsSdk.FillBanners();
        return s;
    }

    /// <summary>
    /// The splash is checked in three states in the order they come up: loading, consent, then the
    /// app-open ad on top of the consent panel.
    /// </summary>
    [Fact]
    public void Splash_LoadingConsentAndTheAppOpenAdOverIt()
    {
        // The fixture brings no ad service here, so AdsManager.Instance may be read only after the
        // splash is open.
        using var s = GameFixture.FrontEnd(withAdService: false);
        // A main menu holding a single bare object takes the place of the real one, so a switch to
        // that scene name would bring none of the menu's panels into the check.
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new SceneDefinition(SceneNames.MainMenu, [new SceneObject("MenuStandIn")], []));
        s.Open(SceneNames.Splash);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the splash's loading panel");
        // The app-open ad is filled before the consent panel is waited for, so it is ready to come
        // up within the second allowed after that panel.
        s.AdsSdk.Fill(AdsManager.Instance!.appOpenAdUnitId);

        s.WaitUntil("the consent panel", () => s.Active("UI/Policy"), 4f);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the consent panel");
        s.WaitUntil("the app-open ad", () => s.AdsSdk.FullScreenAdUp, 1f);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the app-open ad over the consent panel");
    }

    /// <summary>
    /// One route covers the whole menu: home, settings, shop, store, loading panel, level select,
    /// then back the same way to reach the quit confirmation.
    /// </summary>
    [Fact]
    public void MainMenu_EveryPanel()
    {
        using GameFixture s = WithBanners();
        // With no earnings the Buy click further down leads to the store panel. Both values must
        // be stored before the scene opens.
        s.Prefs.SetInt(SaveKeys.TorvanEarning, 0);
        s.Prefs.SetInt(SaveKeys.IsFirst, 1);
        s.Open(SceneNames.MainMenu);
        // The menu's ad preparation shows the banner two seconds after opening, so 2.1 s is just
        // past it. The assertion then makes sure the layout check really has a banner to keep
        // clear of.
        s.AdvanceSeconds(2.1f);
        Assert.True(s.AdsSdk.Banner(AdSize.Standard).IsUp, "the home panel puts the standard banner up");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the home panel");
        s.Click("UI/TopBar/Settings");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the settings over the home panel");
        s.Click("Settings/Window/Card/Done");

        s.Click("UI/Home/Play");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the shop on its first hero");
        s.Click("UI/HeroSelection/SelectionPanel/Next");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the shop on a hero for sale, both arrows up");
        s.Click("UI/HeroSelection/SelectionPanel/Purchase/Buy");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the store panel");
        s.Click("UI/HeroSelection/StorePanel/Card/Back");

        s.Click("UI/HeroSelection/Continue");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the loading panel");
        // A panel switch is applied after three seconds behind the loading panel, and 3.05 s is
        // just past that. The same wait follows each Back and Quit below, because the next control
        // is on a panel that is not shown until then.
        s.AdvanceSeconds(3.05f);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the level select");
        s.Click("UI/ModeSelection/Back");
        s.AdvanceSeconds(3.05f);
        s.Click("UI/HeroSelection/Back");
        s.AdvanceSeconds(3.05f);
        s.Click("UI/Home/Quit");
        s.AdvanceSeconds(3.05f);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the quit confirmation");
    }

    /// <summary>
    /// Outcome 2 is the lost game and has a single panel; outcome 1 is the won game and goes on
    /// through the reward offer to the completion panel. Levels count from 0, so level 4 is the
    /// last of the five in the level select.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 4)]
    public void ResultScreen_EveryPanel_WithBothBanners(int outcome, int level)
    {
        using GameFixture s = WithBanners();
        s.Prefs.SetInt(SaveKeys.HeroLevel, level);
        s.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, 5);
        // The outcome is static and has to be set before the result scene opens, since it decides
        // which panel comes up.
        GameManager.GameOver = outcome;
        s.Open(SceneNames.GameOver);
        Assert.True(s.AdsSdk.Banner(AdSize.MediumRectangle).IsUp, "the result panels put the rectangle banner up");
        if (outcome == 2)
        {
            LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the failure panel");
            return;
        }
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the double-reward offer");
        // The collect control is not there when the offer appears; after 3.1 s it is up, is
        // checked as a state of its own and can be clicked.
        s.AdvanceSeconds(3.1f);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the offer's collect control");
        s.Click("UI/DoubleReward/Card/Collect");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, "the completion panel");
    }

    /// <summary>
    /// The pause panel is checked over the introduction, the opening and normal play, because what
    /// lies beneath it differs each time. Each pause is resumed before the next step, so that the
    /// scene goes on.
    /// </summary>
    [Fact]
    public void PlayScene_IntroductionOpeningHudCarAndPause()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false);
        play.Open(SceneNames.GamePlay);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the introduction");
        play.Click("UI/PauseButton");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel over the introduction");
        play.Click("UI/ResumePanel/Resume");

        play.Click("UI/IntroUI/Skip");
        // Skipping the introduction brings the banner up. Without this assertion the check of the
        // opening could pass with no banner on screen.
        Assert.True(play.AdService.BannerVisible);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the opening");
        play.Click("UI/PauseButton");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel over the opening");
        play.Click("UI/ResumePanel/Resume");

        // The opening runs its course here, and the hero's controls must be up within 17 s.
        play.WaitUntil("the controls after the opening", () => play.Active("UI/HeroCanvas"), 17f);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the HUD on foot");
        AssertHudInItsCorners(play);
        play.Click("UI/PauseButton");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel over play");
        play.Click("UI/ResumePanel/Settings");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel's settings");
        play.Click("UI/ResumePanel/SettingsPanel/Window/Card/Done");
        play.Click("UI/ResumePanel/Resume");

        // The car HUD replaces the one on foot only after the key press has taken effect, hence
        // the wait of up to 2 s before measuring.
        play.Press(Controls.Car);
        play.WaitUntil("the car", () => play.Active("UI/CarCanvas"), 2f);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the HUD in the car");
        play.Click("UI/AdButton");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the interstitial's loading panel");
    }

    /// <summary>
    /// Each scale covers 14 states: the home panel, four settings pages, eight controls pages (two
    /// devices times four groups) and the slot waiting for a key.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(75)]
    public void SettingsPagesAndControlsPage_AtTheirUiScale(int uiScale)
    {
        using GameFixture s = WithBanners();
        s.Open(SceneNames.MainMenu);
        // The scale changes while the scene is already open, so the layout has to follow a change
        // made at run time.
        s.Runtime.Settings.UiScale = uiScale;
        s.AdvanceSeconds(2.1f);
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, $"the home panel at {uiScale} %");
        s.Click("UI/TopBar/Settings");
        // Controls has to stay last, because the Bindings control clicked after the loop is on
        // that page.
        foreach (string page in new[] { "General", "Audio", "Display", "Controls" })
        {
            s.Click($"Settings/Window/Card/Tabs/{page}");
            LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, $"the settings' {page} page at {uiScale} %");
        }
        s.Click("Settings/Window/Card/Controls/Bindings");
        const string Page = "Settings/ControlsPanel/Window/Card";
        // The loops end on Gamepad and Menus, so the slot clicked after them belongs to that
        // device and group.
        foreach (string device in new[] { "Keyboard", "Gamepad" })
        {
            s.Click($"{Page}/{device}");
            foreach (string group in new[] { "Moving", "Fighting", "Driving", "Menus" })
            {
                s.Click($"{Page}/Groups/{group}");
                LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, $"the controls page, {device}, {group}, at {uiScale} %");
            }
        }
        // a slot waiting for its key, with the longest line the page says
        s.Click($"{Page}/Rows/Row7/Slot2");
        LayoutCheck.AtEverySize(s.Runtime, s.AdsSdk, $"the controls page waiting for a key at {uiScale} %");
    }

    /// <summary>
    /// Repeats the play scene's main states at 150 %, and also follows the rectangle banner as
    /// settings cover and uncover the pause panel.
    /// </summary>
    [Fact]
    public void PlayScene_AtTheLargestUiScale_HudOnFootAndInTheCar_AndThePausePanel()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false);
        play.Open(SceneNames.GamePlay);
        play.Runtime.Settings.UiScale = 150;
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the introduction at 150 %");
        play.Click("UI/IntroUI/Skip");
        play.WaitUntil("the controls after the opening", () => play.Active("UI/HeroCanvas"), 17f);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the HUD on foot at 150 %");
        play.Click("UI/PauseButton");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel at 150 %");
        play.Click("UI/ResumePanel/Settings");
        // The banner belongs to the pause panel, so it must go down while the settings lie over
        // it; the matching assertion below expects it back.
        Assert.False(play.AdsSdk.Banner(AdSize.MediumRectangle).IsUp, "the settings cover the pause panel, and its rectangle banner goes");
        play.Click("UI/ResumePanel/SettingsPanel/Window/Card/Tabs/Display");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel's settings at 150 %");
        play.Click("UI/ResumePanel/SettingsPanel/Window/Card/Tabs/Controls");
        play.Click("UI/ResumePanel/SettingsPanel/Window/Card/Controls/Bindings");
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the pause panel's controls page at 150 %");
        // The panels close from the inside out: first the controls page, then the settings. Only
        // then is the pause panel uncovered and its banner due again.
        play.Click("UI/ResumePanel/SettingsPanel/ControlsPanel/Window/Card/Done");
        play.Click("UI/ResumePanel/SettingsPanel/Window/Card/Done");
        Assert.True(play.AdsSdk.Banner(AdSize.MediumRectangle).IsUp, "back on the pause panel, its rectangle banner is up again");
        play.Click("UI/ResumePanel/Resume");
        play.Press(Controls.Car);
        play.WaitUntil("the car", () => play.Active("UI/CarCanvas"), 2f);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the HUD in the car at 150 %");
    }

    /// <summary>
    /// Computes each control's rectangle for every window size and compares the two edges nearest
    /// its corner with a margin that grows with the UI scale. Y counts from the top. At a scale of
    /// 1 the margin is 140, so in a 1920 by 1080 window the pause button's right edge must be at
    /// 1780 or beyond and the joystick's bottom edge at 940 or lower down.
    /// </summary>
    private static void AssertHudInItsCorners(GameFixture play)
    {
        foreach ((int width, int height) in LayoutCheck.Sizes)
        {
            var screen = new Vector2(width, height);
            float corner = 140f * UiLayout.Scale(screen);   // window pixels: how near its corner a corner control hangs
            // The window size is passed in, so the running game need not be resized; the path must
            // name an object that has a UiElement.
            UiRect Rect(string path) => UiLayout.ScreenRect(play.Get(path).GetComponent<UiElement>()!, screen);
            UiRect health = Rect("UI/Panel/HealthBack"), pause = Rect("UI/PauseButton"), stick = Rect("UI/HeroCanvas/JoyStick"), punch = Rect("UI/HeroCanvas/Punch");
            Assert.True(health.X <= corner && health.Y <= corner, $"the health bar at {health} is not in the top-left corner at {screen}");
            Assert.True(pause.Right >= width - corner && pause.Y <= corner, $"the pause button at {pause} is not in the top-right corner at {screen}");
            Assert.True(stick.X <= corner && stick.Bottom >= height - corner, $"the joystick at {stick} is not in the bottom-left corner at {screen}");
            Assert.True(punch.Right >= width - corner && punch.Bottom >= height - corner, $"the punch button at {punch} is not in the bottom-right corner at {screen}");
        }
    }

    /// <summary>
    /// Free mode has no enemy bar; a number with the label "Targets left" stands in the HUD
    /// instead, and this label is what tells the player its meaning.
    /// </summary>
    [Fact]
    public void FreeMode_HudSaysWhatItsCounterCounts_AndThePacersCountdownFits()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true);
        // the pacer's interstitial is ready: its countdown comes up after 40 s of play
        play.AdService.RequestNonVideoInterstitialAd2();
        // Other interstitial loads may be on the list already; the last one is the load just
        // requested, and only that one is answered.
        play.AdsSdk.Loads.Last(l => l.Format == AdFormat.Interstitial).Fill();
        play.Open(SceneNames.GamePlay);

        Assert.False(play.Active("UI/Panel/EnemyBar"));
        Assert.True(play.Active("UI/Panel/Deadnumbertext"));
        Assert.True(play.Active("UI/Panel/TargetsLabel"));
        Assert.Equal("Targets left", play.Get("UI/Panel/TargetsLabel").GetComponent<Text>()!.Value);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "free mode's HUD");
        // The limit of 42 s leaves two seconds beyond the 40 s of play after which the countdown
        // appears.
        play.WaitUntil("the pacer's countdown", () => play.Active("UI/AdCountdown"), 42f);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the HUD with the pacer's countdown");
    }

    /// <summary>
    /// The loss is played out for real: no outcome is set by hand, and the test waits for the thugs
    /// to beat an idle hero.
    /// </summary>
    [Fact]
    public void LevelLost_TheFailureBannerOverTheHud()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: true).Open(SceneNames.GamePlay);
        play.WaitForControls();
        // into the first checkpoint and on up to its thugs, and the hero stands still among them
        play.RunTo("Levels/Level1/Checkpoint1");
        play.SteerHeroTo(new System.Numerics.Vector3(0f, 0f, -108f), "the hero among the first group");
        // The limit is generous because the fight decides how long this takes; 2 is the lost
        // outcome.
        play.WaitUntil("the hero beaten", () => GameManager.GameOver == 2, 180f);
        // One more frame lets the failure panel come up after the outcome has changed.
        play.Step();
        Assert.True(play.Active("UI/FailPanel"));
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the failure banner");
    }
}
