/*
 * Times the start of a level visit: an introduction of 20 seconds on the very first visit, then an
 * opening of 15 seconds that shows the mission text and hands camera, controls and minimap to the
 * player. Two tests load a small scene with just the opening; the others open the full play scene,
 * where the level controller decides on introduction, opening and ad banner. The Introui
 * preference carries the fact that the introduction was shown from one visit to the next. Free
 * mode and a game without an ad service are covered as well.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>The opening cutscene of a level visit and the introduction that holds it back on the very first visit.</summary>
[Collection(GameStatics.Name)]
public sealed class OpeningAndIntroductionTests
{
    /// <summary>
    /// The objects handed to the player start switched off, so the end of the opening has to turn
    /// them on. LEVELTEXT is a placeholder that OpeningScene fills.
    /// </summary>
    private const string OpeningOnly = """
        objects:
          - name: Opening
            components:
              - type: StartCutscene
                Startcustscene: Opening
                Playercamera: PlayerCam
                ControlsPanel: Controls
                MiniMap: Minimap
                LvText: Opening/LvText
                Leveltext: [LEVELTEXT]
            children:
              - name: LvText
                active: false
                components:
                  - type: Text
                    Value: "scene text"
          - name: PlayerCam
            active: false
          - name: Controls
            active: false
          - name: Minimap
            components:
              - type: Canvas
                enabled: false
        """;

    /// <summary>
    /// The match is case-sensitive, so the key Leveltext stays intact. An empty argument yields the
    /// empty list "[]".
    /// </summary>
    private static string OpeningScene(string leveltext) => OpeningOnly.Replace("LEVELTEXT", leveltext);

    /// <summary>
    /// All three have to be on at once, which is how a handover in stages would be noticed.
    /// </summary>
    private static bool PlayerHasTheView(GameFixture play) =>
        play.Active("PlayerCam") && play.Active("Controls") && play.Get("Minimap").GetComponent<Canvas>()!.Enabled;

    /// <summary>
    /// Level numbers count from zero, so hero level 3 picks the fourth text.
    /// </summary>
    [Fact]
    public void Opening_ShowsTheLevelsMissionFor15Seconds_ThenHandsEverythingToThePlayerTogether()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 3);
        play.LoadText(OpeningScene("\"one\", \"two\", \"three\", \"four\", \"five\""));
        double shown = play.Runtime.Clock.TimeExact;

        Assert.True(play.Active("Opening/LvText"));
        Assert.Equal("four", play.Get("Opening/LvText").GetComponent<Text>()!.Value);
        // The small tolerance absorbs rounding in the summed frame times. Without it the loop
        // could run once more at 14.9999999 s and find the view already handed over.
        while (play.Runtime.Clock.TimeExact - shown < 15.0 - 1e-6)
        {
            Assert.True(play.Active("Opening/LvText"));
            Assert.False(play.Active("PlayerCam"));
            Assert.False(play.Active("Controls"));
            Assert.False(play.Get("Minimap").GetComponent<Canvas>()!.Enabled);
            play.Step();
        }
        // The handover may come at most one frame after the 15 seconds.
        Assert.InRange(play.Runtime.Clock.TimeExact - shown, 15.0 - 1e-6, 15.0 + GameFixture.Frame);
        Assert.True(PlayerHasTheView(play));
        Assert.False(play.Active("Opening"));
        // ActiveSelf reads the field's own switch. Its parent is off by now, which would hide the
        // field in any case.
        Assert.False(play.Get("Opening/LvText").ActiveSelf);
    }

    /// <summary>
    /// With an empty list there is no text for level 2, and the field keeps the value from the
    /// scene.
    /// </summary>
    [Fact]
    public void Opening_WithoutMissionTexts_ShowsTheFieldsOwnText()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 2);
        play.LoadText(OpeningScene(""));

        Assert.True(play.Active("Opening/LvText"));
        Assert.Equal("scene text", play.Get("Opening/LvText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void FirstLevelVisit_IntroductionFor20SecondsWithTheBannerHidden_ThenTheOpening()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false, playScene: LevelControllerScene.Yaml(withStartCutscene: true));
        // The banner is put up first, so that the introduction has something to hide.
        play.AdService.ShowBannerAd();
        play.Open(SceneNames.GamePlay);
        // The visit is counted from one frame before the time at which Open returns.
        double start = play.Runtime.Clock.TimeExact - GameFixture.Frame;

        // The preference is already written while the introduction is still running; the restart
        // test depends on this.
        Assert.Equal(1, play.Runtime.Prefs.GetInt(SaveKeys.Introui));
        while (play.Runtime.Clock.TimeExact - start < 20.0 - 1e-6)
        {
            Assert.True(play.Active("UI/IntroUI"));
            Assert.False(play.Active("Startcutscene"));
            Assert.False(play.AdService.BannerVisible);
            play.Step();
        }
        Assert.False(play.Active("UI/IntroUI"));
        Assert.True(play.Active("Startcutscene"));
        Assert.True(play.AdService.BannerVisible);
        Assert.Equal("first", play.Get("Startcutscene/LvText").GetComponent<Text>()!.Value);

        // the opening's 15 s count from its own start, 20 s into the visit
        play.AdvanceSeconds(15f - 2 * GameFixture.Frame);
        Assert.False(play.Active("HeroCamera"));
        play.AdvanceSeconds(2 * GameFixture.Frame);
        Assert.True(play.Active("HeroCamera"));
        Assert.True(play.Active("HeroCanvas"));
        Assert.True(play.Get("MiniMap").GetComponent<Canvas>()!.Enabled);
    }

    /// <summary>
    /// The test itself does not show the banner, so opening the level has to do it.
    /// </summary>
    [Fact]
    public void LaterLevelVisit_ShowsTheBannerAtOnceAndNoIntroduction()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 1, introShown: true, playScene: LevelControllerScene.Yaml(withStartCutscene: true));
        play.Open(SceneNames.GamePlay);

        Assert.True(play.AdService.BannerVisible);
        Assert.False(play.Active("UI/IntroUI"));
        Assert.True(play.Active("Startcutscene"));
        Assert.Equal("second", play.Get("Startcutscene/LvText").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Leaving after 5 of the 20 seconds still counts as having seen the introduction.
    /// </summary>
    [Fact]
    public void RestartDuringTheIntroduction_NextVisitHasNoIntroduction()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false, playScene: LevelControllerScene.Yaml(withStartCutscene: true));
        play.Open(SceneNames.GamePlay);
        play.AdvanceSeconds(5f);

        play.Click("UI/PauseButton");
        play.Click("UI/ResumePanel/Restart");
        // The count reaches 2 when the restart has loaded the scene a second time; until then the
        // checks would look at the old one.
        play.WaitUntil("the play scene to load again", () => play.Runtime.Scenes.LoadCount == 2, timeoutSeconds: 5f);
        play.Step();

        Assert.False(play.Active("UI/IntroUI"));
        Assert.True(play.Active("Startcutscene"));
        Assert.True(play.AdService.BannerVisible);
    }

    /// <summary>
    /// Both starting states are needed: a stray show call goes unnoticed while the banner is up,
    /// and a stray hide call while it is down.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreeMode_NeitherIntroductionNorBannerCall(bool bannerUp)
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true, introShown: false, playScene: LevelControllerScene.Yaml(withStartCutscene: true));
        if (bannerUp) play.AdService.ShowBannerAd();
        play.Open(SceneNames.GamePlay);
        // 21 seconds reach past the point where an introduction would have ended and brought up
        // the banner.
        play.AdvanceSeconds(21f);

        Assert.Equal(bannerUp, play.AdService.BannerVisible);
        Assert.Equal(0, play.Runtime.Prefs.GetInt(SaveKeys.Introui));
        Assert.False(play.Active("UI/IntroUI"));
        Assert.False(play.Active("Startcutscene"));
    }

    [Fact]
    public void BannerControls_ShowAndHideTheBanner()
    {
        using var play = GameFixture.AfterTheMenu(playScene: LevelControllerScene.Yaml()).Open(SceneNames.GamePlay);

        // Hiding comes first, so a visible banner at the end can only be the work of Showbanr.
        play.Manager.Hidebanner();
        Assert.False(play.AdService.BannerVisible);
        play.Manager.Showbanr();
        Assert.True(play.AdService.BannerVisible);
    }

    [Fact]
    public void NoAdService_LevelStartsAndIntroductionRunsWithoutIt()
    {
        using var play = GameFixture.AfterTheMenu(introShown: false, withAds: false, playScene: LevelControllerScene.Yaml(withStartCutscene: true)).Open(SceneNames.GamePlay);
        // Runs beyond the 20 seconds, so both the start and the end of the introduction pass
        // without a service to call.
        play.AdvanceSeconds(21f);

        Assert.Null(play.Runtime.LastException);
        Assert.True(play.Active("Startcutscene"));
        // There is no assertion here; the test passes if the call does not throw.
        play.Manager.Showbanr();
    }
}
