/*
 * Plays from the splash through consent, menu, hero and level choice into the play scene, with a
 * fake network answering the ad calls. The service and the banner are picked up at the splash and
 * checked again at the end, which shows that the same objects lived through each scene change.
 */
using Torvan.Game.Tests.Ads;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>The ad service of the real splash scene, on a scripted network, through the scene changes a player makes.</summary>
[Collection(GameStatics.Name)]
public sealed class AdServiceFlowTests
{
    [Fact]
    public void ServiceMadeAtLaunch_SurvivesIntoThePlayScene_AndPutsUpItsBannerAtTheLevelStart()
    {
        using var game = new GameFixture(ads: AdSetup.Network, saved: [(SaveKeys.Introui, 1)]);
        FakeAdsSdk network = game.AdsSdk;
        game.Load(SceneNames.Splash);
        AdsManager service = AdsManager.Instance ?? throw new InvalidOperationException("the splash has no ad service");

        // the app-open load of the launch asks for the network's test unit
        Assert.Equal("ca-app-pub-3940256099942544/9257395921", Assert.Single(network.Loads).UnitId);
        game.AdvanceSeconds(4.5f);
        // The scripted network fills banners only when told to, so the requests must have been
        // made by now.
        network.FillBanners();
        Assert.Equal(2, network.Banners.Count);
        FakeBanner banner = network.Banner(AdSize.Standard);
        // Filled but not shown: the banner has to wait for the level.
        Assert.False(banner.IsUp);

        game.WaitUntil("the consent panel", () => game.Runtime.Find("UI")!.Transform.Find("Policy")!.SceneObject.ActiveSelf, 2f);
        // ClickButton tells whether the button took the tap, so a covered or missing step fails
        // here and not at a later wait.
        Assert.True(game.ClickButton("UI/Policy/Accept"), "the consent panel's accept button took no tap");
        game.WaitUntil("the main menu", () => game.Runtime.Scenes.Current == SceneNames.MainMenu, 5f);
        game.Step();
        Assert.True(game.ClickButton("UI/Home/Play"), "the menu's play button took no tap");
        Assert.True(game.ClickButton("UI/HeroSelection/Continue"), "the shop's continue button took no tap");
        game.AdvanceSeconds(3.1f);
        Assert.True(game.ClickButton("UI/ModeSelection/Levels/Level1"), "the first level's button took no tap");
        game.WaitUntil("the play scene", () => game.Runtime.Scenes.Current == SceneNames.GamePlay, 5f);
        game.Step();

        // The same instance, not a second service made by a later scene.
        Assert.Same(service, AdsManager.Instance);
        Assert.False(service.IsDestroyed);
        Assert.True(banner.IsUp);
        // A single start of the network across all the scenes is the other sign that the service
        // was not made anew.
        Assert.Equal(1, network.InitializeCalls);
        Assert.Empty(game.Log.Errors);
    }
}
