using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The game's own scene files from the launch on, as a player goes through them: taps, keys and the pad's
/// controls only, on the splash, the menu, the shop, the level select, the play scene's pause panel and the
/// result screen.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FrontEndFlowTests
{
    private const string Selection = "UI/HeroSelection/SelectionPanel";

    private static GameFixture Launch(string? dataDirectory = null, bool introSeen = true)
    {
        var s = GameFixture.FrontEnd(dataDirectory, standInPlay: false, withAdService: false);
        if (introSeen) s.Prefs.SetInt(SaveKeys.Introui, 1);
        return s.Open(SceneNames.Splash);
    }

    /// <summary>
    /// A key pressed as a player presses it, a moment after looking at what came up (a menu button takes keys once
    /// it has been up for 0.2 s), through the action map: down for a frame, then up for one.
    /// </summary>
    private static void PressKey(GameFixture s, Key key)
    {
        s.AdvanceSeconds(0.25f);
        s.PressKey(key);
        s.Step();
    }

    private static void AssertFocus(GameFixture s, string path) =>
        Assert.True(s.Runtime.Ui.Focused == s.Button(path), $"the focus should be on '{path}', is on '{s.Runtime.Ui.Focused?.SceneObject.Transform.Path}'");

    /// <summary>From the launch to the first level with the second hero bought and selected, tapping as a player does.</summary>
    private static void TapIntoLevelOneWithTheSecondHero(GameFixture s)
    {
        Assert.True(s.Active("Loading"));
        s.WaitUntil("the consent panel", () => s.Active("UI/Policy"), 4f);
        s.Click("UI/Policy/Accept");
        s.WaitForScene(SceneNames.MainMenu, 4f);
        s.Step();

        // the shop's first-run coins buy the second hero exactly
        Assert.Equal("500", s.Text("UI/TopBar/Coins/Balance"));
        s.Click("UI/Home/Play");
        s.Click(Selection + "/Next");
        Assert.Equal("500", s.Text(Selection + "/Purchase/Buy/Amount"));
        s.Click(Selection + "/Purchase/Buy");
        Assert.Equal("0", s.Text("UI/TopBar/Coins/Balance"));
        s.Click(Selection + "/Purchase/Select");

        s.Click("UI/HeroSelection/Continue");
        s.WaitUntil("the level select", () => s.Active("UI/ModeSelection") && !s.Active("Loading"), 4f);
        Assert.False(s.Get("UI/ModeSelection/Levels/Level1/Lock").ActiveSelf);
        Assert.True(s.Get("UI/ModeSelection/Levels/Level2/Lock").ActiveSelf);
        s.Click("UI/ModeSelection/Levels/Level1");
        s.WaitForScene(SceneNames.GamePlay, 4f);
        s.Step();
    }

    private static void AssertPlaying(GameFixture s, int level, int hero)
    {
        GameManager manager = GameManager.Instance ?? throw new InvalidOperationException("no level controller");
        Assert.Equal(level, manager.levelnum);
        Assert.Equal(hero, manager.PlayerNumber);
        for (int n = 0; n < 4; n++) Assert.Equal(n == hero, s.Active($"Players/Hero{n}"));
        for (int n = 0; n < 5; n++) Assert.Equal(n == level, s.Active($"Levels/Level{n + 1}"));
        Assert.False(TorvanLevel.FreeModeChosen);
    }

    [Fact]
    public void FreshInstall_ConsentShopAndLevelSelectTapped_LevelOneStartsWithTheBoughtHero()
    {
        using GameFixture s = Launch(introSeen: false);

        TapIntoLevelOneWithTheSecondHero(s);

        AssertPlaying(s, level: 0, hero: 1);
        Assert.Equal(6, GameManager.DeadNumber);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.Torvan));
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));
        Assert.Equal(0, s.Coins);
        // a fresh install's first level opens with the introduction
        Assert.True(s.Active("UI/IntroUI"));
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void FreshInstall_LevelOneWonByFighting_ResultPaysAndUnlocks_NextMissionIsLevelTwo()
    {
        using GameFixture s = Launch();
        TapIntoLevelOneWithTheSecondHero(s);

        WinLevelOneByFighting(s);

        s.WaitForScene(SceneNames.GameOver, 12f);
        s.Step();
        Assert.Equal(500, s.Coins);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.Equal(2, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));
        s.Click("UI/DoubleReward/Card/Skip");
        s.Click("UI/CompletePanel/Card/Next");
        s.WaitForScene(SceneNames.GamePlay, 4f);
        s.Step();
        AssertPlaying(s, level: 1, hero: 1);
    }

    #region The win step

    /// <summary>
    /// The one place that wins a level: the hero runs the first level's route as a player does (checkpoint, the
    /// resident's talk, the objective's view, the second checkpoint) and fights every thug a checkpoint releases
    /// until the targets' count is 0, with the movement keys, the stick and the combat keys only.
    /// </summary>
    private static void WinLevelOneByFighting(GameFixture s)
    {
        const string Level = "Levels/Level1";
        s.WaitUntil("the opening to hand the controls over", () => s.Active("UI/HeroCanvas"), 17f);
        Transform hero = s.Get($"Players/Hero{s.Prefs.GetInt(SaveKeys.Torvan)}").Transform;

        SteerTo(s, hero, s.Get(Level + "/Checkpoint1").Transform.Position);
        FightGroup(s, hero, Level + "/EnemiesA");
        SteerTo(s, hero, s.Get(Level + "/AgentMarker").Transform.Position);
        s.AdvanceSeconds(2f);
        s.Click(Level + "/AgentTalk/Box/Continue");
        SteerTo(s, hero, s.Get(Level + "/ObjectiveMarker").Transform.Position);
        s.Click(Level + "/ObjectiveView/Box/Continue");
        SteerTo(s, hero, s.Get(Level + "/Checkpoint2").Transform.Position);
        FightGroup(s, hero, Level + "/EnemiesB");
        s.WaitUntil("the level-complete panel", () => s.Active("UI/Complete"), 2f);
    }

    // every thug of the group fought down with the combat keys
    private static void FightGroup(GameFixture s, Transform hero, string group)
    {
        s.WaitUntil($"the thugs of {group}", () => s.Get(group).GetComponentsInChildren<EnemyHealth>().Length > 0, 2f);
        s.FightDown(group, left: 0, $"the thugs of {group} fought down");
    }

    // along the streets: up to the target's cross street, then along it, so the hero never cuts across a block
    private static void SteerTo(GameFixture s, Transform hero, Vector3 target)
    {
        s.SteerHeroTo(new Vector3(hero.Position.X, 0f, target.Z), $"the hero on the street of {target}");
        if (s.StickShown) s.SteerHeroTo(target, $"the hero at {target}");
    }


    #endregion

    [Fact]
    public void MenuWalkedWithKeysOnly_FromTheConsentToLevelOne_EscAsksBeforeQuitting_AndPausesAndResumesPlay()
    {
        using GameFixture s = Launch();
        s.AdvanceSeconds(3.1f);
        AssertFocus(s, "UI/Policy/Accept");
        PressKey(s, Key.Enter);
        s.WaitForScene(SceneNames.MainMenu, 4f);
        s.Step();

        // Esc on the home panel asks whether to quit; Esc there stays
        AssertFocus(s, "UI/Home/Play");
        PressKey(s, Key.Escape);
        s.AdvanceSeconds(3.05f);
        Assert.True(s.Active("UI/ExitPanel"));
        AssertFocus(s, "UI/ExitPanel/Card/No");
        PressKey(s, Key.Escape);
        s.AdvanceSeconds(3.05f);
        Assert.True(s.Active("UI/Home"));
        Assert.False(s.Platform.Quitted);

        // into the shop: Right and Left page the heroes wherever the focus is; page to the second hero, buy it,
        // select it
        AssertFocus(s, "UI/Home/Play");
        PressKey(s, Key.Enter);
        AssertFocus(s, "UI/HeroSelection/Continue");
        PressKey(s, Key.Up);
        AssertFocus(s, Selection + "/Purchase/Select");
        PressKey(s, Key.Right);
        PressKey(s, Key.Right);
        Assert.True(s.Active("TorvanPack/Hero2"));
        PressKey(s, Key.Left);
        Assert.True(s.Active("TorvanPack/Hero1"));
        Assert.False(s.Active("TorvanPack/Hero2"));
        // the hero on show is not owned: the select control is out, and the focus is back on the panel's main control
        AssertFocus(s, "UI/HeroSelection/Continue");
        PressKey(s, Key.Up);
        AssertFocus(s, Selection + "/Purchase/Buy");
        PressKey(s, Key.Enter);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.TorvanUnlock(1)));
        // the buy control has gone with the purchase: the focus falls back on the panel's main control
        AssertFocus(s, "UI/HeroSelection/Continue");
        PressKey(s, Key.Up);
        AssertFocus(s, Selection + "/Purchase/Select");
        PressKey(s, Key.Enter);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.Torvan));

        // on to the missions, back with Esc, and on again
        PressKey(s, Key.Down);
        AssertFocus(s, "UI/HeroSelection/Continue");
        PressKey(s, Key.Enter);
        s.AdvanceSeconds(3.05f);
        AssertFocus(s, "UI/ModeSelection/Levels/Level1");
        PressKey(s, Key.Escape);
        s.AdvanceSeconds(3.05f);
        Assert.True(s.Active("UI/HeroSelection"));
        PressKey(s, Key.Enter);
        s.AdvanceSeconds(3.05f);
        PressKey(s, Key.Enter);
        s.WaitForScene(SceneNames.GamePlay, 4f);
        s.Step();
        AssertPlaying(s, level: 0, hero: 1);

        // Esc pauses play and Esc resumes it
        PressKey(s, Key.Escape);
        Assert.True(s.Active("UI/ResumePanel"));
        Assert.Equal(0f, s.Runtime.Clock.TimeScale);
        AssertFocus(s, "UI/ResumePanel/Resume");
        PressKey(s, Key.Escape);
        Assert.False(s.Active("UI/ResumePanel"));
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void PausePanel_OpensTheSettings_EscClosesThemBeforeItResumes()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: true).Open(SceneNames.GamePlay);
        play.Step();
        play.Click("UI/PauseButton");
        play.Click("UI/ResumePanel/Settings");
        Assert.True(play.Active("UI/ResumePanel/SettingsPanel/Window"));

        play.Click("UI/ResumePanel/SettingsPanel/Window/Card/General/Sound/Off");
        Assert.Equal(2, play.Runtime.Prefs.GetInt(SaveKeys.Sound));
        // a panel takes keys once it has been up for 0.2 s: the pause panel, hidden by the settings, is new again
        play.AdvanceSeconds(0.2f);
        play.Press(Controls.Back);
        Assert.False(play.Active("UI/ResumePanel/SettingsPanel/Window"));
        Assert.True(play.Active("UI/ResumePanel"));
        play.AdvanceSeconds(0.2f);
        play.Press(Controls.Back);
        Assert.False(play.Active("UI/ResumePanel"));
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void SettingsChangedInTheMenu_SurviveARestartOnTheSameSaves()
    {
        using var saves = new TempDir();
        using (var first = GameFixture.FrontEnd(saves.Path))
        {
            first.Open(SceneNames.MainMenu);
            first.Click("UI/TopBar/Settings");
            first.Click("Settings/Window/Card/General/Music/Off");
            first.Click("Settings/Window/Card/General/Quality/Low");
            first.Click("Settings/Window/Card/Done");
            Assert.Equal(0, first.Platform.QualityLevel);
        }

        using var second = GameFixture.FrontEnd(saves.Path);
        second.Open(SceneNames.MainMenu);
        Assert.False(second.Active("Music"));
        Assert.True(second.Get("Settings/Window/Card/General/Music/Off/Mark").ActiveSelf);
        Assert.False(second.Get("Settings/Window/Card/General/Music/On/Mark").ActiveSelf);
        Assert.True(second.Get("Settings/Window/Card/General/Sound/On/Mark").ActiveSelf);
        Assert.True(second.Get("Settings/Window/Card/General/Quality/Low/Mark").ActiveSelf);
        Assert.False(second.Get("Settings/Window/Card/General/Quality/High/Mark").ActiveSelf);
        // the mark only: the engine keeps its starting quality until a quality control is pressed
        Assert.Equal(2, second.Platform.QualityLevel);
    }

    [Theory]
    // outcome handed over by the play scene, the control tapped on the result screen → level played next
    [InlineData(1, "UI/CompletePanel/Card/Next", 1)]
    [InlineData(1, "UI/CompletePanel/Card/Restart1", 0)]
    [InlineData(2, "UI/FailPanel/Card/Restart", 0)]
    public void ResultOfTheFirstLevel_LeadsBackIntoPlay_TheNextOrTheSameLevel(int outcome, string control, int levelNext)
    {
        using var s = GameFixture.FrontEnd(standInPlay: false);
        s.Prefs.SetInt(SaveKeys.Introui, 1);
        s.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, 1);
        s.Prefs.SetInt(SaveKeys.Torvan, 2);
        // the first level decided, as the level controller hands it over
        GameManager.GameOver = outcome;
        s.Open(SceneNames.GameOver);
        if (outcome == 1) s.Click("UI/DoubleReward/Card/Skip");

        s.Click(control);
        s.WaitForScene(SceneNames.GamePlay, 4f);
        s.Step();

        AssertPlaying(s, level: levelNext, hero: 2);
        Assert.Equal(outcome == 1 ? 2 : 1, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));
        Assert.Equal(0, GameManager.GameOver);
    }
}
