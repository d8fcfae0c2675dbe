/*
 * Drives the level controller through whole visits to the play scene: from the menu's choices,
 * through the start of a level, to the result scene, a restart or the main menu. `Level` and
 * `Free` open that scene in its two modes, and the tests then act by writing the static
 * `GameManager.DeadNumber` (targets left) and `GameManager.GameOver` (0 running, 1 won, 2 lost),
 * by clicking buttons or by calling the manager. A written value takes effect only in the next
 * step, so each write is followed by one before the checks. Delays are measured in game time and
 * checked to within a few frames.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>The level controller on a cut-down play scene: level start, outcome, result hand-over, pause, restart, free mode.</summary>
[Collection(GameStatics.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// `level` counts from 0, while the scene's objects count from 1. Without `quotas` the scene's
    /// own defaults apply; the tests below rely on 8 for the second level and 10 for the fourth.
    /// </summary>
    private static GameFixture Level(int level = 0, int[]? quotas = null, int hero = 0, bool withNextCP = true) =>
        GameFixture.AfterTheMenu(heroLevel: level, hero: hero, playScene: LevelControllerScene.Yaml(quotas, withNextCP)).Open(SceneNames.GamePlay);

    /// <summary>
    /// The seed fixes the random draws, so a run with the same seed gives the same start point.
    /// </summary>
    private static GameFixture Free(int seed = 1) =>
        GameFixture.AfterTheMenu(freeMode: true, playScene: LevelControllerScene.Yaml(), seed: seed).Open(SceneNames.GamePlay);

    #region Level start

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    public void LevelStart_ShowsThatLevelAndHeroAtItsSpawnPoint(int level, int hero)
    {
        // The five quotas all differ, so a quota read from the wrong level would show.
        using var play = Level(level, [3, 7, 11, 13, 17], hero);

        Assert.Equal(new[] { 3, 7, 11, 13, 17 }[level], GameManager.DeadNumber);
        Assert.Equal(0, GameManager.GameOver);
        Assert.Same(play.Manager, GameManager.Instance);
        // Goes through all five levels, so that a second level or instruction left active is
        // caught as well as a missing one.
        for (int n = 1; n <= 5; n++)
        {
            Assert.Equal(n == level + 1, play.Active($"Levels/Level{n}"));
            Assert.Equal(n == level + 1, play.Active($"UI/Instruction{n}"));
        }
        Assert.True(play.Active($"Players/Hero{hero}"));
        Assert.False(play.Active($"Players/Hero{1 - hero}"));
        Transform body = play.Get($"Players/Hero{hero}").Transform;
        Transform spawn = play.Get($"Levels/Level{level + 1}/SpawnPoint").Transform;
        Assert.Equal(spawn.Position, body.Position);
        // The dot product of two unit quaternions nears 1 as the rotations agree, which leaves
        // room for rounding that an exact comparison would not.
        Assert.True(Quaternion.Dot(spawn.Rotation, body.Rotation) > 0.9999f);
        Assert.True(play.Active("Environment"));
        // camera, controls and minimap wait for the end of the opening
        Assert.False(play.Active("HeroCamera"));
        Assert.False(play.Active("HeroCanvas"));
        Assert.Equal(1, play.Platform.VSync);
    }

    [Fact]
    public void LevelStart_StopsBothFormSwitchEffects()
    {
        using var play = Level();

        Assert.False(play.Get("TransformationParticle").GetComponent<ParticleEffect>()!.IsEmitting);
        Assert.False(play.Get("CarParticle").GetComponent<ParticleEffect>()!.IsEmitting);
    }

    [Fact]
    public void LevelStart_ResetsTheOutcomeLeftByThePreviousVisit()
    {
        // The fixture is made but not yet opened, which leaves room to write stale statics between
        // the menu and the play scene.
        var play = GameFixture.AfterTheMenu(heroLevel: 1, playScene: LevelControllerScene.Yaml());
        using (play)
        {
            // What a lost visit could leave behind: the loss mark, and a count below zero from
            // targets that fell together. Either one, kept, would end the new level at once.
            GameManager.GameOver = 2;
            GameManager.DeadNumber = -3;
            play.Open(SceneNames.GamePlay);

            Assert.Equal(0, GameManager.GameOver);
            Assert.Equal(8, GameManager.DeadNumber);
            Assert.False(play.Active("UI/FailPanel"));
            Assert.True(play.Active("UI/Panel"));
        }
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(0, "0")]
    [InlineData(-1, "-1")]
    public void CounterText_ShowsTheTargetsLeft(int left, string shown)
    {
        using var play = Level(quotas: [9, 9, 9, 9, 9]);
        // At 0 and −1 the level is also won and `UI/Panel` hidden in this same step; the counter
        // must show the number all the same, without stopping at 0.
        GameManager.DeadNumber = left;
        play.Step();

        Assert.Equal(shown, play.Get("UI/Panel/Deadnumbertext").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(0, "Level No: 1")]
    [InlineData(1, "Level No: 2")]
    [InlineData(4, "Level No: 5")]
    public void LevelText_CountsFromOne(int level, string shown)
    {
        using var play = Level(level);

        Assert.Equal(shown, play.Get("UI/Panel/LevelCountertext").GetComponent<Text>()!.Value);
    }

    // said once at load, at the line of the level controller, before anything of the scene runs
    [Theory]
    [InlineData("Complete: UI/Complete", "", "GameManager GameManager.Complete: must be set")]
    [InlineData("loading: UI/loading", "", "GameManager GameManager.loading: must be set")]
    [InlineData("FreeModeSpawn2, FreeModeSpawn3]", "FreeModeSpawn2]", "GameManager.FreeModeSpawn: needs 4 entries, has 3")]
    [InlineData("EnemySpawn5, EnemySpawn6]", "EnemySpawn5]", "GameManager.enemySpawn: needs 7 entries, has 6")]
    public void BrokenScene_FailsAtLoadNamingWhatIsMissing(string cut, string replacement, string message)
    {
        string yaml = LevelControllerScene.Yaml();
        string broken = yaml.Replace(cut, replacement);
        // `Replace` returns the text unchanged when it finds nothing, so this catches a cut that
        // no longer matches the scene, before it can mislead the checks below.
        Assert.NotEqual(yaml, broken);
        using var play = GameFixture.AfterTheMenu(playScene: broken);

        // The fault must come out of `Open` itself, not from a later frame.
        var fault = Assert.Throws<SceneLoadException>(() => play.Open(SceneNames.GamePlay));
        // The message starts with the scene file and a line number, so that the author can go
        // straight to the faulty entry.
        Assert.Matches(@"^GamePlay\.scene\.yaml:\d+: ", fault.Message);
        Assert.Contains(message, fault.Message);
    }

    #endregion

    #region Outcome and hand-over

    [Fact]
    public void QuotaOfZero_IsWonInTheFirstFrame()
    {
        // No step follows: the win must be there by the time the scene has opened.
        using var play = Level(quotas: [0, 8, 9, 10, 12]);

        Assert.Equal(1, GameManager.GameOver);
        Assert.True(play.Active("UI/Complete"));
        Assert.False(play.Active("UI/Panel"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void LastTargetsFall_LevelWon(int fallingTogether)
    {
        // two kills in one frame take the count from 1 to −1 without ever reading 0
        using var play = Level(quotas: [6, 8, 9, 10, 12]);
        // Brings the count to the last target and runs a frame, to show that 1 left is not yet a
        // win.
        GameManager.DeadNumber = 1;
        play.Step();
        Assert.False(play.Active("UI/Complete"));

        GameManager.DeadNumber -= fallingTogether;
        play.Step();

        Assert.Equal(1, GameManager.GameOver);
        Assert.True(play.Active("UI/Complete"));
        Assert.False(play.Active("UI/Panel"));
        Assert.False(play.Active("UI/FailPanel"));
    }

    [Theory]
    [InlineData(LevelOutcome.Won, 1)]
    [InlineData(LevelOutcome.Lost, 2)]
    public void Outcome_LoadingPanelAfterSixSeconds_ResultSceneAfterNine(LevelOutcome outcome, int expectedGameOver)
    {
        using var play = Level(2);
        // A win is found by the controller from the count, whereas a loss is written straight into
        // `GameOver`, as the hero's health does.
        if (outcome == LevelOutcome.Won) GameManager.DeadNumber = 0;
        else GameManager.GameOver = 2;
        play.Step();
        Assert.True(play.Active(outcome == LevelOutcome.Won ? "UI/Complete" : "UI/FailPanel"));
        // Taken after the step in which the outcome was found, since both delays count from that
        // frame.
        double found = play.Runtime.Clock.TimeExact;

        // frame by frame: the loading panel at 6 s, the result scene at 9 s, not a frame earlier
        while (play.Scene == SceneNames.GamePlay)
        {
            double since = play.Runtime.Clock.TimeExact - found;
            // Comparing the two truth values checks both sides at once: hidden before 6 s, shown
            // from then on. The 1e-6 allows for rounding in the summed frame times.
            Assert.Equal(since >= 6.0 - 1e-6, play.Active("UI/loading"));
            // Also ends the loop, by failing, should the result scene never come.
            Assert.True(since < 9.0 - 1e-6, $"still in the play scene {since:F4} s after the outcome");
            play.Step();
        }
        double loadedAfter = play.Runtime.Clock.TimeExact - found;
        // The scene can change only on a frame, so it may come up to one frame after the nine
        // seconds.
        Assert.InRange(loadedAfter, 9.0 - 1e-6, 9.0 + GameFixture.Frame);
        Assert.Equal(SceneNames.GameOver, play.Scene);
        // The static outlives the play scene, which is how the outcome reaches the result scene.
        Assert.Equal(expectedGameOver, GameManager.GameOver);
    }

    [Fact]
    public void HeroDiesAfterTheWin_ResultIsStillAWin()
    {
        using var play = Level();
        GameManager.DeadNumber = 0;
        play.Step();

        // the hero's health writes 2 every frame once it is dead
        for (int i = 0; i < 9 * 60 + 5 && play.Scene == SceneNames.GamePlay; i++)
        {
            // Starts about a second after the win, so that the write hits a level already decided.
            // The loop allows 545 steps: nine seconds at 60 a second, and five to spare.
            if (i > 60) GameManager.GameOver = 2;
            play.Step();
            // The panel belongs to the play scene, so it can be asked for only while that scene is
            // open; the step above may just have left it.
            if (play.Scene == SceneNames.GamePlay) Assert.False(play.Active("UI/FailPanel"));
        }

        Assert.Equal(SceneNames.GameOver, play.Scene);
        Assert.Equal(1, GameManager.GameOver);
    }

    [Fact]
    public void LastTargetFallsAfterTheLoss_ResultIsStillALoss()
    {
        using var play = Level();
        GameManager.GameOver = 2;
        play.Step();
        // The start of the nine seconds. The count reaches 0 two seconds later, so a delay begun
        // anew would end near 11 s and miss the range below.
        double lost = play.Runtime.Clock.TimeExact;

        play.AdvanceSeconds(2f);
        GameManager.DeadNumber = 0;
        play.Step();
        Assert.False(play.Active("UI/Complete"));
        Assert.True(play.Active("UI/FailPanel"));

        play.WaitUntil("the result scene", () => play.Scene == SceneNames.GameOver, timeoutSeconds: 10f);
        // counted from the loss, not restarted by the later count of 0
        Assert.InRange(play.Runtime.Clock.TimeExact - lost, 9.0 - 1e-6, 9.0 + GameFixture.Frame);
        Assert.Equal(2, GameManager.GameOver);
    }

    [Fact]
    public void PauseDuringTheNineSeconds_DelaysTheResultByThePause()
    {
        using var play = Level();
        GameManager.DeadNumber = 0;
        play.Step();
        // Uses up four of the nine seconds, leaving five for after the pause.
        play.AdvanceSeconds(4f);

        play.Click("UI/PauseButton");
        Assert.Equal(0f, play.Runtime.Clock.TimeScale);
        Assert.Equal(0f, play.Runtime.Audio.Volume);
        Assert.True(play.Active("UI/ResumePanel"));
        // Longer than the whole delay, so a wait that ran on during the pause would have changed
        // the scene by now.
        play.AdvanceSeconds(20f);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        Assert.False(play.Active("UI/loading"));

        play.Click("UI/ResumePanel/Resume");
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);
        Assert.Equal(1f, play.Runtime.Audio.Volume);
        Assert.False(play.Active("UI/ResumePanel"));
        // 4 s before the pause and 5 s less two frames after it stay just short of nine; the four
        // frames that follow carry the clock past it. The pause adds nothing to the sum.
        play.AdvanceSeconds(5f - 2 * GameFixture.Frame);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        play.AdvanceSeconds(4 * GameFixture.Frame);
        Assert.Equal(SceneNames.GameOver, play.Scene);
    }

    [Fact]
    public void RestartWhilePaused_SameLevelStartsThreeSecondsLater()
    {
        using var play = Level(3);
        // Differs from the level's quota of 10, so the check at the end shows that the restart set
        // the count anew.
        GameManager.DeadNumber = 2;
        play.Click("UI/PauseButton");
        play.Step();

        play.Click("UI/ResumePanel/Restart");
        Assert.True(play.Active("UI/loading"));
        // Leaving the pause panel must restore time at once: with the scale still at 0, the game
        // clock would stand still through the three seconds.
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);
        Assert.Equal(1f, play.Runtime.Audio.Volume);
        // The scene has the same name before and after a restart, so only the load count can tell
        // that it was loaded again.
        int loads = play.Runtime.Scenes.LoadCount;

        play.AdvanceSeconds(3f - 2 * GameFixture.Frame);
        Assert.Equal(loads, play.Runtime.Scenes.LoadCount);
        play.AdvanceSeconds(2 * GameFixture.Frame);
        Assert.Equal(loads + 1, play.Runtime.Scenes.LoadCount);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        play.Step();
        Assert.True(play.Active("Levels/Level4"));
        Assert.Equal(10, GameManager.DeadNumber);
    }

    [Fact]
    public void HomeWhilePaused_MainMenuThreeSecondsLater()
    {
        using var play = Level();
        play.Click("UI/PauseButton");
        play.Click("UI/ResumePanel/Home");
        Assert.True(play.Active("UI/loading"));
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);

        // Stops two frames short of the three seconds, to show that the menu does not come early;
        // the next advance covers the rest.
        play.AdvanceSeconds(3f - 2 * GameFixture.Frame);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        play.AdvanceSeconds(2 * GameFixture.Frame);
        Assert.Equal(SceneNames.MainMenu, play.Scene);
    }

    [Theory]
    // the control tapped on the pause panel, the operation reached again in the same frame (a key standing for the other)
    [InlineData("Restart", "Home", SceneNames.GamePlay)]
    [InlineData("Home", "Restart", SceneNames.MainMenu)]
    [InlineData("Restart", "Restart", SceneNames.GamePlay)]
    public void SecondWayOutOfThePausePanel_ChangesNothing(string first, string second, string scene)
    {
        using var play = Level();
        play.Click("UI/PauseButton");
        // Taken before the first click, so that a load from either way out is counted.
        int loads = play.Runtime.Scenes.LoadCount;

        play.Click("UI/ResumePanel/" + first);
        if (second == "Home") play.Manager.Home();
        else play.Manager.Restart();
        // Just past the three seconds. The first choice decides the scene, and the single extra
        // load below shows that the second did not queue one of its own.
        play.AdvanceSeconds(3.1f);

        Assert.Equal(scene, play.Scene);
        Assert.Equal(loads + 1, play.Runtime.Scenes.LoadCount);
    }

    #endregion

    #region Checkpoint progression

    [Theory]
    [InlineData(0, 4, false)]
    [InlineData(1, 5, true)]
    [InlineData(2, 5, true)]
    [InlineData(3, 5, true)]
    [InlineData(4, 5, true)]
    public void Progression_RevealsTheNextStepAtTheThreshold(int level, int threshold, bool revealsObjective)
    {
        // Quotas of 9 lie above both thresholds, so opening the level reveals nothing by itself.
        using var play = Level(level, [9, 9, 9, 9, 9]);
        string root = $"Levels/Level{level + 1}";

        // One above the threshold must do nothing, which pins the boundary: in the first level 5
        // left keeps the checkpoint hidden and 4 reveals it.
        GameManager.DeadNumber = threshold + 1;
        play.Step();
        Assert.False(play.Active(root + "/Checkpoint2"));
        Assert.False(play.Manager.deadone);

        GameManager.DeadNumber = threshold;
        play.Step();
        Assert.True(play.Active(root + "/Checkpoint2"));
        // Only the first level is without an objective to reveal; there the object must stay
        // inactive.
        Assert.Equal(revealsObjective, play.Active(root + "/Objective"));
        Assert.True(play.Manager.deadone);
    }

    [Fact]
    public void Progression_FiresOnce()
    {
        using var play = Level(1, [9, 9, 9, 9, 9]);
        GameManager.DeadNumber = 5;
        play.Step();
        // Hidden by hand, so that a second reveal would show itself by switching the checkpoint on
        // again.
        play.Get("Levels/Level2/Checkpoint2").SetActive(false);

        GameManager.DeadNumber = 4;
        // The count of 4 is still under this level's threshold of 5, so the condition holds in all
        // three frames and only `deadone` can stop a repeat.
        play.Step(3);

        Assert.False(play.Active("Levels/Level2/Checkpoint2"));
    }

    [Fact]
    public void Progression_CountJumpingOverTheThreshold_StillReveals()
    {
        using var play = Level(0, [9, 9, 9, 9, 9]);
        // Still above the threshold of 4. The next write goes to 3, so the count never equals 4 at
        // a frame, and a test for equality would miss it.
        GameManager.DeadNumber = 6;
        play.Step();

        GameManager.DeadNumber = 3;
        play.Step();

        Assert.True(play.Active("Levels/Level1/Checkpoint2"));
    }

    [Fact]
    public void Progression_WithoutNextCP_RevealsNothingAndStaysArmed()
    {
        using var play = Level(0, [9, 9, 9, 9, 9], withNextCP: false);
        GameManager.DeadNumber = 4;
        play.Step();

        // The flag stays false because nothing was revealed; it marks a reveal that took place,
        // not merely a threshold passed.
        Assert.False(play.Manager.deadone);
        Assert.False(play.Active("Levels/Level1/Checkpoint2"));
    }

    #endregion

    #region Free mode

    [Fact]
    public void FreeMode_NeverEndsAndKeepsThePreviousCounters()
    {
        var play = GameFixture.AfterTheMenu(freeMode: true, playScene: LevelControllerScene.Yaml());
        using (play)
        {
            // In a level either value would mean a decided game. Both are written before the scene
            // opens, to show that free mode neither resets them nor acts on them.
            GameManager.DeadNumber = 0;
            GameManager.GameOver = 1;
            play.Open(SceneNames.GamePlay);
            // Well past the nine seconds after which a decided level would leave for the result
            // scene.
            play.AdvanceSeconds(30f);

            Assert.Equal(SceneNames.GamePlay, play.Scene);
            Assert.Equal(0, GameManager.DeadNumber);
            Assert.Equal(1, GameManager.GameOver);
            Assert.False(play.Active("UI/Complete"));
            Assert.False(play.Active("UI/loading"));
            Assert.True(play.Active("UI/Panel"));
            Assert.Equal("0", play.Get("UI/Panel/Deadnumbertext").GetComponent<Text>()!.Value);
            Assert.Equal("Level No: 1", play.Get("UI/Panel/LevelCountertext").GetComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void FreeMode_HandsCameraAndControlsToThePlayerAtOnce()
    {
        using var play = Free();

        // A level keeps the camera and controls off until its opening is over; free mode has no
        // opening, so they must be on already.
        Assert.True(play.Active("HeroCamera"));
        Assert.True(play.Active("HeroCanvas"));
        Assert.True(play.Active("HeroControlRig"));
        Assert.False(play.Active("UI/Panel/EnemyBar"));
        Assert.False(play.Active("UI/Panel/LevelBar"));
        Assert.False(play.Active("Startcutscene"));
        Assert.True(play.Active("EnemyPack"));
        Assert.True(play.Get("MiniMap").GetComponent<Canvas>()!.Enabled);
        for (int n = 1; n <= 5; n++) Assert.False(play.Active($"Levels/Level{n}"));
        Assert.False(play.Active("UI/IntroUI"));
    }

    [Fact]
    public void FreeMode_HeroStartsAtOneOfTheFirstFourPoints_AllFourUsed()
    {
        var seen = new HashSet<float>();
        // Each seed gets a fresh visit, disposed at the end of its pass. As the seeds are fixed,
        // the set of points drawn is the same on every run.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var play = Free(seed);
            Vector3 p = play.Get("Players/Hero0").Transform.Position;
            // The x coordinate alone tells the start points apart: they stand at 1, 2, 3 and 4.
            Assert.Contains(p.X, new[] { 1f, 2f, 3f, 4f });
            seen.Add(p.X);
        }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void EnemySpawn_PlacesOneActiveCopyAtSpawnPointsOneToSix()
    {
        using var play = Free();
        var xs = new HashSet<float>();
        for (int i = 0; i < 60; i++) play.Manager.EnemySpawn();

        var copies = play.Runtime.Roots.Where(r => r.Name == "Enemy").ToList();
        // Exactly one copy for each call, and none that the scene's opening put among the roots
        // under this name.
        Assert.Equal(60, copies.Count);
        foreach (SceneObject copy in copies)
        {
            Assert.True(copy.ActiveInHierarchy);
            // The set drops repeats, so 60 copies come down to the distinct spawn points they were
            // placed at.
            xs.Add(copy.Transform.Position.X);
        }
        // spawn point n stands at x = 100·n; point 0 is never drawn
        Assert.Equal(new HashSet<float> { 100, 200, 300, 400, 500, 600 }, xs);
    }

    #endregion

    #region Links and interstitial panel

    [Theory]
    [InlineData("https://example.com/more", true)]
    [InlineData("http://example.com", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Refrence_OpensOnlyWebLinks(string link, bool opened)
    {
        using var play = Level();
        play.Manager.Refrence(link);

        // The test platform keeps a list of opened addresses, so an accepted link is counted
        // there. Only `http` and `https` pass; another scheme or an empty link is ignored without
        // an exception.
        Assert.Equal(opened ? 1 : 0, play.Platform.OpenedUrls.Count);
    }

    [Fact]
    public void IntersAd_PressedTwice_PanelHidesThreeSecondsAfterTheFirstPress()
    {
        using var play = Level();
        play.Manager.IntersAd();
        Assert.True(play.Active("UI/Loading2"));
        // Puts the second press one second into the first one's delay.
        play.AdvanceSeconds(1f);
        play.Manager.IntersAd();

        // One second and two, less two frames, is just short of three from the first press. Were
        // the delay begun again by the second press, the panel would still show at the last check
        // and hide only at four seconds.
        play.AdvanceSeconds(2f - 2 * GameFixture.Frame);
        Assert.True(play.Active("UI/Loading2"));
        play.AdvanceSeconds(2 * GameFixture.Frame);
        Assert.False(play.Active("UI/Loading2"));
    }

    #endregion
}
