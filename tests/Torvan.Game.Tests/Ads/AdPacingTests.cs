/*
 * Drives the ad pacer, its countdown panel and the panels that request ads, frame by frame against
 * a scripted ad network. Play loads the second interstitial and then the scene. UntilThePanelOpens
 * steps until the pacer activates the countdown, which after 4 seconds asks for the ad, closes
 * itself and lets the pacer count from zero again. The pacer is reached through the static
 * AdsStrategy.Instance, so these tests belong to the GameStatics collection, whose tests xUnit
 * does not run in parallel with each other.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Ads;

/// <summary>When ads appear: the play-time pacer and its countdown, and the panels that ask for ads when shown.</summary>
[Collection(GameStatics.Name)]
public sealed class AdPacingTests
{
    /// <summary>
    /// The panels start inactive because their components act when the panel is shown. Components
    /// refer to objects by path, such as UI/Countdown, and the tests look panels up by the same
    /// names, so a rename has to be made in both places.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Pacer
            components:
              - type: AdsStrategy
                Loading: UI/Countdown
          - name: UI
            components:
              - type: Canvas
            children:
              - name: Countdown
                active: false
                components:
                  - type: AdCountdown
                    TextHere: UI/Countdown/Text#Text
                children:
                  - name: Text
                    components:
                      - type: Text
              - name: Loading
                active: false
                components:
                  - type: LoadingAds
              - name: Loading2
                active: false
                components:
                  - type: LoadingAds2
              - name: Menu
                active: false
                components:
                  - type: bannerAd
              - name: Result
                active: false
                components:
                  - type: panelAds
        """;

    /// <summary>
    /// Has neither a pacer nor a TextHere reference, so the countdown must manage without both.
    /// </summary>
    private const string NoPacerScene = """
        objects:
          - name: UI
            components:
              - type: Canvas
            children:
              - name: Countdown
                active: false
                components:
                  - type: AdCountdown
        """;

    private static GameFixture Play(out FakeAd second, bool ready = true)
    {
        // The ad is loaded before the scene, so the pacer starts counting with it already in
        // place. With ready false it is loaded but not showable until a test switches it on. The
        // caller has to dispose the returned fixture.
        var ads = ScriptedAds.Open();
        second = ads.Ready(ScriptedAds.Interstitial2Id, ads.AdService.RequestNonVideoInterstitialAd2);
        second.Showable = ready;
        ads.LoadText(Scene, SceneNames.GamePlay);
        return ads;
    }

    /// <summary>
    /// Finds inactive children too. Exactly one root may be called UI, and a wrong panel name fails
    /// here with a null reference.
    /// </summary>
    private static SceneObject Panel(GameFixture ads, string name) =>
        ads.Runtime.Roots.Single(r => r.Name == "UI").Transform.Find(name)!.SceneObject;

    /// <summary>Steps until the countdown panel opens; the game time of the play scene at that frame.</summary>
    private static double UntilThePanelOpens(GameFixture ads, FakeAd second, double readyAt, double pausedFrom = -1, double pausedFor = 0)
    {
        SceneObject countdown = Panel(ads, "Countdown");
        // Sums every stepped frame, paused ones included, so a pause shows up as a later result. A
        // frame of 1/64 s is exact in binary, so thousands of additions bring no rounding error.
        double t = 0;
        while (t < 200)
        {
            // Set before the step that ends at readyAt, so the pacer can open the panel at exactly
            // that time.
            if (t + GameFixture.ExactFrame >= readyAt) second.Showable = true;
            // The defaults -1 and 0 describe an empty interval, so without them being given the
            // time scale is put back to 1 before each step.
            bool paused = t >= pausedFrom && t < pausedFrom + pausedFor;
            ads.Runtime.Clock.TimeScale = paused ? 0f : 1f;
            ads.Step();
            t += GameFixture.ExactFrame;
            if (countdown.ActiveSelf) return t;
        }
        throw new TimeoutException("the countdown panel never opened");
    }

    #region The pacer

    /// <summary>
    /// The timer opens the panel between 40 and 45 s, as soon as the ad is ready: at 40 if it was
    /// waiting, at 43 if it arrives then. An ad arriving at 46 s is too late for the first round,
    /// which restarts one frame after 45 s, so the panel opens at 45 + 1/64 + 40.
    /// </summary>
    [Theory]
    [InlineData(0.0, 40.0)]
    [InlineData(43.0, 43.0)]
    // past 45 s with nothing ready the count starts again, then opens at the next 40-second mark
    [InlineData(46.0, 45.0 + 1.0 / 64 + 40.0)]
    public void Pacer_OpensTheCountdownAt40Seconds_OnceTheSecondInterstitialIsReady(double readyAt, double opensAt)
    {
        using var ads = Play(out FakeAd second, ready: false);

        double opened = UntilThePanelOpens(ads, second, readyAt);

        Assert.Equal(opensAt, opened, 9);
        // The pacer stands still while the panel is open. Opening it shows no ad yet; that is left
        // to the countdown.
        Assert.True(AdsStrategy.Instance!.stoptimer);
        Assert.Equal(0, second.ShowCount);
    }

    [Fact]
    public void Pacer_WhileTimeStandsStill_DoesNotCount()
    {
        using var ads = Play(out FakeAd second);

        double opened = UntilThePanelOpens(ads, second, readyAt: 0, pausedFrom: 20, pausedFor: 30);

        // 20 s counted, 30 s paused and the remaining 20 s counted make 70.
        Assert.Equal(70.0, opened, 9);
    }

    [Fact]
    public void Pacer_NeverReady_RestartsAbout45SecondsApartAndNeverOpens()
    {
        using var ads = Play(out _, ready: false);

        ads.AdvanceSeconds(45f);
        // At 45 s the timer still holds its value; the reset follows in the next frame.
        Assert.Equal(45f, AdsStrategy.Instance!.timer, 4);
        ads.Step();
        Assert.Equal(0f, AdsStrategy.Instance.timer);
        ads.AdvanceSeconds(150f);

        Assert.False(Panel(ads, "Countdown").ActiveSelf);
        Assert.InRange(AdsStrategy.Instance.timer, 0f, 45.1f);
    }

    [Fact]
    public void Pacer_OnCreation_RunsTimeAtNormalSpeed()
    {
        using var ads = ScriptedAds.Open();
        // Set after the fixture is open and before the scene loads, so only the loading scene can
        // bring the time scale back to 1.
        ads.Runtime.Clock.TimeScale = 0f;

        ads.LoadText(Scene, SceneNames.GamePlay);

        Assert.Equal(1f, ads.Runtime.Clock.TimeScale);
    }

    #endregion

    #region The countdown

    [Fact]
    public void Countdown_Counts3To0_ShowsTheInterstitialAfter4Seconds_ClosesAndRestartsThePacer()
    {
        using var ads = Play(out FakeAd second);
        UntilThePanelOpens(ads, second, readyAt: 0);
        SceneObject countdown = Panel(ads, "Countdown");
        Text text = countdown.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;

        var seen = new List<string>();
        double t = 0;
        while (countdown.ActiveSelf)
        {
            // Checked before each step while the panel is open, so the ad cannot appear earlier
            // than in the frame that closes the panel.
            Assert.Equal(0, second.ShowCount);
            ads.Step();
            t += GameFixture.ExactFrame;
            // Records a text only when it changes, which reduces 256 frames to four entries.
            if (seen.Count == 0 || seen[^1] != text.Value) seen.Add(text.Value);
        }

        Assert.Equal(4.0, t, 9);
        Assert.Equal(["Ad is loading... 3", "Ad is loading... 2", "Ad is loading... 1", "Ad is loading... 0"], seen);
        Assert.Equal(1, second.ShowCount);
        Assert.True(ads.AdService.NotShowAppOpenAd);
        Assert.False(AdsStrategy.Instance!.stoptimer);
        Assert.Equal(0f, AdsStrategy.Instance.timer);

        // the watched ad's close loads the next; the pacer opens again 40 s on
        second.Close();
        // Closing the ad has already requested the next one, and Fill completes that load. No
        // frame passes in between, so the pacer still starts from zero and needs the full 40 s.
        FakeAd next = ads.AdsSdk.Fill(ScriptedAds.Interstitial2Id);
        Assert.Equal(40.0, UntilThePanelOpens(ads, next, readyAt: 0), 9);
    }

    [Fact]
    public void Countdown_WhileTimeStandsStill_Waits()
    {
        using var ads = Play(out FakeAd second);
        UntilThePanelOpens(ads, second, readyAt: 0);
        ads.AdvanceSeconds(1.5f);

        // The 1.5 s before the pause and the 2.5 s after it add up to the 4 s; the 20 s in between
        // must not count.
        ads.Runtime.Clock.TimeScale = 0f;
        ads.AdvanceSeconds(20f);
        Assert.True(Panel(ads, "Countdown").ActiveSelf);
        Assert.Equal(0, second.ShowCount);

        ads.Runtime.Clock.TimeScale = 1f;
        ads.AdvanceSeconds(2.5f);
        Assert.False(Panel(ads, "Countdown").ActiveSelf);
        Assert.Equal(1, second.ShowCount);
    }

    [Fact]
    public void Countdown_ShownAgain_CountsFrom4AndAsksAgain_TheAdNoLongerReadyStartsALoad()
    {
        using var ads = Play(out FakeAd second);
        UntilThePanelOpens(ads, second, readyAt: 0);
        ads.AdvanceSeconds(4f);
        Assert.Equal(1, second.ShowCount);
        // Taken after the first showing, so the comparison below sees only what the second
        // countdown asks for.
        int loads = ads.AdsSdk.LoadsOf(ScriptedAds.Interstitial2Id);

        Panel(ads, "Countdown").SetActive(true);
        // One frame short of 4 s nothing may be requested, which proves that the count began again
        // from the top.
        ads.AdvanceSeconds(4f - GameFixture.ExactFrame);
        Assert.Equal(loads, ads.AdsSdk.LoadsOf(ScriptedAds.Interstitial2Id));
        ads.Step();

        Assert.Equal(loads + 1, ads.AdsSdk.LoadsOf(ScriptedAds.Interstitial2Id));
        Assert.False(Panel(ads, "Countdown").ActiveSelf);
    }

    [Fact]
    public void Countdown_InASceneWithoutAPacer_StillAsksAndCloses()
    {
        using var ads = ScriptedAds.Open();
        FakeAd second = ads.Ready(ScriptedAds.Interstitial2Id, ads.AdService.RequestNonVideoInterstitialAd2);
        ads.LoadText(NoPacerScene, SceneNames.GamePlay);
        Panel(ads, "Countdown").SetActive(true);

        ads.AdvanceSeconds(4f);

        Assert.Equal(1, second.ShowCount);
        Assert.False(Panel(ads, "Countdown").ActiveSelf);
        // With no pacer in the scene the instance is null, so the countdown cannot rely on one to
        // restart when it closes.
        Assert.Null(AdsStrategy.Instance);
    }

    #endregion

    #region Panels that ask for ads

    /// <summary>
    /// The first showing finds no ad and starts a load; the second finds it filled and shows it.
    /// Both happen inside SetActive, without a frame being stepped.
    /// </summary>
    [Fact]
    public void LoadingPanel_AsksForTheFirstInterstitialEachTimeItIsShown()
    {
        using var ads = Play(out _);
        SceneObject loading = Panel(ads, "Loading");

        loading.SetActive(true);
        Assert.Equal(1, ads.AdsSdk.PendingFor(ScriptedAds.InterstitialId));
        FakeAd first = ads.AdsSdk.Fill(ScriptedAds.InterstitialId);
        loading.SetActive(false);
        loading.SetActive(true);

        Assert.Equal(1, first.ShowCount);
    }

    [Fact]
    public void SecondLoadingPanel_AsksForTheSecondInterstitialOneSecondAfterItIsShown()
    {
        using var ads = Play(out FakeAd second);
        SceneObject loading2 = Panel(ads, "Loading2");

        loading2.SetActive(true);
        // Stopping one frame before the second is up and then stepping once pins the delay to a
        // single frame.
        ads.AdvanceSeconds(1f - GameFixture.ExactFrame);
        Assert.Equal(0, second.ShowCount);
        ads.Step();
        Assert.Equal(1, second.ShowCount);
    }

    [Fact]
    public void BannerPanel_ShowsTheBanner_HidingThePanelLeavesItUp_RectanglePanelShowsItsBannerWhileShown()
    {
        using var ads = Play(out _);
        // The service requests its banners 2 and 4 s after its start, so 4.1 s brings both and
        // stays far below the pacer's 40 s.
        ads.AdvanceSeconds(4.1f);
        ads.AdsSdk.FillBanners();
        FakeBanner banner = ads.AdsSdk.Banner(Torvan.Packages.Ads.AdSize.Standard);
        FakeBanner rect = ads.AdsSdk.Banner(Torvan.Packages.Ads.AdSize.MediumRectangle);

        Panel(ads, "Menu").SetActive(true);
        Assert.True(banner.IsUp);
        // The two panels differ here: hiding Menu leaves its banner up, while hiding Result takes
        // its rectangle down.
        Panel(ads, "Menu").SetActive(false);
        Assert.True(banner.IsUp);

        Panel(ads, "Result").SetActive(true);
        Assert.True(rect.IsUp);
        Panel(ads, "Result").SetActive(false);
        Assert.False(rect.IsUp);
    }

    #endregion
}
