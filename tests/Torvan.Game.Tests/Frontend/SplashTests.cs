/*
 * Follows the splash scene from loading screen to consent panel to menu by advancing the game's
 * clock. Launch prepares the scenes and opens the splash; the tests then step to just before and
 * just after each three-second wait. Time accumulates within a test, so the order of the advances
 * matters.
 */
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The real splash scene: its loading screen, the consent panel and the way on to the menu.</summary>
[Collection(GameStatics.Name)]
public sealed class SplashTests
{
    /// <summary>
    /// Two launches given the same directory share their saves.
    /// </summary>
    private static GameFixture Launch(string? dataDirectory = null)
    {
        var s = GameFixture.FrontEnd(dataDirectory, withAdService: false);
        // A menu of one bare object is registered before the splash opens, so the way on can be
        // checked by scene name without the real menu.
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new Engine.SceneDefinition(SceneNames.MainMenu, [new Engine.SceneObject("MenuStandIn")], []));
        return s.Open(SceneNames.Splash);
    }

    [Fact]
    public void Launch_LoadingForThreeSeconds_ThenTheConsentPanel_AndTheAppOpenAdIsOffered()
    {
        using GameFixture s = Launch();
        Assert.True(s.Active("Loading"));
        Assert.False(s.Active("UI/Policy"));
        AdsManager ads = AdsManager.Instance!;
        // Raised while still loading, because the app-open routine clears it; finding it false
        // later is the proof that the routine ran.
        ads.NotShowAppOpenAd = true;

        s.AdvanceSeconds(2.9f);
        Assert.False(s.Active("UI/Policy"));
        s.AdvanceSeconds(0.1f);
        Assert.True(s.Active("UI/Policy"));
        Assert.False(s.Active("Loading"));
        // the app-open routine ran (0.1 s later): it used up the flag that held the ad back
        s.AdvanceSeconds(0.2f);
        Assert.False(ads.NotShowAppOpenAd);
    }

    [Fact]
    public void WithoutAcceptance_TheConsentPanelStays()
    {
        using GameFixture s = Launch();
        s.AdvanceSeconds(60f);
        Assert.Equal(SceneNames.Splash, s.Scene);
        Assert.True(s.Active("UI/Policy"));
    }

    [Fact]
    public void Accept_LoadingThenTheMainMenuThreeSecondsLater()
    {
        using GameFixture s = Launch();
        s.AdvanceSeconds(3.1f);

        s.Click("UI/Policy/Accept");
        Assert.True(s.Active("Loading"));
        Assert.False(s.Active("UI/Policy"));
        s.AdvanceSeconds(2.9f);
        Assert.Equal(SceneNames.Splash, s.Scene);
        // The wait restarts at the click: 2.9 s was too early, and this window reaches 3.1 s.
        s.WaitForScene(SceneNames.MainMenu, 0.2f);
    }

    [Fact]
    public void PolicyLink_OpensThroughThePlatform_AndTheConsentPanelStays()
    {
        using GameFixture s = Launch();
        s.AdvanceSeconds(3.1f);
        s.Click("UI/Policy/ReadPolicy");
        Assert.Equal("https://example.com/torvan/privacy", Assert.Single(s.Platform.OpenedUrls).AbsoluteUri);
        Assert.True(s.Active("UI/Policy"));
    }

    [Fact]
    public void ConsentAccepted_IsAskedForAgainAtTheNextLaunch()
    {
        // Declared before the second fixture, so it is disposed after it and the directory
        // outlasts both launches.
        using var saves = new TempDir();
        // The block closes the first game before the second one opens the same saves.
        using (GameFixture first = Launch(saves.Path))
        {
            first.AdvanceSeconds(3.1f);
            first.Click("UI/Policy/Accept");
            first.WaitForScene(SceneNames.MainMenu);
        }
        using GameFixture second = Launch(saves.Path);
        second.AdvanceSeconds(3.1f);
        Assert.True(second.Active("UI/Policy"));
        Assert.Equal(SceneNames.Splash, second.Scene);
    }
}
