/*
 * Checks which button a pointer, a named control or a direct call clicks, and when. Tests place
 * buttons on canvases through UiFixture, step one frame, then feed input and step again; clicks
 * show up in ClickCount or in the calls kept by the controller. A pointer click needs press and
 * release on the same button, and a control clicks once per press. Whatever is shown on top
 * decides who is reachable, and a clicked operation runs before that frame's updates.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

public sealed class ButtonClickTests
{
    public enum Hiding { None, ObjectInactive, ParentInactive, NotInteractable, ButtonDisabled, CanvasDisabled, CanvasObjectInactive }

    /// <summary>
    /// None has no case and leaves the button as it is, which makes it the control row of the test.
    /// ParentInactive needs a button that has a parent object.
    /// </summary>
    private static void Hide(UiFixture ui, Button b, Hiding how)
    {
        switch (how)
        {
            case Hiding.ObjectInactive: b.SceneObject.SetActive(false); break;
            case Hiding.ParentInactive: b.Transform.Parent!.SceneObject.SetActive(false); break;
            case Hiding.NotInteractable: b.Interactable = false; break;
            case Hiding.ButtonDisabled: b.Enabled = false; break;
            case Hiding.CanvasDisabled: ui.Canvas.Enabled = false; break;
            case Hiding.CanvasObjectInactive: ui.Canvas.SceneObject.SetActive(false); break;
        }
    }

    /// <summary>
    /// The panel sits between canvas and button, so a parent can be hidden without touching the
    /// canvas.
    /// </summary>
    private static Button PanelButton(UiFixture ui)
    {
        SceneObject panel = ui.Runtime.CreateObject("Panel", ui.Canvas.Transform);
        var image = panel.AddComponent<Image>();
        image.Size = new Vector2(600, 400);
        return ui.AddButton("Pause", parent: panel.Transform, control: "Pause");
    }

    [Theory]
    [InlineData(Hiding.None, 1)]
    [InlineData(Hiding.ObjectInactive, 0)]
    [InlineData(Hiding.ParentInactive, 0)]
    [InlineData(Hiding.NotInteractable, 0)]
    [InlineData(Hiding.ButtonDisabled, 0)]
    [InlineData(Hiding.CanvasDisabled, 0)]
    [InlineData(Hiding.CanvasObjectInactive, 0)]
    public void HiddenOrNotInteractableButton_IgnoresPointerControlAndDirectClicks(Hiding how, int expectedPerWay)
    {
        using var ui = new UiFixture();
        Button b = PanelButton(ui);
        // The button is shown for one frame before it is hidden, so a state remembered from that
        // frame must not let a click through.
        ui.Host.Step();
        Vector2 centre = new(640, 360);
        Hide(ui, b, how);

        ui.Host.Tap(centre);
        int afterTap = ui.Controller.Calls.Count;
        // The counts are running totals over the ways to click: a reachable button stands at 1
        // after the tap, 2 after the control and 3 after Click.
        ui.Host.Press("Pause");
        int afterControl = ui.Controller.Calls.Count;
        b.Click();
        bool direct = ui.Runtime.Ui.Click(b);

        Assert.Equal(expectedPerWay, afterTap);
        Assert.Equal(2 * expectedPerWay, afterControl);
        // The last click, through Ui.Click, reports whether it worked and is taken out again: 4
        // calls less 1 is 3 for a reachable button, and 0 less 0 for a hidden one.
        Assert.Equal(3 * expectedPerWay, ui.Controller.Calls.Count - (direct ? 1 : 0));
        Assert.Equal(expectedPerWay == 1, direct);
    }

    [Fact]
    public void HeldControl_ClicksOncePerPress()
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("Punch", control: "Punch");
        ui.Host.Step();

        ui.Runtime.Input.SetHeld("Punch", true);
        ui.Host.Step();
        Assert.Equal(1, b.ClickCount);
        // Holding on for 20 more frames adds nothing, and neither does letting go: only the change
        // from up to down counts.
        ui.Host.StepFrames(20);
        Assert.Equal(1, b.ClickCount);
        ui.Runtime.Input.SetHeld("Punch", false);
        ui.Host.Step();
        Assert.Equal(1, b.ClickCount);
        ui.Host.Press("Punch");
        Assert.Equal(2, b.ClickCount);
        // down and up between two frames is still one press
        ui.Runtime.Input.Tap("Punch");
        ui.Host.Step();
        Assert.Equal(3, b.ClickCount);
    }

    [Fact]
    public void ControlOfTwoShownButtons_ClicksOnlyTheTopmost()
    {
        using var ui = new UiFixture();
        Button below = ui.AddButton("Pause", "Pausebutt", control: "Pause");
        Canvas overlay = ui.AddCanvas("Overlay", 5);
        // Shares the control with the button below but lies on the overlay canvas, so it alone
        // gets the press.
        Button above = ui.AddButton("Resume", "Choose", canvas: overlay, control: "Pause");
        ui.Host.Step();

        ui.Host.Press("Pause");

        Assert.Equal(0, below.ClickCount);
        Assert.Equal(1, above.ClickCount);
    }

    /// <summary>Shows the resume panel when clicked, like a pause button.</summary>
    public sealed class PanelOpener : Behaviour
    {
        /// <summary>
        /// Must be set before Open or Close is called, since both use it without a null check.
        /// </summary>
        public SceneObject? Panel;
        public int Opened;
        public int Closed;
        public void Open() { Opened++; Panel!.SetActive(true); }
        public void Close() { Closed++; Panel!.SetActive(false); }
    }

    /// <summary>
    /// Both buttons listen to the same control, and the one that appears lies on top. If the press
    /// that opens the overlay also reached it, the overlay would close at once and Closed would be
    /// 1.
    /// </summary>
    [Fact]
    public void ButtonShownByAClick_IsNotClickedBySamePress()
    {
        using var ui = new UiFixture();
        var opener = ui.Runtime.CreateObject("Game").AddComponent<PanelOpener>();
        Button pause = ui.AddButton("Pause", control: "Pause");
        pause.Target = opener;
        pause.Method = nameof(PanelOpener.Open);
        Canvas overlay = ui.AddCanvas("Overlay", 5);
        Button resume = ui.AddButton("Resume", canvas: overlay, control: "Pause");
        resume.Target = opener;
        resume.Method = nameof(PanelOpener.Close);
        opener.Panel = overlay.SceneObject;
        // Hidden before the first frame, so at first only the pause button can take the control.
        overlay.SceneObject.SetActive(false);
        ui.Host.Step();

        ui.Host.Press("Pause");
        Assert.Equal((1, 0), (opener.Opened, opener.Closed));
        Assert.True(overlay.SceneObject.ActiveSelf);
        // A frame with the overlay shown separates the two presses; after it the same control
        // belongs to the resume button.
        ui.Host.Step();

        ui.Host.Press("Pause");
        Assert.Equal((1, 1), (opener.Opened, opener.Closed));
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PointerPressAndReleaseOnTheButton_ClicksOnce()
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B");
        ui.Host.Step();
        InputState input = ui.Runtime.Input;

        input.PointerPosition = new Vector2(640, 360);
        input.PointerHeld = true;
        ui.Host.Step();
        // The press only marks the button; the click is counted on release, however many frames
        // lie between.
        Assert.True(b.Pressed);
        Assert.Equal(0, b.ClickCount);
        ui.Host.StepFrames(5);
        input.PointerHeld = false;
        ui.Host.Step();

        Assert.Equal(1, b.ClickCount);
        Assert.False(b.Pressed);
    }

    [Theory]
    [InlineData(640, 360, 900, 100)]   // pressed on the button, let go elsewhere
    [InlineData(900, 100, 640, 360)]   // pressed elsewhere, let go on the button
    public void PointerPressAndReleaseOnDifferentPlaces_DoesNotClick(float downX, float downY, float upX, float upY)
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B");
        ui.Host.Step();
        InputState input = ui.Runtime.Input;

        input.PointerPosition = new Vector2(downX, downY);
        input.PointerHeld = true;
        ui.Host.Step();
        input.PointerPosition = new Vector2(upX, upY);
        ui.Host.Step();
        // False in both rows: dragging off the button ends its pressed look, and dragging onto it
        // with the pointer already down does not start one.
        Assert.False(b.Pressed);
        input.PointerHeld = false;
        ui.Host.Step();

        Assert.Equal(0, b.ClickCount);
    }

    [Fact]
    public void PointerOverButton_Hovers_AndLeavingEndsIt()
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B");
        ui.Host.Step();

        // Off the centre but still within the button. The pointer is not held, so hovering depends
        // on position alone.
        ui.Runtime.Input.PointerPosition = new Vector2(700, 380);
        ui.Host.Step();
        Assert.True(b.Hovered);
        ui.Runtime.Input.PointerPosition = new Vector2(100, 100);
        ui.Host.Step();
        Assert.False(b.Hovered);
    }

    [Theory]
    [InlineData(0, 1, "Upper")]
    [InlineData(1, 0, "Lower")]
    [InlineData(3, 3, "Upper")]   // equal orders: the later canvas lies on top
    public void OverlappingCanvases_TheHigherSortOrderTakesTheClick(int lowerOrder, int upperOrder, string winner)
    {
        using var ui = new UiFixture();
        Button lower = ui.AddButton("Lower", canvas: ui.AddCanvas("LowerCanvas", lowerOrder));
        Button upper = ui.AddButton("Upper", canvas: ui.AddCanvas("UpperCanvas", upperOrder));
        ui.Host.Step();

        ui.Host.Tap(new Vector2(640, 360));

        Assert.Equal(winner == "Upper" ? (0, 1) : (1, 0), (lower.ClickCount, upper.ClickCount));
    }

    [Fact]
    public void PanelOverAButton_BlocksTheClickAndTheControl()
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B", control: "Punch");
        Canvas overlay = ui.AddCanvas("Loading", 10);
        var cover = ui.Runtime.CreateObject("Cover", overlay.Transform).AddComponent<Image>();
        // A cover of zero size still blocks the button below, as the next assertions show, so zero
        // does not make it an empty area here.
        cover.Size = Vector2.Zero;
        ui.Host.Step();

        Assert.False(ui.Host.ClickButton("Hud/B"));
        ui.Host.Press("Punch");
        Assert.Equal(0, b.ClickCount);
        cover.SceneObject.SetActive(false);
        ui.Host.Step();
        Assert.True(ui.Host.ClickButton("Hud/B"));
        ui.Host.Press("Punch");
        // One click by pointer and one by control, both after the cover has gone; the earlier
        // blocked attempts are not made up for.
        Assert.Equal(2, b.ClickCount);
    }

    [Fact]
    public void CoveredButton_LeavesItsControlToAReachableOne()
    {
        using var ui = new UiFixture();
        Button covered = ui.AddButton("Covered", control: "Back");
        Canvas overlay = ui.AddCanvas("Dialog", 10);
        var panel = ui.Runtime.CreateObject("Panel", overlay.Transform).AddComponent<Image>();
        // Large enough to cover the button on the lower canvas, which therefore loses its claim to
        // the shared control.
        panel.Size = new Vector2(500, 300);
        Button close = ui.AddButton("Close", parent: panel.Transform, control: "Back");
        // Puts the button into a corner of the panel. As a child of the panel it is not blocked by
        // it.
        close.Anchor = close.Pivot = Vector2.One;
        close.Size = new Vector2(60, 60);
        ui.Host.Step();

        ui.Host.Press("Back");

        Assert.Equal((0, 1), (covered.ClickCount, close.ClickCount));
    }

    /// <summary>
    /// The icon lies exactly where the tap lands. An image on a canvas above would swallow the
    /// click, but one below a button in the hierarchy hands it up to that button.
    /// </summary>
    [Fact]
    public void IconInsideAButton_PassesTheClickToTheButton()
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B");
        var icon = ui.Runtime.CreateObject("Icon", b.Transform).AddComponent<Image>();
        icon.Size = new Vector2(40, 40);
        ui.Host.Step();

        ui.Host.Tap(new Vector2(640, 360));

        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void ClickedOperation_RunsBeforeUpdatesOfTheSameFrame()
    {
        using var ui = new UiFixture();
        var watcher = ui.Runtime.CreateObject("Watcher").AddComponent<FrameWatcher>();
        // Set before the first step, because Update reads the recorder in every frame.
        watcher.Recorder = ui.Controller;
        ui.AddButton("B");
        ui.Host.Step();

        ui.Host.ClickButton("Hud/B");

        // The click takes a single frame, so Update sees the call only if the operation ran
        // earlier in that frame; otherwise the count would still be 0.
        Assert.Equal(1, watcher.CallsSeenInUpdate);
    }

    /// <summary>
    /// Overwrites its count on each update, so it holds what the latest frame saw and not a sum.
    /// </summary>
    public sealed class FrameWatcher : Behaviour
    {
        public Recorder? Recorder;
        public int CallsSeenInUpdate;
        protected internal override void Update() => CallsSeenInUpdate = Recorder!.Calls.Count;
    }
}
