namespace Torvan.Engine.Tests;

/// <summary>
/// The action map: keys and pad buttons a host writes turned into the controls bound to them, rebinding with its
/// swaps and refusals, the reset of one device, the wait for a new key, and bindings read back from a file.
/// </summary>
public class ActionMapTests
{
    // a small game: two on foot, two in the car sharing their keys, a menu pair that must stay reachable, and one everywhere
    private static readonly InputAction[] Actions =
    [
        new("Jab", "Jab", ["Foot"], [Key.J], [PadButton.West]),
        new("Kick", "Kick", ["Foot"], [Key.K, Key.L], [PadButton.South]),
        new("Gas", "Gas", ["Car"], [Key.J], [PadButton.RightTrigger]),
        new("Horn", "Horn", ["Car"], [Key.H], [PadButton.North]),
        new("Confirm", "Confirm", ["Menu"], [Key.Enter], [PadButton.South]) { Required = true },
        new("Close", "Close", ["Menu"], [Key.Escape], [PadButton.East]) { Required = true },
        new("Screen", "Full screen", [], [Key.F11], []),
    ];

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        foreach (InputAction a in Actions) host.Runtime.Actions.Register(a);
        return host;
    }

    private static string Keys(ActionMap map, string action, InputDevice device = InputDevice.Keyboard) =>
        string.Join(",", Enumerable.Range(0, ActionMap.SlotsPerDevice).Select(s => map.Get(action, device, s)?.Name ?? "-"));

    #region Keys into controls

    [Fact]
    public void HeldKey_HoldsEveryActionBoundToIt_InEveryContext_AndTheEdgesComeOnce()
    {
        using HeadlessHost host = Host();
        InputState input = host.Runtime.Input;
        input.SetKeyHeld(Key.J, true);
        host.Step();
        Assert.True(input.IsHeld("Jab") && input.IsHeld("Gas"));
        Assert.True(input.WasPressed("Jab") && input.WasPressed("Gas"));
        host.Step();
        Assert.True(input.IsHeld("Jab"));
        Assert.False(input.WasPressed("Jab"));
        input.SetKeyHeld(Key.J, false);
        host.Step();
        Assert.False(input.IsHeld("Jab"));
        Assert.True(input.WasReleased("Jab"));
    }

    [Fact]
    public void KeyOrButtonTappedBetweenFrames_PressesAndReleasesInOneFrame()
    {
        using HeadlessHost host = Host();
        InputState input = host.Runtime.Input;
        input.TapKey(Key.L);
        input.TapPad(PadButton.North);
        host.Step();
        Assert.True(input.WasPressed("Kick") && input.WasReleased("Kick") && !input.IsHeld("Kick"));
        Assert.True(input.WasPressed("Horn"));
        host.Step();
        Assert.False(input.WasPressed("Kick") || input.WasPressed("Horn"));
    }

    [Fact]
    public void HostHeldControl_AndKeyOfTheSameControl_LetGoOnlyWhenBothAre()
    {
        using HeadlessHost host = Host();
        InputState input = host.Runtime.Input;
        input.SetHeld("Jab", true);
        input.SetKeyHeld(Key.J, true);
        host.Step();
        input.SetKeyHeld(Key.J, false);
        host.Step();
        Assert.True(input.IsHeld("Jab"));
        Assert.False(input.WasReleased("Jab"));
        input.SetHeld("Jab", false);
        host.Step();
        Assert.True(input.WasReleased("Jab"));
    }

    [Fact]
    public void KeysTakenByAnotherLayer_HoldNothing_UntilLetGoAndPressedAgain()
    {
        using HeadlessHost host = Host();
        InputState input = host.Runtime.Input;
        input.SetKeyHeld(Key.J, true);
        input.TakeHeldKeysAndButtons();
        host.StepFrames(3);
        Assert.False(input.IsHeld("Jab"));
        input.SetKeyHeld(Key.J, false);
        host.Step();
        input.SetKeyHeld(Key.J, true);
        host.Step();
        Assert.True(input.WasPressed("Jab"));
    }

    [Fact]
    public void Rebound_TheNewKeyPressesTheControl_TheOldOneNoLonger()
    {
        using HeadlessHost host = Host();
        InputState input = host.Runtime.Input;
        host.Runtime.Actions.Bind("Jab", InputDevice.Keyboard, 0, InputBinding.Of(Key.F));
        host.PressKey(Key.J);
        Assert.False(input.WasPressed("Jab"));
        Assert.True(input.WasPressed("Gas"));
        host.PressKey(Key.F);
        Assert.True(input.WasPressed("Jab"));
    }

    #endregion

    #region Rebinding

    public static TheoryData<string, int, Key, BindOutcome, string, string> Rebindings => new()
    {
        // action, slot, new key → outcome, the action's keys after, the other action's keys after ("Other=K,L")
        { "Jab", 0, Key.F, BindOutcome.Bound, "F,-", "Kick=K,L" },
        // Kick had K in its first slot: it takes Jab's J there
        { "Jab", 0, Key.K, BindOutcome.Swapped, "K,-", "Kick=J,L" },
        // the horn lives in the car: K stays Kick's too, nothing is doubled within a context
        { "Horn", 0, Key.K, BindOutcome.Bound, "K,-", "Kick=K,L" },
        // and Gas, in the car with it, gives up J for the horn's H
        { "Horn", 0, Key.J, BindOutcome.Swapped, "J,-", "Gas=H,-" },
        // Kick's own second key: the two slots change places
        { "Kick", 0, Key.L, BindOutcome.Bound, "L,K", "Jab=J,-" },
        { "Kick", 1, Key.L, BindOutcome.Unchanged, "K,L", "Jab=J,-" },
        // an empty slot that would take Close's only key: refused, Close keeps Esc
        { "Confirm", 1, Key.Escape, BindOutcome.Refused, "Enter,-", "Close=Escape,-" },
        // a slot with a key gives Close its Enter in exchange
        { "Confirm", 0, Key.Escape, BindOutcome.Swapped, "Escape,-", "Close=Enter,-" },
        // an action live everywhere shares a context with all: F11 moves to the car's horn, Horn's H goes to Screen
        { "Horn", 0, Key.F11, BindOutcome.Swapped, "F11,-", "Screen=H,-" },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void Bind_GivesTheKey_SwappingOrRefusingWithinAContext_NeverDoubling(string action, int slot, Key key, BindOutcome outcome, string after, string other)
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        int version = map.Version;

        BindResult result = map.Bind(action, InputDevice.Keyboard, slot, InputBinding.Of(key));

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(after, Keys(map, action));
        string[] o = other.Split('=');
        Assert.Equal(o[1], Keys(map, o[0]));
        Assert.Equal(outcome is BindOutcome.Refused or BindOutcome.Unchanged, map.Version == version);
        // whatever happened, no two actions of a shared context hold one key
        foreach (InputAction a in map.Actions)
            foreach (InputAction b in map.Actions)
                for (int s = 0; s < ActionMap.SlotsPerDevice; s++)
                    for (int t = 0; t < ActionMap.SlotsPerDevice; t++)
                        if (a != b && a.SharesContextWith(b) && map.Get(a.Name, InputDevice.Keyboard, s) is { } k)
                            Assert.NotEqual(k, map.Get(b.Name, InputDevice.Keyboard, t));
    }

    [Fact]
    public void Swap_WhoseOldKeyWouldClashInTheHoldersContext_LeavesTheHolderWithoutIt()
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        // Horn takes F11 from Screen, which gets H. Then Jab takes H from Screen: Jab's J cannot go to Screen, which is
        // live in the car too, where Gas has J

        map.Bind("Horn", InputDevice.Keyboard, 0, InputBinding.Of(Key.F11));
        BindResult result = map.Bind("Jab", InputDevice.Keyboard, 0, InputBinding.Of(Key.H));

        Assert.Equal(BindOutcome.Swapped, result.Outcome);
        Assert.Equal(["Screen"], result.Others);
        Assert.Equal("J,-", Keys(map, "Gas"));
        Assert.Equal("-,-", Keys(map, "Screen"));
    }

    [Fact]
    public void ResetToDefaults_OfOneDevice_LeavesTheOtherAsItWas()
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        map.Bind("Jab", InputDevice.Keyboard, 0, InputBinding.Of(Key.K));
        map.Bind("Jab", InputDevice.Gamepad, 0, InputBinding.Of(PadButton.LeftShoulder));

        map.ResetToDefaults(InputDevice.Keyboard);

        Assert.Equal("J,-", Keys(map, "Jab"));
        Assert.Equal("K,L", Keys(map, "Kick"));
        Assert.Equal("LeftShoulder,-", Keys(map, "Jab", InputDevice.Gamepad));
        Assert.True(map.IsDefault("Jab", InputDevice.Keyboard));
        Assert.False(map.IsDefault("Jab", InputDevice.Gamepad));
    }

    #endregion

    #region Waiting for a new key

    [Fact]
    public void Listening_TheNextKeyGoesToTheSlot_NotToAControl_AndPressesNothingUntilLetGo()
    {
        using HeadlessHost host = Host();
        InputState input = host.Runtime.Input;
        ActionMap map = host.Runtime.Actions;
        // the key that chose the slot is still down as the wait starts: it does not answer
        input.SetKeyHeld(Key.Enter, true);
        host.Step();
        map.Listen("Jab", InputDevice.Keyboard, 0, input);
        host.StepFrames(2);
        Assert.NotNull(map.Listening);
        input.SetKeyHeld(Key.Enter, false);
        host.Step();

        input.SetKeyHeld(Key.H, true);
        host.Step();

        Assert.Null(map.Listening);
        Assert.Equal(BindOutcome.Bound, map.LastResult!.Outcome);
        Assert.Equal("H,-", Keys(map, "Jab"));
        // H is the horn's too, in the car: neither fires while it is the answer
        Assert.False(input.WasPressed("Jab") || input.WasPressed("Horn"));
        host.StepFrames(2);
        Assert.False(input.IsHeld("Jab"));
        input.SetKeyHeld(Key.H, false);
        host.Step();
        host.PressKey(Key.H);
        Assert.True(input.WasPressed("Jab"));
    }

    [Fact]
    public void Listening_Escape_CallsItOff_AndClosesNothing()
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        map.Listen("Kick", InputDevice.Keyboard, 1, host.Runtime.Input);
        host.PressKey(Key.Escape);
        Assert.False(host.Runtime.Input.WasPressed("Close"));
        Assert.Null(map.Listening);
        Assert.Equal(BindOutcome.Cancelled, map.LastResult!.Outcome);
        Assert.Equal("K,L", Keys(map, "Kick"));
    }

    [Fact]
    public void ListeningForThePad_KeysOtherThanEscapeAreIgnored_AndThePadButtonIsTaken()
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        map.Listen("Horn", InputDevice.Gamepad, 0, host.Runtime.Input);
        host.PressKey(Key.Q);
        Assert.NotNull(map.Listening);
        host.PressPad(PadButton.West);
        Assert.Null(map.Listening);
        Assert.Equal(BindOutcome.Bound, map.LastResult!.Outcome);
        Assert.Equal("West,-", Keys(map, "Horn", InputDevice.Gamepad));
        // the jab's pad button in another context: kept
        Assert.Equal("West,-", Keys(map, "Jab", InputDevice.Gamepad));
    }

    #endregion

    #region Read back from a file

    [Fact]
    public void Restore_AKeyGivenTwiceInOneContext_TheFirstKeepsIt_AndADefaultGivesUpWhatARestoredOneHolds()
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        List<string> problems = map.Restore(
        [
            ("Jab", InputDevice.Keyboard, [InputBinding.Of(Key.K), null]),
            ("Horn", InputDevice.Keyboard, [InputBinding.Of(Key.G), null]),
            ("Gas", InputDevice.Keyboard, [InputBinding.Of(Key.G), InputBinding.Of(Key.Up)]),
        ]);

        Assert.Equal("K,-", Keys(map, "Jab"));
        Assert.Equal("G,-", Keys(map, "Horn"));
        Assert.Equal("-,Up", Keys(map, "Gas"));
        // Kick was left at its defaults: K went to Jab, L stays
        Assert.Equal("-,L", Keys(map, "Kick"));
        Assert.Contains(problems, p => p.Contains("Gas", StringComparison.Ordinal) && p.Contains("Horn has it already", StringComparison.Ordinal));
    }

    [Fact]
    public void Restore_ThatWouldTakeARequiredActionsOnlyKey_LosesThatKey()
    {
        using HeadlessHost host = Host();
        ActionMap map = host.Runtime.Actions;
        List<string> problems = map.Restore([("Confirm", InputDevice.Keyboard, [InputBinding.Of(Key.Escape), InputBinding.Of(Key.Enter)])]);

        Assert.Equal("-,Enter", Keys(map, "Confirm"));
        Assert.Equal("Escape,-", Keys(map, "Close"));
        Assert.Single(problems);
    }

    #endregion
}
