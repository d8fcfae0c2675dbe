/*
 * Checks how a button click becomes a method call on its target. The tests set a method name, an
 * argument kind and argument values on a button, or load them from scene text, then click it by
 * its path in the scene. Recorder writes each call down as text, so the assertions see both the
 * method and the argument that reached it. The remaining tests cover bindings that cannot be
 * resolved, bindings changed after use, and operations that fail.
 */
namespace Torvan.Engine.Tests.UI;

public sealed class ButtonBindingTests
{
    /// <summary>
    /// Argument alone decides what is passed; the other value is ignored. With 9 and "x" both set,
    /// None still gives Choose(), and Int with 7 gives Choose(7).
    /// </summary>
    [Theory]
    [InlineData(ButtonArgument.None, "Pausebutt", 0, "", "Pausebutt()")]
    [InlineData(ButtonArgument.Int, "SelectLevel", 3, "", "SelectLevel(3)")]
    [InlineData(ButtonArgument.String, "Refrence", 0, "https://example.com/more", "Refrence(https://example.com/more)")]
    [InlineData(ButtonArgument.None, "Choose", 9, "x", "Choose()")]
    [InlineData(ButtonArgument.Int, "Choose", 7, "x", "Choose(7)")]
    [InlineData(ButtonArgument.String, "Choose", 9, "blue", "Choose(blue)")]
    public void Click_CallsTheBoundOperationWithItsArgument(ButtonArgument kind, string method, int intArg, string stringArg, string expected)
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B", method);
        b.Argument = kind;
        b.IntArgument = intArg;
        b.StringArgument = stringArg;
        ui.Host.Step();

        Assert.True(ui.Host.ClickButton("Hud/B"));

        Assert.Equal([expected], ui.Controller.Calls);
    }

    [Fact]
    public void SceneFile_BindsTargetMethodAndIntArgument()
    {
        // The scene text names the component type only as Recorder, so the host is given the
        // assembly in which to find it.
        using var host = new HeadlessHost(componentAssemblies: [typeof(Recorder).Assembly]);
        host.LoadYaml("""
            objects:
              - name: Controller
                components:
                  - type: Recorder
              - name: Select
                components:
                  - type: Canvas
                children:
                  - name: Level4
                    components:
                      - type: Button
                        Target: "Controller#Recorder"
                        Method: SelectLevel
                        Argument: Int
                        IntArgument: 4
                        Size: [240, 90]
            """);
        host.Step();

        Assert.True(host.ClickButton("Select/Level4"));

        Assert.Equal(["SelectLevel(4)"], host.Runtime.Find("Controller")!.GetComponent<Recorder>()!.Calls);
    }

    /// <summary>
    /// The argument kind is part of the lookup: Pausebutt can be called without an argument and
    /// SelectLevel with an int, yet asking for another kind counts as not existing.
    /// </summary>
    [Theory]
    [InlineData(ButtonArgument.None, "Missing", "Recorder.Missing()")]
    [InlineData(ButtonArgument.Int, "Pausebutt", "Recorder.Pausebutt(int)")]
    [InlineData(ButtonArgument.String, "SelectLevel", "Recorder.SelectLevel(string)")]
    public void MissingMethod_OneClearErrorLine_NoCrash(ButtonArgument kind, string method, string signature)
    {
        using var ui = new UiFixture(rethrow: true);
        Button b = ui.AddButton("Broken", method);
        b.Argument = kind;
        ui.Host.Step();

        // Two clicks but a single error line, so a broken binding is reported once and not per
        // click. With rethrow on, the calls must still return normally.
        ui.Host.ClickButton("Hud/Broken");
        ui.Host.ClickButton("Hud/Broken");
        ui.Host.Press("Nothing");

        string error = Assert.Single(ui.Host.Log.Errors);
        Assert.Contains("Hud/Broken", error);
        Assert.Contains(signature, error);
        Assert.Contains("does not exist", error);
        Assert.Empty(ui.Controller.Calls);
        // A click that reaches no method is not counted.
        Assert.Equal(0, b.ClickCount);
    }

    [Fact]
    public void RetargetedButton_ResolvesTheNewBinding()
    {
        using var ui = new UiFixture();
        Button b = ui.AddButton("B", "Pausebutt");
        ui.Host.Step();
        ui.Host.ClickButton("Hud/B");

        // The first click has already resolved Pausebutt, so a lookup kept from then must give way
        // once the method or argument kind changes.
        b.Method = "SelectLevel";
        b.Argument = ButtonArgument.Int;
        b.IntArgument = 2;
        ui.Host.ClickButton("Hud/B");

        Assert.Equal(["Pausebutt()", "SelectLevel(2)"], ui.Controller.Calls);
    }

    [Fact]
    public void FailingOperation_IsReportedAndTheGameGoesOn()
    {
        using var ui = new UiFixture(rethrow: false);
        ui.AddButton("B", "Fail");
        ui.Host.Step();

        ui.Host.ClickButton("Hud/B");
        ui.Host.StepFrames(3);

        string error = Assert.Single(ui.Host.Log.Errors);
        Assert.Contains("bound operation failed", error);
        // One frame before the click, one for the click itself and three after it: the failure
        // must not cost a frame.
        Assert.Equal(5, ui.Runtime.Clock.FrameCount);
    }
}
