/*
 * Checks what the joystick and the touch button paint in given input states. Each test opens the
 * ControlRig scene, holds controls and steps a frame so that the controls take up the input, then
 * Paint collects the UI primitives for inspection. Circles are picked by their place in the paint
 * order, so the tests depend on the order of the scene's elements and of the shapes each one
 * draws.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>How the on-screen controls look as they are used: what the window draws of them.</summary>
public sealed class TouchDrawingTests
{
    private static readonly Vector2 Window = new(1280, 720);

    private static UiPrimitive[] Paint(GameFixture f)
    {
        UiPainter painter = FixedWidthText.Painter();
        f.Runtime.Ui.Paint(painter, Window);
        return painter.Primitives.ToArray();
    }

    /// <summary>
    /// Screen y grows downwards, so MoveForward lifts the knob by -58. On a diagonal the 58 is
    /// split by direction: 58 × 0.7071 = 41.01 on each axis.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0f, 0f)]
    [InlineData(new[] { Controls.MoveRight }, 58f, 0f)]
    [InlineData(new[] { Controls.MoveForward }, 0f, -58f)]
    [InlineData(new[] { Controls.MoveBack, Controls.MoveLeft }, -41.01f, 41.01f)]
    public void Joystick_KnobIsDrawnWhereTheStickPoints_UpToItsRim(string[] held, float dx, float dy)
    {
        using var f = ControlRig.Open();
        foreach (string control in held) f.Runtime.Input.SetHeld(control, true);
        f.Step();

        UiPrimitive[] painted = Paint(f);

        // the stick is 200 across: a knob 0.42 of it, its centre at most 100 - 42 from the stick's
        Vector2 centre = f.Stick.ScreenRect(Window).Center;
        // The knob is the second circle painted; another circle drawn ahead of it would shift this
        // index.
        UiPrimitive knob = painted.Where(p => p.Kind == UiPrimitiveKind.Circle).ElementAt(1);
        Assert.Equal(42f, knob.Radius, 3);
        Assert.Equal(centre.X + dx, knob.A.X, 1);
        Assert.Equal(centre.Y + dy, knob.A.Y, 1);
    }

    [Fact]
    public void TouchButton_HeldByItsKey_IsDrawnBrighterAndALittleSmaller()
    {
        using var f = ControlRig.Open();
        // The laser button follows the joystick in the scene, so its circle is the last one. The
        // centre check below confirms the pick.
        UiPrimitive up = Paint(f).Last(p => p.Kind == UiPrimitiveKind.Circle);

        f.Runtime.Input.SetHeld(Controls.Laser, true);
        f.Step();
        UiPrimitive held = Paint(f).Last(p => p.Kind == UiPrimitiveKind.Circle);

        Assert.Equal(f.Laser.ScreenRect(Window).Center, held.A);
        Assert.Equal(up.Radius * 0.94f, held.Radius, 3);
        Assert.True(held.Color.R > up.Color.R && held.Color.A == up.Color.A, "a held button lights up");
    }
}
