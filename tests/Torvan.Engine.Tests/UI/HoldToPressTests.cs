/*
 * Checks buttons with HoldSeconds set, which a control presses only when held for that long
 * without a break. The tests set the control's state or use the host's Hold, advance the frames,
 * and compare HoldProgress, ClickCount and the recorded calls. A first step before the hold
 * matters: the button must be up already when the control goes down, or that hold does not count.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

/// <summary>A button pressed by holding its control (a skip): only after its hold time, once per hold, by the topmost.</summary>
public sealed class HoldToPressTests
{
    private const string Skip = "Skip";
    /// <summary>
    /// Length of one host step, so a hold of one second takes 60 of them.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static Button SkipButton(UiFixture ui, string name = "Skip", Canvas? canvas = null, Vector2? position = null)
    {
        Button b = ui.AddButton(name, "Choose", position: position ?? new Vector2(400, 250), canvas: canvas, control: Skip);
        b.Argument = ButtonArgument.String;
        // The name goes into the recorded call, which tells the skip buttons apart when several
        // share the control.
        b.StringArgument = name;
        b.HoldSeconds = 1f;
        return b;
    }

    [Fact]
    public void HeldForItsTime_ClicksOnce_TheProgressGrowingEveryFrame_AndAgainOnlyAfterANewPress()
    {
        using var ui = new UiFixture();
        Button skip = SkipButton(ui);
        ui.Host.Step();

        ui.Runtime.Input.SetHeld(Skip, true);
        // Runs the 59 frames short of the full second: progress is 0.5 at frame 30 and about 0.983
        // at frame 59, with no click yet. The step after the loop is the 60th, which clicks and
        // puts the progress back to 0.
        for (int frame = 1; frame < 60; frame++)
        {
            ui.Host.Step();
            Assert.Empty(ui.Controller.Calls);
            Assert.Equal(frame * Frame, skip.HoldProgress, 3);
        }
        ui.Host.Step();
        Assert.Equal(["Choose(Skip)"], ui.Controller.Calls);
        Assert.Equal(0f, skip.HoldProgress);

        // still held: no second click
        ui.Host.StepFrames(90);
        Assert.Single(ui.Controller.Calls);
        ui.Runtime.Input.SetHeld(Skip, false);
        // The UI must see a frame with the control up, or the next hold would be part of the old
        // press.
        ui.Host.Step();
        ui.Host.Hold(Skip, 1f);
        Assert.Equal(2, ui.Controller.Calls.Count);
    }

    [Fact]
    public void LetGoBeforeItsTime_NothingHappens_AndTheNextHoldStartsOver()
    {
        using var ui = new UiFixture();
        Button skip = SkipButton(ui);
        ui.Host.Step();

        ui.Host.Hold(Skip, 0.9f);
        ui.Host.Step();
        Assert.Equal(0f, skip.HoldProgress);
        // Together the two holds make 1.8 s, more than the second needed, so a click here would
        // mean that progress was carried over.
        ui.Host.Hold(Skip, 0.9f);

        Assert.Empty(ui.Controller.Calls);
        Assert.Equal(0, skip.ClickCount);
    }

    [Fact]
    public void KeyHeldFromBeforeTheButtonCameUp_DoesNotCount()
    {
        // one hold skips one thing: the skip of the introduction must not run on into the opening's
        using var ui = new UiFixture();
        Button skip = SkipButton(ui);
        skip.SceneObject.SetActive(false);
        ui.Runtime.Input.SetHeld(Skip, true);
        // These frames run with the control down and the button hidden, so the press is older than
        // the button. The 2 s that follow are twice its hold time.
        ui.Host.StepFrames(5);

        skip.SceneObject.SetActive(true);
        ui.Host.AdvanceSeconds(2f);

        Assert.Empty(ui.Controller.Calls);
    }

    [Fact]
    public void TwoHoldButtonsOfOneControl_OnlyTheTopmostRuns_AndAPlainButtonBelowIsNotPressed()
    {
        using var ui = new UiFixture();
        Button plain = ui.AddButton("Plain", "Choose", position: new Vector2(-400, 250), control: Skip);
        Button lower = SkipButton(ui, "Lower", position: new Vector2(0, 250));
        Canvas top = ui.AddCanvas("Cutscene", 20);
        // The three buttons lie apart from one another, so none is covered; the upper one wins by
        // its canvas order of 20 alone. The plain button has no hold time and would click on the
        // press itself.
        Button upper = SkipButton(ui, "Upper", canvas: top);
        ui.Host.Step();

        ui.Host.Hold(Skip, 1f);

        Assert.Equal(["Choose(Upper)"], ui.Controller.Calls);
        Assert.Equal(0, lower.ClickCount);
        Assert.Equal(0, plain.ClickCount);
        Assert.Equal(0f, upper.HoldProgress);
    }

    [Fact]
    public void HiddenOrCoveredMidHold_TheHoldEnds()
    {
        using var ui = new UiFixture();
        Button skip = SkipButton(ui);
        ui.Host.Step();
        ui.Runtime.Input.SetHeld(Skip, true);
        ui.Host.AdvanceSeconds(0.5f);
        Assert.True(skip.HoldProgress > 0.4f);

        // a pause panel over it: the hold stops and does not pick up again under the same press
        Canvas pause = ui.AddCanvas("Pause", 30);
        pause.Modal = true;
        ui.Runtime.CreateObject("Dim", pause.Transform).AddComponent<Image>().Size = Vector2.Zero;
        ui.Host.Step();
        Assert.Equal(0f, skip.HoldProgress);
        pause.SceneObject.SetActive(false);
        // The control is never released, so 0.5 s before the panel and 1.5 s after it add up to 2
        // s held. Still nothing may click, because the interrupted press is spent.
        ui.Host.AdvanceSeconds(1.5f);

        Assert.Empty(ui.Controller.Calls);
    }

    [Fact]
    public void PointerClick_ClicksAtOnce()
    {
        using var ui = new UiFixture();
        Button skip = SkipButton(ui);
        ui.Host.Step();

        // The hold time applies to the control only; a tap lasts far less than a second and clicks
        // all the same.
        ui.Host.Tap(UiLayout.ScreenRect(skip, ui.Runtime.Input.ScreenSize).Center);

        Assert.Equal(["Choose(Skip)"], ui.Controller.Calls);
    }
}
