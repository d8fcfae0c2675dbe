using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// The controls page, played as a player plays it: reached from the settings of the menu and of the pause panel by
/// the keys or the pad alone, a slot chosen, the new key or pad button pressed, and the change holding at once — in
/// play, on the page, and after a relaunch; a key another action has is swapped or refused and the page says so; Esc
/// calls a wait off; each device goes back to its defaults on its own.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ControlsPageTests
{
    private const string Menu = "Settings/ControlsPanel/Window/Card";
    private const string Paused = "UI/ResumePanel/SettingsPanel/ControlsPanel/Window/Card";

    private static Vector2 Centre(Runtime runtime, Button b) => UiLayout.ScreenRect(b, runtime.Input.ScreenSize).Center;

    private static string PathOf(Button? b) => b?.SceneObject.Transform.Path ?? "(none)";

    /// <summary>A key or pad button pressed as a player presses it, a moment after the panel came up: a frame down, a frame up.</summary>
    private static void Press(GameFixture game, bool pad, Key key, PadButton button)
    {
        game.AdvanceSeconds(0.25f);
        if (pad) game.PressPad(button);
        else game.PressKey(key);
        game.Step();
    }

    private static void Confirm(GameFixture game, bool pad) => Press(game, pad, Key.Enter, PadButton.South);

    /// <summary>
    /// Moves the focus to <paramref name="target"/> with the arrow keys (or the d-pad), the way a player steers it: to
    /// its row first, then along the row, the other way when one leads nowhere.
    /// </summary>
    private static void FocusOn(GameFixture game, Button target, bool pad)
    {
        Runtime runtime = game.Runtime;
        game.AdvanceSeconds(0.25f);
        var trace = new List<string>();
        for (int i = 0; i < 24 && runtime.Ui.Focused != target; i++)
        {
            Button from = runtime.Ui.Focused ?? throw new InvalidOperationException("nothing holds the focus");
            trace.Add(PathOf(from).Split('/')[^1]);
            Vector2 d = Centre(runtime, target) - Centre(runtime, from);
            bool vertical = MathF.Abs(d.Y) > 4f;
            foreach (bool v in (ReadOnlySpan<bool>)[vertical, !vertical])
            {
                if (v ? MathF.Abs(d.Y) <= 4f : MathF.Abs(d.X) <= 4f) continue;
                (Key key, PadButton button) = v
                    ? (d.Y < 0 ? (Key.Up, PadButton.DpadUp) : (Key.Down, PadButton.DpadDown))
                    : (d.X < 0 ? (Key.Left, PadButton.DpadLeft) : (Key.Right, PadButton.DpadRight));
                Press(game, pad, key, button);
                if (runtime.Ui.Focused != from) break;
            }
        }
        Assert.True(runtime.Ui.Focused == target, $"the focus should be on {PathOf(target)}, is on {PathOf(runtime.Ui.Focused)} (it went {string.Join(" > ", trace)})");
    }

    /// <summary>From the settings window just opened to the controls page, by focus and confirm only.</summary>
    private static void OpenTheControlsPage(GameFixture game, Func<string, Button> button, string settingsCard, bool pad)
    {
        FocusOn(game, button(settingsCard + "/Tabs/Controls"), pad);
        Confirm(game, pad);
        FocusOn(game, button(settingsCard + "/Controls/Bindings"), pad);
        Confirm(game, pad);
    }

    [Fact]
    public void RebindingByKeyboard_InTheMenu_TheNewKeyPunches_AndHoldsAfterARelaunch()
    {
        using var dir = new TempDir();
        using (GameFixture s = GameFixture.FrontEnd(dir.Path).Open(SceneNames.MainMenu))
        {
            FocusOn(s, s.Button("UI/Home/Settings"), pad: false);
            Confirm(s, pad: false);
            Assert.True(s.Active("Settings/Window"));
            OpenTheControlsPage(s, s.Button, "Settings/Window/Card", pad: false);
            Assert.True(s.Active("Settings/ControlsPanel/Window"));

            FocusOn(s, s.Button(Menu + "/Groups/Fighting"), pad: false);
            Confirm(s, pad: false);
            FocusOn(s, s.Button(Menu + "/Rows/Row1/Slot2"), pad: false);
            Confirm(s, pad: false);
            Assert.Equal("Press a key…", s.Button(Menu + "/Rows/Row1/Slot2").Label);
            Press(s, pad: false, Key.F, PadButton.South);

            Assert.Equal("F", s.Button(Menu + "/Rows/Row1/Slot2").Label);
            Assert.Equal("Punch: F.", s.Text(Menu + "/Status"));
            // the page is still up: the answer pressed nothing on it
            Assert.True(s.Active("Settings/ControlsPanel/Window"));
            s.PressKey(Key.F);
            Assert.True(s.Runtime.Input.WasPressed(Controls.Punch));
            s.Step();
            s.PressKey(Key.J);
            Assert.True(s.Runtime.Input.WasPressed(Controls.Punch));
        }

        using GameFixture again = GameFixture.FrontEnd(dir.Path).Open(SceneNames.MainMenu);
        Assert.Equal(InputBinding.Of(Key.F), again.Runtime.Actions.Get(Controls.Punch, InputDevice.Keyboard, 1));
        again.Click("UI/TopBar/Settings");
        again.Click("Settings/Window/Card/Tabs/Controls");
        again.Click("Settings/Window/Card/Controls/Bindings");
        again.Click(Menu + "/Groups/Fighting");
        Assert.Equal("F", again.Button(Menu + "/Rows/Row1/Slot2").Label);
    }

    [Fact]
    public void RebindingByPad_InThePausePanel_TheNewButtonPunchesInPlay()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        play.WaitUntil("the hero's controls", () => play.Active("UI/HeroCanvas"), 5f);
        Button ButtonAt(string path) => play.Get(path).GetComponent<Button>()!;
        TouchButton punch = play.Get("UI/HeroCanvas/Punch").GetComponent<TouchButton>()!;

        Press(play, pad: true, Key.Escape, PadButton.Start);
        Assert.True(play.Active("UI/ResumePanel"));
        FocusOn(play, ButtonAt("UI/ResumePanel/Settings"), pad: true);
        Confirm(play, pad: true);
        OpenTheControlsPage(play, ButtonAt, "UI/ResumePanel/SettingsPanel/Window/Card", pad: true);
        FocusOn(play, ButtonAt(Paused + "/Gamepad"), pad: true);
        Confirm(play, pad: true);
        FocusOn(play, ButtonAt(Paused + "/Groups/Fighting"), pad: true);
        Confirm(play, pad: true);
        FocusOn(play, ButtonAt(Paused + "/Rows/Row1/Slot1"), pad: true);
        Confirm(play, pad: true);
        Assert.Equal("Press a button…", ButtonAt(Paused + "/Rows/Row1/Slot1").Label);
        Press(play, pad: true, Key.Enter, PadButton.LeftShoulder);
        Assert.Equal("LB", ButtonAt(Paused + "/Rows/Row1/Slot1").Label);

        // B closes the page, the settings and the pause panel, one at a time
        for (int i = 0; i < 3; i++) Press(play, pad: true, Key.Escape, PadButton.East);
        Assert.False(play.Active("UI/ResumePanel"));

        play.PressPad(PadButton.LeftShoulder);
        Assert.True(punch.WasPressedThisFrame, "LB should punch now");
        play.Step();
        play.PressPad(PadButton.West);
        Assert.False(punch.WasPressedThisFrame, "X punches no more");
    }

    /// <summary>The menu's controls page open on a group of actions, reached with the pointer.</summary>
    private static GameFixture PageOn(string group, string? dataDirectory = null)
    {
        GameFixture s = GameFixture.FrontEnd(dataDirectory).Open(SceneNames.MainMenu);
        s.Click("UI/TopBar/Settings");
        s.Click("Settings/Window/Card/Tabs/Controls");
        s.Click("Settings/Window/Card/Controls/Bindings");
        s.Click($"{Menu}/Groups/{group}");
        return s;
    }

    private static string Row(GameFixture s, int row) =>
        $"{s.Text($"{Menu}/Rows/Row{row}/Label")}: {s.Button($"{Menu}/Rows/Row{row}/Slot1").Label} {s.Button($"{Menu}/Rows/Row{row}/Slot2").Label}";

    public static TheoryData<string, int, int, Key, string, int, string, string> Changes => new()
    {
        // group, row, slot chosen, key pressed → what the page says, a row to look at, that row after, the chosen row after
        { "Fighting", 1, 1, Key.K, "Punch: K. Kick had it and takes J instead.", 2, "Kick: J —", "Punch: K —" },
        // the car key is live on foot and in the car: both that had W give it up
        { "Moving", 5, 2, Key.W, "Car and back: W. Forward and Gas had it and gave it up.", 1, "Forward: — ↑", "Car and back: C W" },
        // the menu's Enter is Confirm's only key, and the full-screen key is live in menus too: refused, nothing moves
        { "Moving", 7, 2, Key.Enter, "Enter is the only one Confirm has: Full screen keeps what it had.", 5, "Car and back: C —", "Full screen: F11 —" },
        // the car's gas may share the walking key: another context
        { "Driving", 1, 2, Key.Q, "Gas: Q.", 2, "Brake and reverse: S ↓", "Gas: W Q" },
        { "Fighting", 6, 1, Key.E, "Laser keeps E.", 1, "Punch: J —", "Laser: E —" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeyPressedForASlot_IsBoundSwappedOrRefused_AndThePageSaysWhich(
        string group, int row, int slot, Key key, string said, int other, string otherAfter, string chosenAfter)
    {
        using GameFixture s = PageOn(group);
        s.Click($"{Menu}/Rows/Row{row}/Slot{slot}");
        s.PressKey(key);
        s.Step();

        Assert.Equal(said, s.Text($"{Menu}/Status"));
        Assert.Equal(otherAfter, Row(s, other));
        Assert.Equal(chosenAfter, Row(s, row));
    }

    [Fact]
    public void Escape_WhileASlotWaits_CallsItOff_AndThePageStaysUp()
    {
        using GameFixture s = PageOn("Fighting");
        s.Click($"{Menu}/Rows/Row2/Slot1");
        s.PressKey(Key.Escape);
        s.Step();

        Assert.Equal("Nothing changed.", s.Text($"{Menu}/Status"));
        Assert.Equal("Kick: K —", Row(s, 2));
        Assert.True(s.Active("Settings/ControlsPanel/Window"));
        // the next Esc is the page's way back
        s.AdvanceSeconds(0.25f);
        s.PressKey(Key.Escape);
        s.Step();
        Assert.False(s.Active("Settings/ControlsPanel/Window"));
        Assert.True(s.Active("Settings/Window"));
    }

    [Fact]
    public void SlotLeftWaiting_GivesUpAfterAFewSeconds_AndTakesNoLaterKey()
    {
        using GameFixture s = PageOn("Fighting");
        s.Click($"{Menu}/Rows/Row2/Slot1");
        s.AdvanceSeconds(5.5f);
        Assert.Equal("Press a key…", s.Button($"{Menu}/Rows/Row2/Slot1").Label);
        s.AdvanceSeconds(1f);
        Assert.Equal("Nothing changed: no key came.", s.Text($"{Menu}/Status"));
        s.PressKey(Key.Q);
        s.Step();
        Assert.Equal("Kick: K —", Row(s, 2));
    }

    [Fact]
    public void ResetToDefaults_OnTheKeyboardsTab_LeavesThePadsBindings()
    {
        using GameFixture s = PageOn("Fighting");
        s.Click($"{Menu}/Rows/Row1/Slot1");
        s.PressKey(Key.F);
        s.Click($"{Menu}/Gamepad");
        s.Click($"{Menu}/Rows/Row1/Slot1");
        s.PressPad(PadButton.LeftShoulder);
        s.Step();
        s.Click($"{Menu}/Keyboard");

        s.Click($"{Menu}/Reset");

        Assert.Equal("Every key is back to its default.", s.Text($"{Menu}/Status"));
        Assert.Equal("Punch: J —", Row(s, 1));
        Assert.Equal(InputBinding.Of(PadButton.LeftShoulder), s.Runtime.Actions.Get(Controls.Punch, InputDevice.Gamepad, 0));
        s.Click($"{Menu}/Gamepad");
        Assert.Equal("Punch: LB —", Row(s, 1));
    }
}
