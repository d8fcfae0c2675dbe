using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The first-play introduction and the level's opening in the real play scene, skipped as a player skips them
/// (holding Enter, or clicking the skip control) and waited out: a skip lands in the state the waiting reaches, and
/// nothing of the skipped timeline comes due later.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SkipTests
{
    public enum Way { Wait, HoldEnter, Click }

    // the crowds of the city walk and drive on their own clocks; everything else is the visit's state
    private static readonly string[] Moving = ["Traffic", "Civilians"];

    /// <summary>Every object shown, every canvas switched on or off, every text of the HUD and the cutscenes, the banner.</summary>
    private static List<string> StateOf(GameFixture play)
    {
        var lines = new List<string>();
        foreach (SceneObject root in play.Runtime.Roots)
        {
            if (Moving.Contains(root.Name)) continue;
            foreach (SceneObject o in root.SelfAndDescendants())
            {
                string path = o.Transform.Path;
                if (o.ActiveInHierarchy) lines.Add("shown " + path);
                foreach (Component c in o.Components)
                {
                    if (c is Canvas canvas) lines.Add($"canvas {path} {(canvas.Enabled ? "on" : "off")}");
                    // the frame-rate readout changes on its own
                    if (c is Text text && o.GetComponent<MobileFps>() is null) lines.Add($"text {path}: {text.Value}");
                }
            }
        }
        lines.Add($"banner {(play.AdService.BannerVisible ? "up" : "down")}");
        return lines;
    }

    /// <summary>Enter held as a player holds it, through the action map: down for that long, then up.</summary>
    private static void HoldEnter(GameFixture play, float seconds) => play.HoldKey(Key.Enter, seconds);

    private static void Skip(GameFixture play, Way way, string skipControl)
    {
        // the player has read the card for a moment
        play.AdvanceSeconds(2f);
        if (way == Way.HoldEnter) HoldEnter(play, 1f);
        else play.Click(skipControl);
    }

    private static void AssertSame(List<string> waited, List<string> skipped, string when)
    {
        var onlyWaited = waited.Except(skipped).ToList();
        var onlySkipped = skipped.Except(waited).ToList();
        Assert.True(onlyWaited.Count == 0 && onlySkipped.Count == 0,
            $"{when}: waiting gives [{string.Join("; ", onlyWaited)}], skipping gives [{string.Join("; ", onlySkipped)}]");
    }

    private static (List<string> AtTheEnd, List<string> Later) Introduction(Way way)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false).Open(SceneNames.GamePlay);
        Assert.True(play.Active("UI/IntroUI"));
        Assert.Equal("Hold Enter to skip", play.Get("UI/IntroUI/Skip/Prompt").GetComponent<Text>()!.Value);
        if (way == Way.Wait) play.WaitUntil("the introduction's 20 s", () => !play.Active("UI/IntroUI"), 21f);
        else
        {
            Skip(play, way, "UI/IntroUI/Skip");
            Assert.False(play.Active("UI/IntroUI"));
        }
        List<string> atTheEnd = StateOf(play);
        // on through the opening, past the moment the 20 s would have come due after a skip
        play.AdvanceSeconds(19f);
        return (atTheEnd, StateOf(play));
    }

    [Theory]
    [InlineData(Way.HoldEnter)]
    [InlineData(Way.Click)]
    public void Introduction_Skipped_LandsWhereItsTwentySecondsLand_AndItsEndNeverComesTwice(Way way)
    {
        (List<string> waitedEnd, List<string> waitedLater) = Introduction(Way.Wait);
        (List<string> skippedEnd, List<string> skippedLater) = Introduction(way);

        Assert.Contains("shown Startcutscene/Opening/MissionText", skippedEnd);
        AssertSame(waitedEnd, skippedEnd, "as the introduction ends");
        Assert.Contains("shown UI/HeroCanvas", skippedLater);
        Assert.DoesNotContain("shown Startcutscene", skippedLater);
        AssertSame(waitedLater, skippedLater, "19 s later, the opening over");
    }

    private static (List<string> AtTheEnd, List<string> Later) Opening(Way way)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: true).Open(SceneNames.GamePlay);
        Assert.True(play.Active("Startcutscene/Opening/Skip"));
        if (way == Way.Wait) play.WaitForControls();
        else
        {
            Skip(play, way, "Startcutscene/Opening/Skip");
            Assert.True(play.Active("UI/HeroCanvas"));
        }
        List<string> atTheEnd = StateOf(play);
        // into the car, and on past the moment the opening's 15 s would have come due after a skip: an ending that
        // came twice would put the hero's controls back over the car's
        play.Press(Controls.Car);
        play.AdvanceSeconds(16f);
        return (atTheEnd, StateOf(play));
    }

    [Theory]
    [InlineData(Way.HoldEnter)]
    [InlineData(Way.Click)]
    public void Opening_Skipped_HandsOverAsItsFifteenSecondsDo_TextsTypedOut_AndItsEndNeverComesTwice(Way way)
    {
        (List<string> waitedEnd, List<string> waitedLater) = Opening(Way.Wait);
        (List<string> skippedEnd, List<string> skippedLater) = Opening(way);

        Assert.Contains("text Startcutscene/Opening/Instruction1/Text: Walk into the glowing markers. Defeat 6 thugs to clear the avenue.", skippedEnd);
        AssertSame(waitedEnd, skippedEnd, "as the opening ends");
        Assert.Contains("shown UI/CarCanvas", skippedLater);
        Assert.DoesNotContain("shown UI/HeroCanvas", skippedLater);
        AssertSame(waitedLater, skippedLater, "16 s later, in the car");
    }

    [Fact]
    public void EnterTappedOrHeldShort_SkipsNothing_NotTheIntroductionNorTheOpeningAfterIt()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false).Open(SceneNames.GamePlay);
        play.AdvanceSeconds(1f);
        HoldEnter(play, 0.1f);
        play.AdvanceSeconds(0.5f);
        HoldEnter(play, 0.9f);
        play.AdvanceSeconds(0.5f);
        Assert.True(play.Active("UI/IntroUI"));

        // one long hold skips the introduction only: the opening's skip wants a press of its own
        HoldEnter(play, 4f);
        Assert.False(play.Active("UI/IntroUI"));
        Assert.True(play.Active("Startcutscene/Opening"));
        Assert.False(play.Active("UI/HeroCanvas"));
    }

    [Fact]
    public void PausedDuringTheIntroduction_TheSkipIsHidden_EnterGoesToThePausePanelOnly()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false).Open(SceneNames.GamePlay);
        play.AdvanceSeconds(1f);
        play.Click("UI/PauseButton");
        Assert.DoesNotContain(play.Runtime.Ui.Elements, e => e.SceneObject.Transform.Path.StartsWith("UI/IntroUI", StringComparison.Ordinal));
        play.AdvanceSeconds(0.5f);

        // Enter presses the focused Resume; the hold never reaches the introduction's skip under the panel
        HoldEnter(play, 1.5f);
        Assert.False(play.Active("UI/ResumePanel"));
        Assert.True(play.Active("UI/IntroUI"));
        Assert.Equal(0f, play.Get("UI/IntroUI/Skip").GetComponent<Button>()!.HoldProgress);
    }
}
