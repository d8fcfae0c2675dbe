/*
 * Starts the game at the splash with fake ad and analytics platforms, then taps through consent,
 * menu, shop and level select into play. The ad service found after the splash loads is kept and
 * compared with the one alive at the end. Static game state is shared between tests, so it is
 * reset before the host is made.
 */
using Torvan.Game.Tests.Ads;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>The ad service of the real splash scene, on a scripted network, through the scene changes a player makes.</summary>
[Collection(GameStatics.Name)]
public sealed class AdServiceFlowTests
{
    [Fact]
    public void ServiceMadeAtLaunch_SurvivesIntoThePlayScene_AndPutsUpItsBannerAtTheLevelStart()
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(GameAssemblies.All) { FrameTime = PlaySession.Frame };
        var network = new FakeAdsSdk();
        // Both platforms go in before the splash loads, because the service made there requests
        // its app-open ad during loading.
        AdsPlatform.Install(host.Runtime, network);
        AnalyticsPlatform.Install(host.Runtime, new FakeAnalyticsSdk());
        host.Runtime.Prefs.SetInt(SaveKeys.Introui, 1);
        host.LoadScene(SceneNames.Splash);
        AdsManager service = AdsManager.Instance ?? throw new InvalidOperationException("the splash has no ad service");

        // the app-open load of the launch asks for the network's test unit
        Assert.Equal("ca-app-pub-3940256099942544/9257395921", Assert.Single(network.Loads).UnitId);
        host.AdvanceSeconds(4.5f);
        // Fills the banners long before play, so the banner is loaded but must stay down until the
        // level starts.
        network.FillBanners();
        Assert.Equal(2, network.Banners.Count);
        FakeBanner banner = network.Banner(AdSize.Standard);
        Assert.False(banner.IsUp);

        host.WaitUntil("the consent panel", () => host.Runtime.Find("UI")!.Transform.Find("Policy")!.SceneObject.ActiveSelf, 2f);
        Assert.True(host.ClickButton("UI/Policy/Accept"), "the consent panel's accept button took no tap");
        host.WaitUntil("the main menu", () => host.Runtime.Scenes.Current == SceneNames.MainMenu, 5f);
        host.Step();
        Assert.True(host.ClickButton("UI/Home/Play"), "the menu's play button took no tap");
        Assert.True(host.ClickButton("UI/HeroSelection/Continue"), "the shop's continue button took no tap");
        host.AdvanceSeconds(3.1f);
        Assert.True(host.ClickButton("UI/ModeSelection/Levels/Level1"), "the first level's button took no tap");
        host.WaitUntil("the play scene", () => host.Runtime.Scenes.Current == SceneNames.GamePlay, 5f);
        host.Step();

        // Same object, not destroyed and a single initialisation: together these rule out a second
        // service made by a later scene.
        Assert.Same(service, AdsManager.Instance);
        Assert.False(service.IsDestroyed);
        Assert.True(banner.IsUp);
        Assert.Equal(1, network.InitializeCalls);
        Assert.Empty(host.Log.Errors);
    }
}
