/*
 * Drives the result scene through wins and losses and checks the coins paid, the progression
 * saved, the panels shown and the scene each way out leads to. Each test seeds the saved keys and
 * the static GameManager.GameOver first, then opens the scene, which pays and moves the
 * progression on as it starts. A win opens on the double-reward offer with its 3 s countdown, and
 * Skip or Collect leads from there to the completion panel; a loss shows the failure panel
 * instead. Because the outcome is static, the tests share the GameStatics collection, so xUnit
 * doesn't run them in parallel with one another.
 */
using Torvan.Game.Tests.Ads;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// The result screen of the real "GameOver" scene, opened as the level controller leaves the game after a win
/// or a loss; its controls are tapped as a player taps them.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ResultScreenTests
{
    private const string Complete = "UI/CompletePanel";
    private const string Offer = "UI/DoubleReward";
    private const string Countdown = "UI/DoubleReward/Card/Countdown/Seconds";

    /// <summary>
    /// Everything is written before Open, since the screen reads it while the scene starts. An
    /// outcome of 1 is a win and 2 a loss; the level is an index from 0, while unlocked is a count
    /// from 1.
    /// </summary>
    private static GameFixture Result(int outcome, int level = 0, int unlocked = 1, int coins = 0, int sound = 0)
    {
        var s = GameFixture.FrontEnd();
        s.Prefs.SetInt(SaveKeys.HeroLevel, level);
        s.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, unlocked);
        s.Prefs.SetInt(SaveKeys.TorvanEarning, coins);
        // Zero leaves the key unwritten, so the default case runs with no sound choice saved.
        if (sound != 0) s.Prefs.SetInt(SaveKeys.Sound, sound);
        // the outcome as the level controller hands it over
        GameManager.GameOver = outcome;
        return s.Open(SceneNames.GameOver);
    }

    /// <summary>
    /// Gives direct access to the countdown's state and to the operations behind the controls; the
    /// scene must be open already.
    /// </summary>
    private static TorvanFailure Screen(GameFixture s) => s.Behaviour<TorvanFailure>("Result");

    /// <summary>
    /// The unlock count rises only when the level won is the newest one unlocked, that is when
    /// unlocked equals won + 1: winning index 2 with 3 unlocked gives 4, but with 1 unlocked it
    /// stays 1. The level index moves on by one and stops at 4, where Next is disabled and Restart2
    /// replaces Restart1.
    /// </summary>
    [Theory]
    // level won, levels unlocked → "HeroLevel" and unlock count afterwards, next enabled, restart shown, rate-us
    [InlineData(0, 1, 1, 2, true, "Restart1", false)]
    [InlineData(0, 3, 1, 3, true, "Restart1", false)]
    [InlineData(1, 1, 2, 1, true, "Restart1", true)]
    [InlineData(1, 3, 2, 3, true, "Restart1", true)]
    [InlineData(2, 1, 3, 1, true, "Restart1", false)]
    [InlineData(2, 3, 3, 4, true, "Restart1", false)]
    [InlineData(3, 1, 4, 1, true, "Restart1", true)]
    [InlineData(3, 3, 4, 3, true, "Restart1", true)]
    [InlineData(3, 4, 4, 5, true, "Restart1", true)]
    [InlineData(4, 1, 4, 1, false, "Restart2", true)]
    [InlineData(4, 3, 4, 3, false, "Restart2", true)]
    [InlineData(4, 5, 4, 5, false, "Restart2", true)]
    public void Win_PaysAndMovesTheProgressionOn_AsTheTableSays(int won, int unlocked, int levelAfter, int unlockedAfter, bool next, string restart, bool rateUs)
    {
        using GameFixture s = Result(outcome: 1, level: won, unlocked: unlocked, coins: 120);

        // The 120 coins held plus 500 for the win, paid before any control is tapped.
        Assert.Equal(620, s.Coins);
        Assert.Equal(levelAfter, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.Equal(unlockedAfter, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));
        Assert.Equal(next, s.Button(Complete + "/Card/Next").Interactable);
        Assert.Equal(restart == "Restart1", s.Get(Complete + "/Card/Restart1").ActiveSelf);
        Assert.Equal(restart == "Restart2", s.Get(Complete + "/Card/Restart2").ActiveSelf);
        Assert.Equal(rateUs, s.Active("UI/Rateus"));
        Assert.True(s.Active(Offer));
        Assert.False(s.Active("UI/FailPanel"));
        // The completion panel waits until the offer is skipped or collected.
        Assert.False(s.Active(Complete));
    }

    /// <summary>
    /// Eight rounds are more than the five levels: the first five win indexes 0 to 4, and the other
    /// three replay index 4. The unlock count goes from 1 to 5 over the first four wins and must
    /// then hold.
    /// </summary>
    [Fact]
    public void EveryLevelWonInTurnAndTheLastReplayed_TheUnlockCountStopsAtFive()
    {
        using var s = GameFixture.FrontEnd();
        s.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, 1);
        for (int round = 0; round < 8; round++)
        {
            // Read before the scene opens, because opening it moves the saved level on. After
            // index 3 is won the key already says 4, yet Next is still the control to tap.
            int level = s.Prefs.GetInt(SaveKeys.HeroLevel);
            GameManager.GameOver = 1;
            s.Open(SceneNames.GameOver);
            s.Click("UI/DoubleReward/Card/Skip");
            // the last level offers a replay instead of a next level
            s.Click(level < 4 ? Complete + "/Card/Next" : Complete + "/Card/Restart2");
            s.WaitForScene(SceneNames.GamePlay);
            Assert.InRange(s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv), 1, 5);
        }
        Assert.Equal(4, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.Equal(5, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));
    }

    /// <summary>
    /// The countdown runs after a loss too, although the offer is hidden.
    /// </summary>
    [Fact]
    public void Loss_NoCoinsOnlyTheFailurePanel_TheCountdownStillAsksForTheRewardedAd()
    {
        using GameFixture s = Result(outcome: 2, level: 2, unlocked: 3, coins: 40);

        Assert.Equal(40, s.Coins);
        Assert.True(s.Active("UI/FailPanel"));
        Assert.False(s.Active(Offer));
        Assert.False(s.Active(Complete));
        Assert.False(s.Active("UI/Rateus"));
        Assert.Equal(2, s.Prefs.GetInt(SaveKeys.HeroLevel));
        Assert.Equal(3, s.Prefs.GetInt(SaveKeys.TorvanUnlockedLv));

        // Just past the 3 s countdown.
        s.AdvanceSeconds(3.1f);
        // no rewarded format is ready: the service starts loading both
        Assert.Equal(1, s.AdsSdk.LoadsOf(s.AdService.rewardedAdUnitId));
        // The end of the countdown sets this key whatever the outcome; the refusal to pay after a
        // loss comes later, in EarnedReward.
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.DoubleRe));
        Assert.True(Screen(s).One);
    }

    [Fact]
    public void Countdown_ReadsTwoOneZero_ThenAsksForTheAdOnceOnly()
    {
        using GameFixture s = Result(outcome: 1);
        TorvanFailure screen = Screen(s);
        string rewarded = s.AdService.rewardedAdUnitId;
        int frames = 0;
        // 1/64 s frames: the first frame already took its time off the 3 s
        while (screen.Timer > 0f)
        {
            float left = screen.Timer;
            // The cast drops the fraction, so 2.98 s left reads "2" and a "3" is not seen once the
            // first frame has run.
            Assert.Equal(((int)left).ToString(), s.Text(Countdown));
            Assert.Equal(0, s.AdsSdk.LoadsOf(rewarded));
            s.Step();
            frames++;
        }
        // Three seconds are 192 frames, and opening the scene has used one, which leaves 191. A
        // step of 1/64 s is exact in binary, so the timer meets zero without a rounding error that
        // could add a frame.
        Assert.Equal(3 * 64 - 1, frames);
        Assert.Equal("0", s.Text(Countdown));
        Assert.Equal(1, s.AdsSdk.LoadsOf(rewarded));

        // Five more seconds would show a request repeated on later frames.
        s.AdvanceSeconds(5f);
        Assert.Equal(1, s.AdsSdk.LoadsOf(rewarded));
        Assert.True(s.Active(Offer + "/Card/Collect"));
    }

    [Fact]
    public void SkipAfterOneAndAHalfSeconds_TheTextStands_NoAdIsAskedFor_TheCompletionPanelShows()
    {
        using GameFixture s = Result(outcome: 1);
        s.AdvanceSeconds(1.5f);
        Assert.Equal("1", s.Text(Countdown));

        s.Click(Offer + "/Card/Skip");
        // Far longer than the 1.5 s left, so a countdown that Skip failed to stop would run out
        // here and ask for the ad.
        s.AdvanceSeconds(10f);

        TorvanFailure screen = Screen(s);
        Assert.True(screen.Skip);
        Assert.False(screen.One);
        // The range allows for the frame that opening the scene already took off the timer.
        Assert.InRange(screen.Timer, 1.4f, 1.6f);
        Assert.Equal("1", s.Text(Countdown));
        Assert.Equal(0, s.AdsSdk.LoadsOf(s.AdService.rewardedAdUnitId));
        Assert.Equal(0, s.Prefs.GetInt(SaveKeys.DoubleRe));
        Assert.True(s.Active(Complete));
        Assert.Equal("REWARD: 500", s.Text(Complete + "/Card/Reward"));
        Assert.False(s.Active(Complete + "/Card/Effect"));
        Assert.Equal(500, s.Coins);
    }

    /// <summary>
    /// The win pays 500 on opening and Collect adds another 500. Collect also clears the key set by
    /// the countdown and closes the rate-us prompt.
    /// </summary>
    [Fact]
    public void DoubleReward_TheLevelPaysAThousandInAll()
    {
        using GameFixture s = Result(outcome: 1, level: 1, unlocked: 2, coins: 0);
        Assert.True(s.Active("UI/Rateus"));
        s.AdvanceSeconds(3.1f);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.DoubleRe));

        s.Click(Offer + "/Card/Collect");

        Assert.Equal(1000, s.Coins);
        Assert.Equal("REWARD: 1000", s.Text(Complete + "/Card/Reward"));
        Assert.Equal(0, s.Prefs.GetInt(SaveKeys.DoubleRe));
        Assert.True(s.Active(Complete));
        Assert.True(s.Active(Complete + "/Card/Effect"));
        Assert.False(s.Active(Offer));
        Assert.False(s.Active("UI/Rateus"));
    }

    /// <summary>
    /// EarnedReward is called directly, so the count of calls doesn't depend on whether the control
    /// can still be tapped.
    /// </summary>
    [Theory]
    // outcome, times the double reward is reached → coins paid by the screen in all
    [InlineData(1, 1, 1000)]
    [InlineData(1, 2, 1000)]
    [InlineData(1, 3, 1000)]
    [InlineData(2, 1, 0)]
    [InlineData(2, 2, 0)]
    public void DoubleReward_ReachedAgainOrAfterALoss_PaysOnlyOnceAndOnlyForAWin(int outcome, int reached, int paid)
    {
        using GameFixture s = Result(outcome: outcome, coins: 0);
        s.AdvanceSeconds(3.1f);
        TorvanFailure screen = Screen(s);

        // the collect control, then a key or a second tap that reaches the operation before the panel is gone
        for (int i = 0; i < reached; i++) screen.EarnedReward();

        Assert.Equal(paid, s.Coins);
        Assert.Equal(outcome == 1, s.Active(Complete));
        Assert.Equal(outcome == 2, s.Active("UI/FailPanel"));
        // Paying clears the key back to 0; after a loss nothing is paid and the 1 from the
        // countdown remains.
        Assert.Equal(outcome == 1 ? 0 : 1, s.Prefs.GetInt(SaveKeys.DoubleRe));
    }

    [Fact]
    public void Offer_CollectComesUpWithTheFocus_EnterTakesTheDoubleReward()
    {
        using GameFixture s = Result(outcome: 1, coins: 0);
        // Skip holds the focus until the countdown ends and Collect appears.
        Assert.Same(s.Button(Offer + "/Card/Skip"), s.Runtime.Ui.Focused);
        s.AdvanceSeconds(3.1f);
        Assert.Same(s.Button(Offer + "/Card/Collect"), s.Runtime.Ui.Focused);
        // the collect control came up at 3 s; a key reaches it once it has been up for 0.2 s
        s.AdvanceSeconds(0.2f);

        s.Press(Packages.TouchControls.Controls.Submit);

        Assert.Equal(1000, s.Coins);
        Assert.True(s.Active(Complete));
        // The focus is read one frame after the completion panel has come up.
        s.Step();
        Assert.Same(s.Button(Complete + "/Card/Next"), s.Runtime.Ui.Focused);
    }

    [Fact]
    public void RewardedAdWatchedOnTheOffer_ItsThousandComesOnTopOfTheDoubleReward()
    {
        using GameFixture s = Result(outcome: 1, coins: 0);
        s.AdvanceSeconds(3.1f);
        // the rewarded ad loads, and the player watches it from the offer
        string rewarded = s.AdService.rewardedAdUnitId;
        // The countdown must have ended first, as that is what asks for the load completed here.
        FakeAd ad = s.AdsSdk.Fill(rewarded);
        s.AdService.ShowRewardedAd();
        ad.EarnReward();
        ad.Close();

        s.Click(Offer + "/Card/Collect");

        // 500 for the win, 1000 for the ad watched and 500 for Collect.
        Assert.Equal(2000, s.Coins);
    }

    /// <summary>
    /// Both 0, nothing chosen, and 1, switched on, leave the sounds active; 2 is the only value
    /// here that silences them.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void SoundSetting_SilencesTheResultScreenOnlyWhenSwitchedOff(int sound, bool active)
    {
        using GameFixture s = Result(outcome: 1, sound: sound);
        Assert.Equal(active, s.Active("Sounds"));
    }

    public enum Ending { Skipped, Paid }

    /// <summary>
    /// Opening the scene has already moved the saved level from 2 to 3, so Next and Home keep it,
    /// while Restart1 has to put it back to 2.
    /// </summary>
    [Theory]
    // after a win, the controls are there both when the reward was paid and when it was skipped
    [InlineData(Ending.Skipped, "Next", SceneNames.GamePlay, 3)]
    [InlineData(Ending.Paid, "Next", SceneNames.GamePlay, 3)]
    [InlineData(Ending.Skipped, "Restart1", SceneNames.GamePlay, 2)]
    [InlineData(Ending.Paid, "Restart1", SceneNames.GamePlay, 2)]
    [InlineData(Ending.Skipped, "Home", SceneNames.MainMenu, 3)]
    [InlineData(Ending.Paid, "Home", SceneNames.MainMenu, 3)]
    public void AfterAWin_EachControlLeadsOnBehindTheLoadingPanel(Ending ending, string control, string scene, int levelAfter)
    {
        using GameFixture s = Result(outcome: 1, level: 2, unlocked: 3);
        // A bare scene under the menu's name is enough to see where Home leads, without building
        // the real menu.
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new Engine.SceneDefinition(SceneNames.MainMenu, [new Engine.SceneObject("MenuStandIn")], []));
        if (ending == Ending.Paid)
        {
            s.AdvanceSeconds(3.1f);
            s.Click(Offer + "/Card/Collect");
        }
        else s.Click(Offer + "/Card/Skip");

        s.Click(Complete + "/Card/" + control);
        Assert.True(s.Active("Loading"));
        // The load takes about 3 s: at 2.9 s the result scene must still be current, and 0.2 s
        // later the next one must be there.
        s.AdvanceSeconds(2.9f);
        Assert.Equal(SceneNames.GameOver, s.Scene);
        s.WaitForScene(scene, 0.2f);
        Assert.Equal(levelAfter, s.Prefs.GetInt(SaveKeys.HeroLevel));
    }

    /// <summary>
    /// Apart from Restart, whose control is Restart1, a name used as the first way out is also its
    /// control's name in the scene, so renaming one breaks the path.
    /// </summary>
    public enum Way { Next, Restart, Restart2, Home }

    [Theory]
    // after winning the level of index 2: the control tapped, the operation reached once more → the scene and level played
    [InlineData(Way.Restart, Way.Restart, SceneNames.GamePlay, 2)]
    [InlineData(Way.Restart, Way.Next, SceneNames.GamePlay, 2)]
    [InlineData(Way.Next, Way.Restart, SceneNames.GamePlay, 3)]
    [InlineData(Way.Next, Way.Home, SceneNames.GamePlay, 3)]
    [InlineData(Way.Home, Way.Restart2, SceneNames.MainMenu, 3)]
    public void SecondWayOut_WhileTheFirstIsLoading_ChangesNothing(Way first, Way second, string scene, int level)
    {
        using GameFixture s = Result(outcome: 1, level: 2, unlocked: 3);
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new Engine.SceneDefinition(SceneNames.MainMenu, [new Engine.SceneObject("MenuStandIn")], []));
        s.Click(Offer + "/Card/Skip");
        TorvanFailure screen = Screen(s);
        // Counted after the result scene has loaded, so one way out must add exactly one.
        int loads = s.Runtime.Scenes.LoadCount;

        s.Click(Complete + "/Card/" + (first == Way.Restart ? "Restart1" : first.ToString()));
        // One second falls well inside the 3 s load.
        s.AdvanceSeconds(1f);
        Reach(screen, second);
        s.WaitForScene(scene, 2.5f);
        // Longer than a whole load, so a second one started by mistake would have finished and
        // changed the scene or the count.
        s.AdvanceSeconds(4f);

        Assert.Equal(scene, s.Scene);
        Assert.Equal(loads + 1, s.Runtime.Scenes.LoadCount);
        Assert.Equal(level, s.Prefs.GetInt(SaveKeys.HeroLevel));
    }

    /// <summary>
    /// Calls the screen's operation without a tap, as the second way out comes while the loading
    /// panel is up.
    /// </summary>
    private static void Reach(TorvanFailure screen, Way way)
    {
        switch (way)
        {
            case Way.Next: screen.Nextlevel(); break;
            case Way.Restart: screen.Restartbutt(); break;
            case Way.Restart2: screen.Restartbutt2(); break;
            default: screen.Homebutt(); break;
        }
    }

    /// <summary>
    /// Index 4 has no level after it, so the win leaves the saved level alone and the replay finds
    /// it unchanged.
    /// </summary>
    [Fact]
    public void LastLevelWon_ReplayKeepsTheLastLevel()
    {
        using GameFixture s = Result(outcome: 1, level: 4, unlocked: 5);
        s.Click(Offer + "/Card/Skip");
        Assert.False(s.CanTap(Complete + "/Card/Next"));

        s.Click(Complete + "/Card/Restart2");
        s.WaitForScene(SceneNames.GamePlay);
        Assert.Equal(4, s.Prefs.GetInt(SaveKeys.HeroLevel));
    }

    /// <summary>
    /// A loss doesn't move the saved level, so the restart has nothing to put back.
    /// </summary>
    [Fact]
    public void Loss_TryAgainReplaysTheSameLevel()
    {
        using GameFixture s = Result(outcome: 2, level: 3, unlocked: 4);
        s.Click("UI/FailPanel/Card/Restart");
        s.WaitForScene(SceneNames.GamePlay);
        Assert.Equal(3, s.Prefs.GetInt(SaveKeys.HeroLevel));
    }

    /// <summary>
    /// Index 1 is one of the wins that bring up the prompt; closing it must leave the offer in
    /// place.
    /// </summary>
    [Fact]
    public void RateUs_OpensItsLinkThroughThePlatform_AndLaterClosesThePrompt()
    {
        using GameFixture s = Result(outcome: 1, level: 1, unlocked: 2);

        s.Click("UI/Rateus/Rate");
        Assert.Equal("https://example.com/torvan/rate", Assert.Single(s.Platform.OpenedUrls).AbsoluteUri);
        s.Click("UI/Rateus/Later");
        Assert.False(s.Active("UI/Rateus"));
        Assert.True(s.Active(Offer));
    }
}
