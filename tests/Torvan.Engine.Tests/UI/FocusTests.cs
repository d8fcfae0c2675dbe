/*
 * Checks which button holds the focus on a navigable canvas, and what controls, stick and pointer
 * do to it. A test builds a fixture with Menu, adds buttons, and steps the host once so that the
 * UI takes them in and picks a first focus. It then presses controls or sets the input state, and
 * reads Ui.Focused, ShowsPressed or the calls the fixture's controller recorded. Where a press
 * must reach a menu button, Settle comes first, since a button that has just come up ignores keys.
 * Hider and Shower are the behaviours that panel buttons call by method name to close and open a
 * window.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

/// <summary>Keyboard and pad focus on navigable canvases, and held controls shown on their buttons.</summary>
public sealed class FocusTests
{
    private const string Up = "Up", Down = "Down", Left = "Left", Right = "Right", Submit = "Submit";

    // a menu button takes keys once it has been up for 0.2 s
    private static void Settle(UiFixture ui) => ui.Host.AdvanceSeconds(0.2f);

    /// <summary>
    /// Navigation takes the control names in a fixed order: up, down, left, right, submit, back.
    /// The canvas flag is a parameter so that one test can keep the same controls and show that
    /// nothing gets the focus without it. The caller disposes the fixture.
    /// </summary>
    private static UiFixture Menu(bool navigable = true)
    {
        var ui = new UiFixture();
        ui.Canvas.Navigable = navigable;
        ui.Runtime.Ui.Navigation = new UiNavigation(Up, Down, Left, Right, Submit, "Back");
        return ui;
    }

    // a 3 × 2 grid of buttons, 240 apart across and 160 apart down, each choosing its own number
    private static Button[] Grid(UiFixture ui)
    {
        var buttons = new Button[6];
        for (int i = 0; i < 6; i++)
        {
            // Positions grow to the right and downwards, so reading order is index order: 0 lies
            // at (-240, -80), 2 at (240, -80) and 5 at (240, 80). Down from 0 therefore means 3.
            buttons[i] = ui.AddButton($"B{i}", "Choose", position: new Vector2(-240 + 240 * (i % 3), -80 + 160 * (i / 3)), size: new Vector2(200, 100));
            buttons[i].Argument = ButtonArgument.Int;
            // The number ends up in the recorded call, so "Choose(2)" tells which button was
            // pressed.
            buttons[i].IntArgument = i;
        }
        return buttons;
    }

    /// <summary>
    /// The last case binds both controls, 3 to submit and 5 to back, and expects 3: submit outranks
    /// back. With neither bound the top left button, 0, is expected.
    /// </summary>
    [Theory]
    // button bound to submit, button bound to back (−1: none) → first focus
    [InlineData(-1, -1, 0)]
    [InlineData(4, -1, 4)]
    [InlineData(-1, 5, 5)]
    [InlineData(3, 5, 3)]
    public void FirstFocus_TheSubmitButton_ElseTheBackButton_ElseTheFirstInReadingOrder(int submit, int back, int expected)
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        if (submit >= 0) grid[submit].Control = Submit;
        if (back >= 0) grid[back].Control = "Back";
        // The controls are bound before this step because the first focus is picked in it.
        ui.Host.Step();
        Assert.Same(grid[expected], ui.Runtime.Ui.Focused);
    }

    /// <summary>
    /// The cases include the edges, where there is no wrapping: Right from 2 stays on 2 rather than
    /// going to 3 or 0, and Up from 0 stays on 0.
    /// </summary>
    [Theory]
    // from, direction pressed → focused afterwards
    [InlineData(0, Right, 1)]
    [InlineData(1, Right, 2)]
    [InlineData(2, Right, 2)]
    [InlineData(2, Left, 1)]
    [InlineData(0, Down, 3)]
    [InlineData(4, Up, 1)]
    [InlineData(3, Up, 0)]
    [InlineData(0, Up, 0)]
    [InlineData(5, Left, 4)]
    public void Direction_MovesToTheNearestButtonInLineThatWay(int from, string direction, int to)
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        ui.Host.Step();
        // Focus answers true when the button takes the focus at once, which needs the step before
        // it.
        Assert.True(ui.Runtime.Ui.Focus(grid[from]));

        ui.Host.Press(direction);

        Assert.Same(grid[to], ui.Runtime.Ui.Focused);
    }

    /// <summary>
    /// Down from Card1 is the telling case. Corner, at x -500, is much closer to being in line with
    /// Card1 at -408 than Wide is at 0, but it lies at y 300 and Wide at 140, so the nearer row
    /// wins. Up from Wide then picks Card3, the card that shares its x of 0.
    /// </summary>
    [Theory]
    // a row of cards, a wide button under the row off the line of the first card, a small one further down in line
    // with it (the level select): from, direction → focused afterwards
    [InlineData("Card1", Down, "Wide")]
    [InlineData("Card3", Down, "Wide")]
    [InlineData("Wide", Down, "Corner")]
    [InlineData("Wide", Up, "Card3")]
    [InlineData("Corner", Up, "Wide")]
    [InlineData("Card1", Right, "Card2")]
    [InlineData("Card2", Left, "Card1")]
    public void Direction_TakesTheNearestRowAhead_NothingBetweenIsSkipped(string from, string direction, string to)
    {
        using UiFixture ui = Menu();
        var buttons = new Dictionary<string, Button>
        {
            ["Card1"] = ui.AddButton("Card1", position: new Vector2(-408, -70), size: new Vector2(180, 160)),
            ["Card2"] = ui.AddButton("Card2", position: new Vector2(-204, -70), size: new Vector2(180, 160)),
            ["Card3"] = ui.AddButton("Card3", position: new Vector2(0, -70), size: new Vector2(180, 160)),
            ["Wide"] = ui.AddButton("Wide", position: new Vector2(0, 140), size: new Vector2(460, 84)),
            ["Corner"] = ui.AddButton("Corner", position: new Vector2(-500, 300), size: new Vector2(200, 64)),
        };
        ui.Host.Step();
        ui.Runtime.Ui.Focus(buttons[from]);

        ui.Host.Press(direction);

        Assert.Same(buttons[to], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void Direction_SkipsAButtonFarOffToTheSide_InsteadOfJumpingAcrossTheScreen()
    {
        using UiFixture ui = Menu();
        Button corner = ui.AddButton("BottomRight", position: new Vector2(450, 300), size: new Vector2(260, 64));
        // This button is to the right of the corner one by 130 but 600 above it, so it is
        // technically ahead for Right, yet too far off the line to count.
        ui.AddButton("TopRight", position: new Vector2(580, -300), size: new Vector2(64, 60));
        ui.Host.Step();
        ui.Runtime.Ui.Focus(corner);

        ui.Host.Press(Right);

        Assert.Same(corner, ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void ButtonsNotFocusable_TheFocusPassesThemBy_TheirKeyAndThePointerStillPressThem()
    {
        using UiFixture ui = Menu();
        var row = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            row[i] = ui.AddButton($"B{i}", "Choose", position: new Vector2(-240 + 240 * i, 0), size: new Vector2(200, 100));
            row[i].Argument = ButtonArgument.Int;
            row[i].IntArgument = i;
        }
        // Without Focusable the button is refused by Focus and passed over by directions, so Right
        // from 0 lands on 2. It stays an ordinary button for its own control and for the pointer.
        row[1].Focusable = false;
        row[1].Control = "Test";
        ui.Host.Step();
        Assert.True(ui.Runtime.Ui.Focus(row[0]));
        Assert.False(ui.Runtime.Ui.Focus(row[1]));

        ui.Host.Press(Right);
        Assert.Same(row[2], ui.Runtime.Ui.Focused);
        Settle(ui);
        ui.Host.Press("Test");
        // The tap puts the pointer on button 1, which would normally draw the focus there; the
        // last assertion shows that it stays on 2.
        ui.Host.Tap(UiLayout.ScreenRect(row[1], ui.Runtime.Input.ScreenSize).Center);
        Assert.Equal(["Choose(1)", "Choose(1)"], ui.Controller.Calls);
        Assert.Same(row[2], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void DirectionBoundToAButton_PressesIt_AndTheFocusStays_TillTheButtonGoes()
    {
        // the shop's arrows either side of the hero: Left and Right page, wherever the focus is
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        Button previous = ui.AddButton("Previous", "Choose", position: new Vector2(-560, 0), size: new Vector2(76, 96), control: Left);
        // Left is bound to this button, so it has to be left out of the focus itself or moving
        // left could land on it.
        previous.Focusable = false;
        ui.Host.Step();
        ui.Runtime.Ui.Focus(grid[1]);
        Settle(ui);

        ui.Host.Press(Left);
        // No argument kind is set on this button, unlike those of the grid, so the call is
        // recorded with empty brackets.
        Assert.Equal(["Choose()"], ui.Controller.Calls);
        Assert.Same(grid[1], ui.Runtime.Ui.Focused);

        previous.SceneObject.SetActive(false);
        // With the bound button gone from the screen, the next Left is a plain direction again and
        // moves the focus from 1 to 0, adding no call.
        ui.Host.Step();
        ui.Host.Press(Left);
        Assert.Same(grid[0], ui.Runtime.Ui.Focused);
        Assert.Single(ui.Controller.Calls);
    }

    [Fact]
    public void Submit_PressesTheFocusedButton_NotTheOneBoundToSubmit()
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        // Binding submit to button 0 makes it the first focus as well. Two presses of Right then
        // move 0 to 1 to 2, and submit has to give "Choose(2)", not "Choose(0)".
        grid[0].Control = Submit;
        ui.Host.Step();
        ui.Host.Press(Right);
        ui.Host.Step();
        ui.Host.Press(Right);
        ui.Host.Step();
        Settle(ui);

        ui.Host.Press(Submit);

        Assert.Equal(["Choose(2)"], ui.Controller.Calls);
    }

    [Fact]
    public void CoveredButtons_TakeNoFocus_AndTheFocusMovesOnWhenItsButtonIsCovered()
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        ui.Host.Step();
        Canvas top = ui.AddCanvas("Modal", 5);
        top.Navigable = true;
        // An image of size zero fills its parent, so this one covers the whole grid. The canvas is
        // not marked modal: it is the covering alone that takes the focus away. The button is
        // added after the veil and so lies on top of it.
        ui.Runtime.CreateObject("Veil", top.Transform).AddComponent<Image>().Size = Vector2.Zero;
        Button ok = ui.AddButton("Ok", "Choose", canvas: top, position: new Vector2(0, 250));
        ok.Argument = ButtonArgument.String;
        ok.StringArgument = "ok";

        ui.Host.Step();
        Assert.Same(ok, ui.Runtime.Ui.Focused);
        // The grid lies above this button on the screen, so Up would find a target there if
        // covered buttons could still be reached.
        ui.Host.Press(Up);
        Assert.Same(ok, ui.Runtime.Ui.Focused);
        Settle(ui);
        ui.Host.Press(Submit);
        Assert.Equal(["Choose(ok)"], ui.Controller.Calls);
        Assert.NotEqual(grid[0], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void FocusAskedForAButtonShownThisFrame_LandsAtTheNextInputPhase()
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        grid[5].SceneObject.SetActive(false);
        ui.Host.Step();

        grid[5].SceneObject.SetActive(true);
        // The button was switched on in this frame and the UI has not taken it in yet, so the
        // answer is false and the old focus holds. The request is kept, though, and the next step
        // carries it out.
        bool now = ui.Runtime.Ui.Focus(grid[5]);
        Assert.False(now);
        Assert.Same(grid[0], ui.Runtime.Ui.Focused);
        ui.Host.Step();
        Assert.Same(grid[5], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void CanvasNotNavigable_NoFocus_ArrowsAndSubmitLeaveItsButtonsAlone()
    {
        using UiFixture ui = Menu(navigable: false);
        Button[] grid = Grid(ui);
        ui.Host.Step();
        Assert.Null(ui.Runtime.Ui.Focused);
        // An explicit request is refused too, not only the automatic first focus.
        Assert.False(ui.Runtime.Ui.Focus(grid[0]));

        ui.Host.Press(Down);
        ui.Host.Press(Submit);

        Assert.Empty(ui.Controller.Calls);
    }

    [Fact]
    public void PointerMovingOverAButton_TakesTheFocusThere_APointerAtRestLeavesItToTheKeys()
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        InputState input = ui.Runtime.Input;
        input.PointerPosition = UiLayout.ScreenRect(grid[4], input.ScreenSize).Center;
        ui.Host.Step();
        Assert.Same(grid[4], ui.Runtime.Ui.Focused);

        ui.Host.Press(Left);
        // The pointer still rests on button 4 during this extra step. If resting counted like
        // moving, the focus would jump back there from 3.
        ui.Host.Step();
        Assert.Same(grid[3], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void StickFlick_MovesTheFocusOncePerFlick()
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        InputState input = ui.Runtime.Input;
        ui.Host.Step();

        input.Move = new Vector2(0.9f, 0.1f);
        // Ten frames of the same push count as one flick: the focus goes from 0 to 1 and not on to
        // 2.
        ui.Host.StepFrames(10);
        Assert.Same(grid[1], ui.Runtime.Ui.Focused);
        // The stick has to come back to the centre for a frame before another push counts.
        input.Move = Vector2.Zero;
        ui.Host.Step();
        // The stick's y points up while layout positions grow downwards, so -0.95 means down, from
        // 1 to 4. The small x of 0.1 loses to the larger axis.
        input.Move = new Vector2(0.1f, -0.95f);
        ui.Host.Step();
        Assert.Same(grid[4], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void HeldControl_ShowsThePressOnItsButton_NotOnACoveredOne_AndSubmitOnTheFocusedOne()
    {
        using UiFixture ui = Menu();
        Button punch = ui.AddButton("Punch", position: new Vector2(-300, 0), control: "Punch");
        Button covered = ui.AddButton("Covered", position: new Vector2(300, 0), control: "Kick");
        Button focused = ui.AddButton("Focused", position: new Vector2(0, 200));
        // Made after the "Covered" button on the same canvas and at the same position, so it lies
        // over it.
        ui.Runtime.CreateObject("Over", ui.Canvas.Transform).AddComponent<Image>().Position = new Vector2(300, 0);
        ui.Host.Step();
        ui.Runtime.Ui.Focus(focused);

        InputState input = ui.Runtime.Input;
        input.SetHeld("Punch", true);
        input.SetHeld("Kick", true);
        input.SetHeld(Submit, true);
        // The buttons have been up for only a few frames here, well under 0.2 s, so the pressed
        // look does not wait for the time that a key press needs.
        ui.Host.StepFrames(3);
        Assert.True(punch.ShowsPressed);
        Assert.False(covered.ShowsPressed);
        Assert.True(focused.ShowsPressed);

        input.SetHeld("Punch", false);
        input.SetHeld(Submit, false);
        ui.Host.Step();
        Assert.False(punch.ShowsPressed);
        Assert.False(focused.ShowsPressed);
    }

    /// <summary>A panel on a modal canvas of its own, hidden, with a close button bound to Back; <paramref name="opener"/> shows it.</summary>
    private static SceneObject Panel(UiFixture ui, string name, int sortOrder, Button opener)
    {
        Canvas canvas = ui.AddCanvas(name, sortOrder);
        canvas.Navigable = true;
        // Modal takes the layers below off the screen while the window shows, so the opener loses
        // the focus and has to get it back on closing.
        canvas.Modal = true;
        SceneObject window = ui.Runtime.CreateObject("Window", canvas.Transform);
        window.AddComponent<Image>().Size = Vector2.Zero;
        Button close = ui.AddButton("Close", parent: window.Transform, position: new Vector2(0, 200), control: "Back");
        close.Target = window.AddComponent<Hider>();
        close.Method = nameof(Hider.Hide);
        ui.AddButton("Inner", parent: window.Transform, position: new Vector2(0, -100));
        // Only the window is hidden, not its canvas. A modal canvas that shows nothing hides
        // nothing, so the menu below stays usable until the opener is pressed.
        window.SetActive(false);
        var show = opener.SceneObject.AddComponent<Shower>();
        show.Shown = window;
        opener.Target = show;
        opener.Method = nameof(Shower.Show);
        // Grid buttons pass an int, but Show takes no parameter, so the argument is switched off.
        opener.Argument = ButtonArgument.None;
        return window;
    }

    [Theory]
    // how the panel was opened (the focus elsewhere but for the submit) → where the focus comes back: the button that
    // opened it, or, for a key bound to that button, where the player left the focus
    [InlineData("submit", 4)]
    [InlineData("bound control", 0)]
    [InlineData("tap", 4)]
    public void PanelClosedByBack_TheFocusReturnsWhereThePanelWasOpenedFrom(string openedBy, int returnsTo)
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        Button opener = grid[4];
        SceneObject window = Panel(ui, "Settings", 10, opener);
        if (openedBy == "bound control") opener.Control = "Settings";
        ui.Host.Step();
        // For the bound control and the tap the focus starts on 0, away from the opener 4. The tap
        // moves it to 4 on its way, which is why only the bound control comes back to 0.
        Assert.True(ui.Runtime.Ui.Focus(openedBy == "submit" ? opener : grid[0]));
        Settle(ui);

        if (openedBy == "submit") ui.Host.Press(Submit);
        else if (openedBy == "bound control") ui.Host.Press("Settings");
        else ui.Host.ClickButton("Hud/B4");
        // Close must have been up for 0.2 s before Back can press it.
        Settle(ui);
        Assert.True(window.ActiveSelf);
        // Inner comes first in reading order, but Close is bound to Back and so gets the first
        // focus.
        Assert.Equal("Close", ui.Runtime.Ui.Focused?.SceneObject.Name);

        ui.Host.Press("Back");
        // Hiding the window uncovers the menu; the focus is restored once the UI has stepped.
        ui.Host.Step();
        Assert.False(window.ActiveSelf);
        Assert.Same(grid[returnsTo], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void NestedPanels_EachBackReturnsOneLayer_AndAnOpenerGoneLeavesTheFirstFocus()
    {
        using UiFixture ui = Menu();
        Button[] grid = Grid(ui);
        // Sets the menu's first focus to 2, so that the fallback at the end can be told from
        // reading order (0) and from the opener (5).
        grid[2].Control = Submit;
        SceneObject outer = Panel(ui, "Settings", 10, grid[5]);
        Button inner = outer.Transform.Find("Inner")!.SceneObject.GetComponent<Button>()!;
        // The second panel is opened from inside the first and sorts above it, 20 over 10. Both
        // have a close button on Back, so one press must reach the upper one only.
        SceneObject page = Panel(ui, "Controls", 20, inner);
        ui.Host.Step();

        foreach (Button opener in new[] { grid[5], inner })
        {
            Assert.True(ui.Runtime.Ui.Focus(opener));
            Settle(ui);
            ui.Host.Press(Submit);
            // This wait also lets the opened window come up, without which Focus on its inner
            // button would answer false in the next round.
            Settle(ui);
        }
        Assert.True(page.ActiveSelf);

        ui.Host.Press("Back");
        Settle(ui);
        Assert.False(page.ActiveSelf);
        Assert.True(outer.ActiveSelf);
        Assert.Same(inner, ui.Runtime.Ui.Focused);

        // the button that opened the settings went while they were up: the menu's own first focus
        ui.Runtime.Destroy(grid[5].SceneObject);
        // The destroyed opener has to be out of the UI before the panel closes, so that there is
        // no button left to return to.
        ui.Host.Step();
        ui.Host.Press("Back");
        ui.Host.Step();
        Assert.False(outer.ActiveSelf);
        Assert.Same(grid[2], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void OneKeyForTwoControls_OnlyTheButtonItReachesFirstIsClicked()
    {
        // Esc is both "resume" on the pause panel and "pause" on the HUD under it
        using UiFixture ui = Menu();
        Button pause = ui.AddButton("Pause", "Choose", position: new Vector2(500, -300), size: new Vector2(80, 60), control: "Pause");
        pause.Argument = ButtonArgument.String;
        pause.StringArgument = "pause";
        Canvas panel = ui.AddCanvas("PausePanel", 30);
        ui.Runtime.CreateObject("Veil", panel.Transform).AddComponent<Image>().Size = Vector2.Zero;
        Button resume = ui.AddButton("Resume", canvas: panel, control: "Back");
        resume.Target = panel.SceneObject.AddComponent<Hider>();
        resume.Method = nameof(Hider.Hide);
        ui.Host.Step();

        // the resume operation hides the panel at once, uncovering the pause button in the same frame
        InputState input = ui.Runtime.Input;
        // Holds both controls in the same frame, as one key bound to two would, then lets go for a
        // frame so that the next call is a new press.
        void PressEsc()
        {
            input.SetHeld("Pause", true);
            input.SetHeld("Back", true);
            ui.Host.Step();
            input.SetHeld("Pause", false);
            input.SetHeld("Back", false);
            ui.Host.Step();
        }
        Settle(ui);
        PressEsc();

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Empty(ui.Controller.Calls);
        // No wait is needed: the panel is not modal, so the pause button stayed on screen beneath
        // it and its 0.2 s have already passed.
        PressEsc();
        Assert.Equal(["Choose(pause)"], ui.Controller.Calls);
    }
}

/// <summary>Hides its own object, as a panel's close control does.</summary>
public sealed class Hider : Behaviour
{
    /// <summary>
    /// Acts on the object it is attached to, so it has to sit on the very window or canvas that is
    /// to go.
    /// </summary>
    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>Shows another object, as a control that opens a panel does.</summary>
public sealed class Shower : Behaviour
{
    public SceneObject? Shown;

    /// <summary>
    /// Does nothing while Shown is unset.
    /// </summary>
    public void Show() => Shown?.SetActive(true);
}
