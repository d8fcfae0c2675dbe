/*
 * Checks that icon names in a scene are looked up while it loads, against the icons registered in
 * the host's UI. Stage builds a small scene around one component, and the tests load it into a
 * host with or without the assembly that holds the test icon. A good name loads; an unknown one
 * throws a SceneLoadException whose text is checked.
 */
using Torvan.Engine.Tests.Animation;

namespace Torvan.Engine.Tests.UI;

/// <summary>Icons that scenes name by a registered name: known at load, or the load fails at the line that names one.</summary>
public sealed class UiIconTests
{
    /// <summary>
    /// The component lands on the eighth line of the text, and the expected error message names
    /// that line, so adding or removing a line here breaks that test.
    /// </summary>
    private static string Stage(string component) => $"""
        objects:
          - name: Stage
            components:
              - type: Canvas
            children:
              - name: Figure
                components:
                  - {component}
        """;

    /// <summary>
    /// An empty name counts as no icon and is not looked up as an unknown one.
    /// </summary>
    [Theory]
    [InlineData("{ type: Image, Icon: test-dot }")]
    [InlineData("{ type: Button, Icon: test-dot, Label: Go }")]
    [InlineData("{ type: Image, Icon: \"\" }")]
    public void SceneNamingARegisteredIconOrNone_Loads(string component)
    {
        // Passing this assembly is what gets test-dot registered.
        using var host = new HeadlessHost(componentAssemblies: [typeof(TestContent).Assembly]);

        host.LoadYaml(Stage(component));

        Assert.NotNull(host.Runtime.Find("Stage/Figure"));
    }

    [Theory]
    [InlineData("{ type: Image, Icon: hart }", "Image")]
    [InlineData("{ type: Button, Label: Go, Icon: test-dott }", "Button")]
    public void SceneNamingAnUnregisteredIcon_FailsToLoad_SayingFileLineObjectFieldAndWhatIsRegistered(string component, string type)
    {
        using var host = new HeadlessHost(componentAssemblies: [typeof(TestContent).Assembly]);
        // A scene is already running when the bad one is loaded, so that the last assertion can
        // show that a failed load leaves it in place.
        host.LoadYaml("objects:\n  - name: Running\n");

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(Stage(component), "Bad"));

        Assert.StartsWith($"Bad.scene.yaml:8: Stage/Figure {type}.Icon: no icon '", e.Message);
        Assert.EndsWith("' (registered: test-dot)", e.Message);
        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
    }

    [Fact]
    public void HostWithoutIcons_FailsTheLoad_SayingNoneAreRegistered()
    {
        using var host = new HeadlessHost();

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(Stage("{ type: Image, Icon: star }")));

        Assert.Contains("no icon 'star': none are registered", e.Message);
    }

    [Fact]
    public void SecondIconOfOneName_IsRefused()
    {
        using var host = new HeadlessHost(componentAssemblies: [typeof(TestContent).Assembly]);

        // Loading the assembly has already taken this name, so a second icon under it throws
        // instead of replacing the first.
        Assert.Throws<ArgumentException>(() => host.Runtime.Ui.Icons.Add(new UiIcon(TestContent.Dot, static (_, _, _) => { })));
    }
}
