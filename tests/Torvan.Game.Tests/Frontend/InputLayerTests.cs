using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// One key to one layer on the real scenes: a key reaches the panel on top, and only one the player has seen come up;
/// what lies under a panel takes nothing. Esc (or the pad's Back) closes the panel on top only, once, and the focus
/// goes back to the control that opened it.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class InputLayerTests
{
    /// <summary>Enter pressed as a player presses it, through the action map: down for a frame, then up.</summary>
    private static void PressEnter(GameFixture s)
    {
        s.PressKey(Key.Enter);
        s.Step();
    }

    private static string PathOf(Button? b) => b?.SceneObject.Transform.Path ?? "(none)";

    /// <summary>Opens a panel as a player with a pad does: the focus on its control, a moment, then A; waits the panel's coming.</summary>
    private static void OpenWithThePad(GameFixture game, Button opener, float panelComesAfter)
    {
        Assert.True(game.Runtime.Ui.Focus(opener), $"{PathOf(opener)} takes no focus");
        game.AdvanceSeconds(0.25f);
        game.PressPad(PadButton.South);
        game.AdvanceSeconds(panelComesAfter + 0.25f);
    }

    /// <summary>Esc, or the pad's Back (B), a moment after the panel came up, and the panel under it the time to come back.</summary>
    private static void GoBack(GameFixture game, bool pad, float panelGoesAfter)
    {
        if (pad) game.PressPad(PadButton.East);
        else game.PressKey(Key.Escape);
        game.AdvanceSeconds(panelGoesAfter + 0.25f);
    }

    [Theory]
    [InlineData("", "UI/Home/Settings", "Settings/Window", 0f, false)]
    [InlineData("", "UI/TopBar/Settings", "Settings/Window", 0f, true)]
    // the quit confirmation comes and goes behind the loading panel
    [InlineData("", "UI/Home/Quit", "UI/ExitPanel", 3f, false)]
    // the store, over a hero the first-run coins cannot pay for
    [InlineData("UI/Home/Play UI/HeroSelection/SelectionPanel/Next UI/HeroSelection/SelectionPanel/Next", "UI/HeroSelection/SelectionPanel/Purchase/Buy", "UI/HeroSelection/StorePanel", 0f, true)]
    public void BackFromAMenuPanel_ClosesOnlyIt_AndTheFocusReturnsToItsOpener(string tapsBefore, string opener, string panel, float switchSeconds, bool pad)
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        foreach (string tap in tapsBefore.Split(' ', StringSplitOptions.RemoveEmptyEntries)) s.Click(tap);
        Assert.False(s.Active("Loading"));
        PanelsShown under = PanelsShown.Of(s);

        OpenWithThePad(s, s.Button(opener), switchSeconds);
        Assert.True(s.Active(panel), $"{opener} did not open {panel}");
        Assert.NotEqual(opener, PathOf(s.Runtime.Ui.Focused));

        GoBack(s, pad, switchSeconds);
        Assert.False(s.Active(panel), $"{(pad ? "B" : "Esc")} left {panel} open");
        Assert.Equal(opener, PathOf(s.Runtime.Ui.Focused));
        // the one press was the panel's: the menu under it is as it was, and no switch is on its way
        Assert.Equal(under, PanelsShown.Of(s));
        Assert.False(s.Active("Loading"));
        s.AdvanceSeconds(3.5f);
        Assert.Equal(under, PanelsShown.Of(s));
    }

    [Fact]
    public void ConfirmTappedOnThePad_DownAndUpBetweenTwoFrames_PressesTheFocusedButtonOnce()
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        Assert.True(s.Runtime.Ui.Focus(s.Button("UI/Home/Settings")));
        s.AdvanceSeconds(0.25f);
        int clicks = s.Button("UI/Home/Settings").ClickCount;

        s.Runtime.Input.TapPad(PadButton.South);
        s.Step();
        Assert.True(s.Active("Settings/Window"));
        s.AdvanceSeconds(0.5f);
        Assert.Equal(clicks + 1, s.Button("UI/Home/Settings").ClickCount);

        // and B tapped the same way takes the panel away again
        s.Runtime.Input.TapPad(PadButton.East);
        s.Step();
        Assert.False(s.Active("Settings/Window"));
        s.Step();
        Assert.Equal("UI/Home/Settings", PathOf(s.Runtime.Ui.Focused));
    }

    [Fact]
    public void BackFromTheControlsPage_ReturnsToTheSettings_AndTheNextBackToTheMenu_EachToItsOpener()
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        s.Click("UI/TopBar/Settings");
        s.Click("Settings/Window/Card/Tabs/Controls");
        OpenWithThePad(s, s.Button("Settings/Window/Card/Controls/Bindings"), 0f);
        Assert.True(s.Active("Settings/ControlsPanel/Window"));

        GoBack(s, pad: false, 0f);
        Assert.False(s.Active("Settings/ControlsPanel/Window"));
        Assert.True(s.Active("Settings/Window/Card/Controls"), "the settings should stay up on the page the controls were opened from");
        Assert.Equal("Settings/Window/Card/Controls/Bindings", PathOf(s.Runtime.Ui.Focused));

        GoBack(s, pad: true, 0f);
        Assert.False(s.Active("Settings/Window"));
        Assert.Equal("UI/TopBar/Settings", PathOf(s.Runtime.Ui.Focused));
        Assert.True(s.Active("UI/Home"));
        Assert.False(s.Active("Loading"));
    }

    [Fact]
    public void BackFromThePausePanelsSettings_KeepsThePause_AndTheFocusOnItsSettingsControl()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: true).Open(SceneNames.GamePlay);
        play.Step();
        play.PressKey(Key.Escape);
        play.AdvanceSeconds(0.25f);
        Assert.True(play.Active("UI/ResumePanel"));
        OpenWithThePad(play, play.Get("UI/ResumePanel/Settings").GetComponent<Button>()!, 0f);
        Assert.True(play.Active("UI/ResumePanel/SettingsPanel/Window"));

        GoBack(play, pad: false, 0f);
        Assert.False(play.Active("UI/ResumePanel/SettingsPanel/Window"));
        Assert.True(play.Active("UI/ResumePanel"));
        Assert.Equal(0f, play.Runtime.Clock.TimeScale);
        Assert.Equal("UI/ResumePanel/Settings", PathOf(play.Runtime.Ui.Focused));
    }

    /// <summary>Which of the menu's panels show: what a press that went on to a layer below would change.</summary>
    private sealed record PanelsShown(bool Home, bool HeroSelection, bool Store, bool ModeSelection, bool Exit, bool Settings)
    {
        public static PanelsShown Of(GameFixture s) => new(s.Active("UI/Home"), s.Active("UI/HeroSelection"),
            s.Active("UI/HeroSelection/StorePanel"), s.Active("UI/ModeSelection"), s.Active("UI/ExitPanel"), s.Active("Settings/Window"));
    }

    [Fact]
    public void FirstLaunch_EnterAsTheConsentComesUp_UnderTheAppOpenAd_AcceptsNothing()
    {
        using var s = GameFixture.FrontEnd(withAdService: false);
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new Engine.SceneDefinition(SceneNames.MainMenu, [new Engine.SceneObject("MenuStandIn")], []));
        s.Open(SceneNames.Splash);
        Ads.FakeAd appOpen = s.AdsSdk.Fill(AdsManager.Instance!.appOpenAdUnitId);
        s.WaitUntil("the consent panel", () => s.Active("UI/Policy"), 4f);

        // the player's Enter lands as the panel comes up, and the app-open ad covers it 0.1 s later
        PressEnter(s);
        s.WaitUntil("the app-open ad", () => appOpen.OnScreen, 1f);
        Assert.True(s.Active("UI/Policy"));
        Assert.False(s.Active("Loading"));

        // the window holds the game while the ad covers it; the player leaves the ad, and only an Enter pressed
        // once the consent is back in sight accepts it
        s.Runtime.Clock.Held = true;
        s.AdvanceSeconds(2f);
        appOpen.Close();
        s.Runtime.Clock.Held = false;
        s.Step();
        PressEnter(s);
        Assert.True(s.Active("UI/Policy"));
        s.AdvanceSeconds(0.2f);
        PressEnter(s);
        Assert.True(s.Active("Loading"));
        Assert.False(s.Active("UI/Policy"));
    }

    [Fact]
    public void EscTappedAsTheLoadingPanelGoes_DoesNotAskToQuit()
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        s.Click("UI/Home/Play");
        s.AdvanceSeconds(0.5f);
        s.Press(Controls.Back);
        Assert.True(s.Active("Loading"));

        // Esc tapped again through the loading and as it goes: the home panel under it takes none of them
        s.Press(Controls.Back);
        s.WaitUntil("the loading panel gone", () => !s.Active("Loading"), 4f);
        s.Press(Controls.Back);
        s.AdvanceSeconds(3.5f);
        Assert.True(s.Active("UI/Home"));
        Assert.False(s.Active("UI/ExitPanel"));
        Assert.False(s.Active("Loading"));

        // once the home panel has been in sight a moment, Esc asks
        s.Press(Controls.Back);
        s.AdvanceSeconds(3.05f);
        Assert.True(s.Active("UI/ExitPanel"));
    }

    [Fact]
    public void CutsceneOverTheHud_TheCarKeyAndItsButtonAreOutOfReach()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: true).Open(SceneNames.GamePlay);
        Assert.True(play.Active("UI/Panel/Carbutton"));
        Assert.DoesNotContain(play.Get("UI/Panel/Carbutton").GetComponent<Engine.Button>()!, play.Runtime.Ui.Elements);

        play.Press(Controls.Car);
        play.AdvanceSeconds(2f);
        Assert.False(play.Active("Cars/Car0"));
        Assert.False(play.ClickButton("UI/Panel/Carbutton"));

        play.WaitForControls();
        play.Press(Controls.Car);
        play.WaitUntil("the car", () => play.Active("Cars/Car0"), 2f);
    }
}
