/*
 * Checks what `TouchInput` and the joystick report, frame by frame, for keys, taps and drags on
 * the fixture's canvas. Tests set input, step the host and read the probe's lists, whose length
 * equals the number of frames stepped since the fixture was built. Each `Press`, `Tap` or
 * `TapElement` steps one frame itself, so those calls add entries as well.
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
        using var t = new TouchFixture();
        // Two idle frames fill indices 0 and 1 with false, placing the press at index 2.
        t.Host.StepFrames(2);

        switch (how)
        {
            case PressBy.Key: t.Input.SetHeld("Laser", true); break;
            case PressBy.Tap: t.Input.TapPointer(TouchFixture.LaserCentre); break;
            // Position and held state are both set before the next step, so the pointer first goes
            // down already over the button.
            case PressBy.PointerHold: t.Input.PointerPosition = TouchFixture.LaserCentre; t.Input.PointerHeld = true; break;
        }
        t.Host.StepFrames(4);
        // All kinds of press share this release; for the ones that did not use the key or the
        // pointer hold, it changes nothing.
        t.Input.SetHeld("Laser", false);
        t.Input.PointerHeld = false;
        t.Host.StepFrames(2);

        // 2 idle + 4 pressed + 2 released frames make 8 entries. Just the first pressed frame is
        // true, although the key and pointer cases stay down for three more.
        Assert.Equal([false, false, true, false, false, false, false, false], t.Probe.Downs);
    }

    [Fact]
    public void HiddenButton_IsNeverDown_EvenWithItsKey()
    {
        using var t = new TouchFixture();
        t.Laser.SceneObject.SetActive(false);

        t.Host.Press("Laser");
        t.Host.Tap(TouchFixture.LaserCentre);

        Assert.DoesNotContain(true, t.Probe.Downs);
    }

    [Fact]
    public void ButtonUnderAPanel_IsNotPressedByItsKey()
    {
        using var t = new TouchFixture();
        var pause = t.Host.Runtime.CreateObject("PausePanel").AddComponent<Torvan.Engine.Canvas>();
        // The higher sort order puts this canvas over the hero canvas, whose YAML sets none. The
        // image inside it is what covers the laser button.
        pause.SortOrder = 5;
        t.Host.Runtime.CreateObject("Dim", pause.Transform).AddComponent<Torvan.Engine.Image>().Size = Vector2.Zero;
        t.Host.Step();

        // The key is used, not a tap, to show that covering a button blocks its keyboard control
        // as well as the pointer.
        t.Host.Press("Laser");

        Assert.DoesNotContain(true, t.Probe.Downs);
    }

    [Fact]
    public void SecondPress_IsDownAgain_InItsOwnFrame()
    {
        using var t = new TouchFixture();

        t.Host.Press("Laser");
        t.Host.Step();
        t.Host.TapElement("HeroCanvas/LaserButton");

        // One entry per call above. The idle middle frame separates the presses, and the second
        // arrives by pointer instead of key.
        Assert.Equal([true, false, true], t.Probe.Downs);
    }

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
        using var t = new TouchFixture();
        foreach (string c in held) t.Input.SetHeld(c, true);
        // Keys and axis add up to a direction no longer than 1: forward plus right gives 1/√2 =
        // 0.70711 on each axis, and forward plus a full axis stays at 1.
        t.Input.Move = new Vector2(axisX, axisY);

        t.Host.Step();

        // `Single` also checks that exactly one frame was recorded, so an extra step before this
        // point would fail the test.
        Vector2 move = t.Probe.Moves.Single();
        Assert.Equal(x, move.X, 4);
        Assert.Equal(y, move.Y, 4);
        Assert.Equal(move, t.Stick.Value);
    }

    [Fact]
    public void HiddenJoystick_GivesNoMovement_EvenWithKeysHeld()
    {
        using var t = new TouchFixture();
        t.Input.SetHeld("MoveForward", true);
        // This frame records (0, 1) with the stick visible, proving the key works before the stick
        // is hidden.
        t.Host.Step();
        t.Stick.SceneObject.SetActive(false);

        t.Host.Step();

        Assert.Equal([new Vector2(0, 1), Vector2.Zero], t.Probe.Moves);
        Assert.Equal(Vector2.Zero, t.Stick.Value);
    }

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]      // to the rim, right
    [InlineData(0f, -100f, 0f, 1f)]     // up the screen is forward
    [InlineData(300f, 0f, 1f, 0f)]      // beyond the rim: still full length
    [InlineData(50f, 50f, 0.5f, -0.5f)]
    [InlineData(5f, 0f, 0f, 0f)]        // inside the dead zone
    public void Joystick_DragFromItsCentre_GivesTheDirection(float dx, float dy, float x, float y)
    {
        using var t = new TouchFixture();
        t.Input.PointerPosition = TouchFixture.StickCentre;
        t.Input.PointerHeld = true;
        // The press has to land on the stick before the pointer moves, since a drag is taken up
        // where the pointer goes down.
        t.Host.Step();

        // The rim is 100 pixels from the centre, half the size of 200. Screen y grows downward
        // while the stick's y grows forward, so (50, 50) becomes (0.5, -0.5).
        t.Input.PointerPosition = TouchFixture.StickCentre + new Vector2(dx, dy);
        t.Host.Step();

        Assert.True(t.Stick.Dragging);
        Assert.Equal(x, t.Stick.Value.X, 4);
        Assert.Equal(y, t.Stick.Value.Y, 4);
        t.Input.PointerHeld = false;
        t.Host.Step();
        Assert.False(t.Stick.Dragging);
        Assert.Equal(Vector2.Zero, t.Stick.Value);
    }

    [Fact]
    public void DragStartedOffTheStick_DoesNotMoveIt()
    {
        using var t = new TouchFixture();
        t.Input.PointerPosition = new Vector2(640, 300);
        t.Input.PointerHeld = true;
        t.Host.Step();

        // The pointer is now 80 pixels right of the centre, well inside the stick, and would read
        // as 0.8 if entering while held counted as a grab.
        t.Input.PointerPosition = TouchFixture.StickCentre + new Vector2(80, 0);
        t.Host.Step();

        Assert.False(t.Stick.Dragging);
        Assert.Equal(Vector2.Zero, t.Stick.Value);
    }
}
