/*
 * Pins the default input bindings of the game. One table-driven test compares named entries of
 * Controls.Actions with their expected keys and pad buttons, one checks which actions answer to
 * Escape, and one registers the actions in a fresh ActionMap and compares them pairwise for
 * clashes. No scene is loaded, so a failure here points at the definitions themselves.
 */
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>The game's default keys and pad buttons, as the README's controls table promises them.</summary>
public sealed class ControlBindingTests
{
    /// <summary>
    /// Order inside an array counts, because the lists are compared element by element: Accelerate
    /// must list RightTrigger before DpadUp. The empty array for Fullscreen demands that it has no
    /// pad button.
    /// </summary>
    [Theory]
    [InlineData("MoveForward", new[] { Key.W, Key.Up }, new[] { PadButton.DpadUp })]
    [InlineData("MoveBack", new[] { Key.S, Key.Down }, new[] { PadButton.DpadDown })]
    [InlineData("MoveLeft", new[] { Key.A, Key.Left }, new[] { PadButton.DpadLeft })]
    [InlineData("MoveRight", new[] { Key.D, Key.Right }, new[] { PadButton.DpadRight })]
    [InlineData("Punch", new[] { Key.J }, new[] { PadButton.West })]
    [InlineData("Kick", new[] { Key.K }, new[] { PadButton.South })]
    [InlineData("HeavyPunch", new[] { Key.U }, new[] { PadButton.North })]
    [InlineData("Smash", new[] { Key.L }, new[] { PadButton.East })]
    [InlineData("Shoot", new[] { Key.Space }, new[] { PadButton.RightTrigger })]
    [InlineData("Laser", new[] { Key.E }, new[] { PadButton.LeftTrigger })]
    [InlineData("Car", new[] { Key.C }, new[] { PadButton.RightShoulder })]
    [InlineData("Accelerate", new[] { Key.W, Key.Up }, new[] { PadButton.RightTrigger, PadButton.DpadUp })]
    [InlineData("Brake", new[] { Key.S, Key.Down }, new[] { PadButton.LeftTrigger, PadButton.DpadDown })]
    [InlineData("SteerLeft", new[] { Key.A, Key.Left }, new[] { PadButton.DpadLeft })]
    [InlineData("Handbrake", new[] { Key.Space }, new[] { PadButton.South })]
    [InlineData("Pause", new[] { Key.Escape }, new[] { PadButton.Start })]
    [InlineData("Submit", new[] { Key.Enter }, new[] { PadButton.South })]
    [InlineData("Back", new[] { Key.Escape, Key.Backspace }, new[] { PadButton.East })]
    [InlineData("Skip", new[] { Key.Enter }, new[] { PadButton.South })]
    [InlineData("MenuUp", new[] { Key.Up, Key.W }, new[] { PadButton.DpadUp })]
    [InlineData("Fullscreen", new[] { Key.F11 }, new PadButton[0])]
    public void Action_IsBoundToItsDefaults(string action, Key[] keys, PadButton[] buttons)
    {
        // Single fails both when no action has this name and when two have it.
        InputAction a = Assert.Single(Controls.Actions, x => x.Name == action);
        Assert.Equal(keys, a.DefaultKeys);
        Assert.Equal(buttons, a.DefaultButtons);
    }

    [Fact]
    public void Escape_IsPauseInPlayAndBackInMenus()
    {
        // The names are expected in the order of Controls.Actions, so swapping the two there fails
        // this test, as does a third action on Escape.
        Assert.Equal(["Pause", "Back"], Controls.Actions.Where(a => a.DefaultKeys.Contains(Key.Escape)).Select(a => a.Name));
    }

    [Fact]
    public void NoTwoActionsOfOneContext_ShareADefault()
    {
        var map = new ActionMap();
        Controls.Register(map);
        foreach (InputAction a in map.Actions)
            foreach (InputAction b in map.Actions)
            {
                // An action would share its whole list with itself, so that pair is skipped.
                // Sharing across contexts is allowed: Shoot and Handbrake both default to Space,
                // which passes only while SharesContextWith is false for them.
                if (a == b || !a.SharesContextWith(b)) continue;
                Assert.Empty(a.DefaultKeys.Intersect(b.DefaultKeys));
                Assert.Empty(a.DefaultButtons.Intersect(b.DefaultButtons));
            }
    }
}
