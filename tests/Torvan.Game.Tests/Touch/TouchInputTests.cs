/*
 * Tests how the touch button and the joystick turn keys, stick axis and pointer into what
 * TouchInput reports. Each test opens the ControlRig scene, whose probe asks TouchInput once per
 * frame and keeps the answers. Its lists start empty, so the expected sequences hold one entry for
 * each frame the test steps, including those stepped inside Press, Tap and TapElement.
 */
using System.Numerics;

namespace Torvan.Game.Tests.Touch;

public sealed class TouchInputTests
{
    public enum PressBy { Key, Tap, PointerHold }

    [Theory]
    [InlineData(PressBy.Key)]
    [InlineData(PressBy.Tap)]
    [InlineData(PressBy.PointerHold)]
    public void GetButtonDown_IsTrueOnlyInTheFrameOfThePress(PressBy how)
    {
        using var t = ControlRig.Open();
        // Two idle frames come first, so the press is expected at index 2 of the recorded list.
        t.StepFrames(2);

        switch (how)
        {
            case PressBy.Key: t.Runtime.Input.SetHeld("Laser", true); break;
            case PressBy.Tap: t.Runtime.Input.TapPointer(ControlRig.LaserCentre); break;
            case PressBy.PointerHold: t.Runtime.Input.PointerPosition = ControlRig.LaserCentre; t.Runtime.Input.PointerHeld = true; break;
        }
        // The key or pointer stays down for these four frames and only the first may report a
        // press. With the two frames before and the two after, that makes the eight expected
        // entries.
        t.StepFrames(4);
        t.Runtime.Input.SetHeld("Laser", false);
        t.Runtime.Input.PointerHeld = false;
        t.StepFrames(2);

        Assert.Equal([false, false, true, false, false, false, false, false], t.Probe.Downs);
    }

    [Fact]
    public void HiddenButton_IsNeverDown_EvenWithItsKey()
    {
        using var t = ControlRig.Open();
        t.Laser.SceneObject.SetActive(false);

        t.Press("Laser");
        t.Tap(ControlRig.LaserCentre);

        Assert.DoesNotContain(true, t.Probe.Downs);
    }

    [Fact]
    public void ButtonUnderAPanel_IsNotPressedByItsKey()
    {
        using var t = ControlRig.Open();
        var pause = t.Runtime.CreateObject("PausePanel").AddComponent<Torvan.Engine.Canvas>();
        // The higher sort order puts the panel's canvas above the one that holds the button.
        pause.SortOrder = 5;
        t.Runtime.CreateObject("Dim", pause.Transform).AddComponent<Torvan.Engine.Image>().Size = Vector2.Zero;
        // The panel gets a frame of its own before the key is pressed, so that it is already in
        // place by then.
        t.Step();

        t.Press("Laser");

        Assert.DoesNotContain(true, t.Probe.Downs);
    }

    [Fact]
    public void SecondPress_IsDownAgain_InItsOwnFrame()
    {
        using var t = ControlRig.Open();

        t.Press("Laser");
        // A frame with the key up separates the two presses and accounts for the false in the
        // middle.
        t.Step();
        t.TapElement("HeroCanvas/LaserButton");

        Assert.Equal([true, false, true], t.Probe.Downs);
    }

    /// <summary>
    /// Two keys at right angles give a vector of length 1, hence 0.70711 on each axis, and opposite
    /// keys cancel. MoveForward together with a full stick stays at 1 instead of adding up to 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "MoveForward" }, 0f, 0f, 0f, 1f)]
    [InlineData(new[] { "MoveBack" }, 0f, 0f, 0f, -1f)]
    [InlineData(new[] { "MoveRight" }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { "MoveLeft" }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { "MoveForward", "MoveRight" }, 0f, 0f, 0.70711f, 0.70711f)]
    [InlineData(new[] { "MoveForward", "MoveBack" }, 0f, 0f, 0f, 0f)]
    [InlineData(new string[0], 0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(new[] { "MoveForward" }, 0f, 1f, 0f, 1f)]
    public void Joystick_FollowsKeysAndTheStickAxis(string[] held, float axisX, float axisY, float x, float y)
    {
        using var t = ControlRig.Open();
        foreach (string c in held) t.Runtime.Input.SetHeld(c, true);
        t.Runtime.Input.Move = new Vector2(axisX, axisY);

        t.Step();

        // Exactly one frame was stepped since the rig opened, so Single also checks that the probe
        // ran once.
        Vector2 move = t.Probe.Moves.Single();
        Assert.Equal(x, move.X, 4);
        Assert.Equal(y, move.Y, 4);
        Assert.Equal(move, t.Stick.Value);
    }

    [Fact]
    public void HiddenJoystick_GivesNoMovement_EvenWithKeysHeld()
    {
        using var t = ControlRig.Open();
        t.Runtime.Input.SetHeld("MoveForward", true);
        t.Step();
        // The key is still held, so the zero in the second frame can come only from hiding the
        // stick.
        t.Stick.SceneObject.SetActive(false);

        t.Step();

        Assert.Equal([new Vector2(0, 1), Vector2.Zero], t.Probe.Moves);
        Assert.Equal(Vector2.Zero, t.Stick.Value);
    }

    /// <summary>
    /// Offsets are divided by the stick's radius of 100 and y is flipped, so (50, 50) gives (0.5,
    /// -0.5). Its length of about 0.71 is under 1 and is not shortened.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]      // to the rim, right
    [InlineData(0f, -100f, 0f, 1f)]     // up the screen is forward
    [InlineData(300f, 0f, 1f, 0f)]      // beyond the rim: still full length
    [InlineData(50f, 50f, 0.5f, -0.5f)]
    [InlineData(5f, 0f, 0f, 0f)]        // inside the dead zone
    public void Joystick_DragFromItsCentre_GivesTheDirection(float dx, float dy, float x, float y)
    {
        using var t = ControlRig.Open();
        // The press must land on the stick first; the drag is the move made in the following
        // frame.
        t.Runtime.Input.PointerPosition = ControlRig.StickCentre;
        t.Runtime.Input.PointerHeld = true;
        t.Step();

        t.Runtime.Input.PointerPosition = ControlRig.StickCentre + new Vector2(dx, dy);
        t.Step();

        Assert.True(t.Stick.Dragging);
        Assert.Equal(x, t.Stick.Value.X, 4);
        Assert.Equal(y, t.Stick.Value.Y, 4);
        t.Runtime.Input.PointerHeld = false;
        t.Step();
        Assert.False(t.Stick.Dragging);
        Assert.Equal(Vector2.Zero, t.Stick.Value);
    }

    [Fact]
    public void DragStartedOffTheStick_DoesNotMoveIt()
    {
        using var t = ControlRig.Open();
        // This point lies outside the stick's rectangle, so the press does not take hold of it.
        t.Runtime.Input.PointerPosition = new Vector2(640, 300);
        t.Runtime.Input.PointerHeld = true;
        t.Step();

        // The pointer is now over the stick but has been down all along, so there is no new press.
        // A real drag to this point would give 0.8.
        t.Runtime.Input.PointerPosition = ControlRig.StickCentre + new Vector2(80, 0);
        t.Step();

        Assert.False(t.Stick.Dragging);
        Assert.Equal(Vector2.Zero, t.Stick.Value);
    }
}
