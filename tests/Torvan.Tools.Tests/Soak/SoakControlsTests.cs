/*
 * Builds a canvas with one button, changes a single thing about it, runs one frame and asks
 * SoakControls what can be reached. The change has to come before the step, and the step before
 * Update, so that the controls are judged on a frame that includes it.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Tools.Soak;

namespace Torvan.Tools.Tests.Soak;

/// <summary>What the soak counts as a control a player could use: what a tap on its centre would reach.</summary>
public class SoakControlsTests
{
    public enum Setting { Shown, CoveredByAPanel, UnderALabelThatTakesNoTaps, NotInteractable, OffTheWindow, IconInside, AdOnScreen, CanvasOff }

    [Theory]
    [InlineData(Setting.Shown, true)]
    [InlineData(Setting.CoveredByAPanel, false)]
    [InlineData(Setting.UnderALabelThatTakesNoTaps, true)]
    [InlineData(Setting.NotInteractable, false)]
    [InlineData(Setting.OffTheWindow, false)]
    [InlineData(Setting.IconInside, true)]
    [InlineData(Setting.AdOnScreen, false)]
    [InlineData(Setting.CanvasOff, false)]
    public void Button_CountsOnlyWhereATapWouldReachIt(Setting setting, bool reachable)
    {
        using var runtime = new Runtime();
        var canvas = runtime.CreateObject("UI").AddComponent<Canvas>();
        var button = runtime.CreateObject("Play", canvas.Transform).AddComponent<Button>();
        button.Size = new Vector2(300, 100);
        switch (setting)
        {
            case Setting.CoveredByAPanel:
                // Made after the button under the same parent, so it lies on top, and it is large
                // enough to hide the whole 300 by 100 button.
                runtime.CreateObject("Panel", canvas.Transform).AddComponent<Image>().Size = new Vector2(600, 400);
                break;
            case Setting.UnderALabelThatTakesNoTaps:
                runtime.CreateObject("Label", canvas.Transform).AddComponent<Text>().RaycastTarget = false;
                break;
            case Setting.NotInteractable: button.Interactable = false; break;
            case Setting.OffTheWindow: button.Position = new Vector2(900, 0); break;
            // The icon lies over the button's centre too, but as its child, so a tap there still
            // counts for the button.
            case Setting.IconInside: runtime.CreateObject("Icon", button.Transform).AddComponent<Image>().Size = new Vector2(40, 40); break;
            // No advert is built: the held clock alone stands for one.
            case Setting.AdOnScreen: runtime.Clock.Held = true; break;
            case Setting.CanvasOff: canvas.Enabled = false; break;
        }
        runtime.Step(1f / 60f);

        var controls = new SoakControls();
        controls.Update(runtime);

        // Compares the whole list, so a panel, label or icon counted as a control would fail as
        // well.
        Assert.Equal(reachable ? [button] : Array.Empty<UiElement>(), controls.Reachable);
    }
}
