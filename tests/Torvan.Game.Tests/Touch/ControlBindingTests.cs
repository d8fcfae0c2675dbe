/*
 * Pins the default key map by reading the static `Controls.Bindings` table directly, with no host
 * or frames involved. One test looks up each listed control by name, the other goes the opposite
 * way, from a key to its controls.
 */
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

public sealed class ControlBindingTests
{
    [Theory]
    [InlineData("MoveForward", new[] { Key.W, Key.Up })]
    [InlineData("MoveBack", new[] { Key.S, Key.Down })]
    [InlineData("MoveLeft", new[] { Key.A, Key.Left })]
    [InlineData("MoveRight", new[] { Key.D, Key.Right })]
    [InlineData("Punch", new[] { Key.J })]
    [InlineData("Kick", new[] { Key.K })]
    [InlineData("HeavyPunch", new[] { Key.U })]
    [InlineData("Smash", new[] { Key.L })]
    [InlineData("Shoot", new[] { Key.Space })]
    [InlineData("Laser", new[] { Key.E })]
    [InlineData("Car", new[] { Key.C })]
    [InlineData("Pause", new[] { Key.Escape })]
    [InlineData("Submit", new[] { Key.Enter })]
    public void Control_IsHeldByItsKeys(string control, Key[] keys)
    {
        ControlBinding binding = Assert.Single(Controls.Bindings, b => b.Control == control);
        // The comparison is ordered, so swapping `Key.W` and `Key.Up` in a binding fails as surely
        // as dropping one.
        Assert.Equal(keys, binding.Keys);
    }

    [Fact]
    public void Escape_IsPauseInPlayAndBackInMenus()
    {
        // Sequence order counts too: the Pause binding has to come before Back in the table.
        Assert.Equal(["Pause", "Back"], Controls.Bindings.Where(b => b.Keys.Contains(Key.Escape)).Select(b => b.Control));
    }
}
