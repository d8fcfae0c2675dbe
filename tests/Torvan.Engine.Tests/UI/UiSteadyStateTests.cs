using System.Numerics;

namespace Torvan.Engine.Tests.UI;

public sealed class UiSteadyStateTests
{
    [Fact]
    public void FramesWithPointerMovesAndControls_AllocateNothing()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 12; i++)
        {
            Button b = ui.AddButton($"B{i}", "Choose", position: new Vector2(-500 + i * 90, 0), size: new Vector2(80, 80), control: $"C{i}");
            b.Argument = ButtonArgument.Int;
            ui.Runtime.CreateObject("Icon", b.Transform).AddComponent<Image>();
        }
        InputState input = ui.Runtime.Input;
        ui.Host.StepFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++)
        {
            input.PointerPosition = new Vector2(f * 6 % 1280, 360);
            input.PointerHeld = f % 20 < 10;
            ui.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4096, $"200 UI frames allocated {allocated} bytes");
    }
}
