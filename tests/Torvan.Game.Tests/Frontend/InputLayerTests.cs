using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// One key to one layer on the real scenes: a key reaches the panel on top, and only one the player has seen come up;
/// what lies under a panel takes nothing.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class InputLayerTests
{
    /// <summary>Enter pressed as a player presses it, through the action map: down for a frame, then up.</summary>
    private static void PressEnter(FrontEndSession s)
    {
        s.Host.PressKey(Key.Enter);
        s.Step();
    }

    [Fact]
    public void FirstLaunch_EnterAsTheConsentComesUp_UnderTheAppOpenAd_AcceptsNothing()
    {
        using var s = new FrontEndSession(withAdService: false);
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new Engine.SceneDefinition(SceneNames.MainMenu, [new Engine.SceneObject("MenuStandIn")], []));
        s.Open(SceneNames.Splash);
        Ads.FakeAd appOpen = s.AdsSdk.Fill(AdsManager.Instance!.appOpenAdUnitId);
        s.Host.WaitUntil("the consent panel", () => s.Active("UI/Policy"), 4f);

        // the player's Enter lands as the panel comes up, and the app-open ad covers it 0.1 s later
        PressEnter(s);
        s.Host.WaitUntil("the app-open ad", () => appOpen.OnScreen, 1f);
        Assert.True(s.Active("UI/Policy"));
        Assert.False(s.Active("Loading"));

        // the window holds the game while the ad covers it; the player leaves the ad, and only an Enter pressed
        // once the consent is back in sight accepts it
        s.Runtime.Clock.Held = true;
        s.Seconds(2f);
        appOpen.Close();
        s.Runtime.Clock.Held = false;
        s.Step();
        PressEnter(s);
        Assert.True(s.Active("UI/Policy"));
        s.Seconds(0.2f);
        PressEnter(s);
        Assert.True(s.Active("Loading"));
        Assert.False(s.Active("UI/Policy"));
    }

    [Fact]
    public void EscTappedAsTheLoadingPanelGoes_DoesNotAskToQuit()
    {
        using FrontEndSession s = new FrontEndSession().Open(SceneNames.MainMenu);
        s.Click("UI/Home/Play");
        s.Seconds(0.5f);
        s.Host.Press(Controls.Back);
        Assert.True(s.Active("Loading"));

        // Esc tapped again through the loading and as it goes: the home panel under it takes none of them
        s.Host.Press(Controls.Back);
        s.Host.WaitUntil("the loading panel gone", () => !s.Active("Loading"), 4f);
        s.Host.Press(Controls.Back);
        s.Seconds(3.5f);
        Assert.True(s.Active("UI/Home"));
        Assert.False(s.Active("UI/ExitPanel"));
        Assert.False(s.Active("Loading"));

        // once the home panel has been in sight a moment, Esc asks
        s.Host.Press(Controls.Back);
        s.Seconds(3.05f);
        Assert.True(s.Active("UI/ExitPanel"));
    }

    [Fact]
    public void CutsceneOverTheHud_TheCarKeyAndItsButtonAreOutOfReach()
    {
        using var play = new PlaySession(heroLevel: 0, introShown: true).Start();
        Assert.True(play.Active("UI/Panel/Carbutton"));
        Assert.DoesNotContain(play.Get("UI/Panel/Carbutton").GetComponent<Engine.Button>()!, play.Runtime.Ui.Elements);

        play.Host.Press(Controls.Car);
        play.Host.AdvanceSeconds(2f);
        Assert.False(play.Active("Cars/Car0"));
        Assert.False(play.Host.ClickButton("UI/Panel/Carbutton"));

        play.WaitForControls();
        play.Host.Press(Controls.Car);
        play.Host.WaitUntil("the car", () => play.Active("Cars/Car0"), 2f);
    }
}
