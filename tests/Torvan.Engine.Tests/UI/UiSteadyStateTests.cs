/*
 * Guards the UI against allocating memory in frames where input changes but the scene does not. It
 * builds a row of buttons, runs some frames to settle, then measures 200 frames of pointer, press
 * and control changes, with and without keyboard focus.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

public sealed class UiSteadyStateTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesWithPointerMovesAndControls_AllocateNothing(bool keyboardFocus)
    {
        using var ui = new UiFixture();
        if (keyboardFocus)
        {
            ui.Canvas.Navigable = true;
            ui.Runtime.Ui.Navigation = new UiNavigation("Up", "Down", "Left", "Right", "Submit", "Back");
        }
        for (int i = 0; i < 12; i++)
        {
            // Buttons are 80 wide and 90 apart, so the moving pointer keeps entering and leaving
            // them.
            Button b = ui.AddButton($"B{i}", "Choose", position: new Vector2(-500 + i * 90, 0), size: new Vector2(80, 80), control: $"C{i}");
            b.Argument = ButtonArgument.Int;
            ui.Runtime.CreateObject("Icon", b.Transform).AddComponent<Image>();
        }
        InputState input = ui.Runtime.Input;
        // First-use work is done here, outside the measured frames.
        ui.Host.StepFrames(10);

        void TwoHundredFrames()
        {
            for (int f = 0; f < 200; f++)
            {
                input.PointerPosition = new Vector2(f * 6 % 1280, 360);
                input.PointerHeld = f % 20 < 10;
                // the focus walks the row and back while the pointer moves
                input.SetHeld(f % 40 < 20 ? "Right" : "Left", f % 2 == 0);
                ui.Host.Step();
            }
        }
        long allocated = Allocations.PerRound(TwoHundredFrames);

        // The limit is about 20 bytes a frame, so even one 24-byte object per frame (4800 bytes)
        // would fail.
        Assert.True(allocated < 4096, $"200 UI frames allocated {allocated} bytes");
    }
}
