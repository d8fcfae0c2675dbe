/*
 * Checks how names of animation graphs and sound clips are resolved against what a runtime has
 * registered. WithTestContent gives a host this test assembly, whose RegistersContent attribute
 * leads to TestContent, which adds one graph and one clip; a plain HeadlessHost has neither. Most
 * tests then load a scene that names content and look at the exception, the log and the scene left
 * running. A bad name in a scene fails the load, whereas one set on a live Animator ends up in the
 * log. The last tests also cover what the registries and the graph builder refuse.
 */
namespace Torvan.Engine.Tests.Animation;

/// <summary>Graphs and clips that scenes name by a registered name: resolved at load, or the load fails.</summary>
public class RegisteredContentTests
{
    private static HeadlessHost WithTestContent() => new(componentAssemblies: [typeof(TestContent).Assembly]);

    private static string Figure(string components) => $"""
        objects:
          - name: Stage
            children:
              - name: Figure
                active: false
                components:
        {components}
        """;

    [Fact]
    public void RuntimeGivenAnAssemblyThatRegistersContent_HasItBeforeAnySceneLoads()
    {
        // The two hosts differ only in the assembly they are given and neither loads a scene, so
        // the content can only come from that assembly's registration.
        using var with = WithTestContent();
        using var without = new HeadlessHost();

        Assert.NotNull(with.Runtime.AnimatorControllers.Find(TestContent.Walker));
        Assert.NotNull(with.Runtime.Audio.Clips.Find(TestContent.Beep));
        Assert.Null(without.Runtime.AnimatorControllers.Find(TestContent.Walker));
        Assert.Null(without.Runtime.Audio.Clips.Find(TestContent.Beep));
    }

    [Fact]
    public void SceneNamingRegisteredNames_Loads_AndTheGraphRuns()
    {
        using var host = WithTestContent();
        host.LoadYaml(Figure("""
                      - type: Animator
                        Controller: Walker
                      - type: AudioSource
                        Clip: test-beep
            """));
        SceneObject figure = host.Runtime.Roots[0].Transform.Find("Figure")!.SceneObject;
        // The figure was loaded inactive and has to be switched on before its Animator can run.
        figure.SetActive(true);
        var animator = figure.GetComponent<Animator>()!;

        // The graph starts in "idle", and its transition on "walk" is taken within the single step
        // that follows.
        animator.SetBool("walk", true);
        host.Step();

        Assert.Equal("walk", animator.CurrentState);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("Animator", "Controller: Wlaker", "Stage/Figure Animator.Controller", "'Wlaker' (registered: Walker)")]
    [InlineData("Animator", "Controller: \"\"", "Stage/Figure Animator.Controller", "no animation graph named (registered: Walker)")]
    [InlineData("AudioSource", "Clip: test-bep", "Stage/Figure AudioSource.Clip", "'test-bep' (registered: test-beep)")]
    public void SceneNamingAnUnregisteredName_FailsToLoad_SayingFileObjectFieldAndWhatIsRegistered(
        string type, string field, string where, string what)
    {
        using var host = WithTestContent();
        // A good scene runs first, so the last assertion can show that the failed load left it in
        // place.
        host.LoadYaml("objects:\n  - name: Running\n");

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(Figure($"""
                      - type: {type}
                        {field}
            """), "Bad"));

        // the line of the component that names it
        Assert.StartsWith($"Bad.scene.yaml:7: {where}: ", e.Message);
        Assert.EndsWith(what, e.Message);
        // nothing of the bad scene was built into the running one
        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
    }

    [Fact]
    public void UnregisteredNameInATemplate_FailsTheLoadToo()
    {
        // No object is made from the template, so the error has to come from checking templates
        // during the load and not from a later spawn.
        using var host = WithTestContent();

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml("""
            objects: []
            templates:
              - name: Enemy
                components:
                  - type: Animator
                    Controller: Dragon
            """));

        Assert.Contains("Enemy Animator.Controller", e.Message);
    }

    [Fact]
    public void HostWithoutTheContent_FailsTheLoad_SayingNothingIsRegistered()
    {
        // Walker is a valid name where the test content is present. Without it the message says
        // that none are registered instead of listing names.
        using var host = new HeadlessHost();

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(Figure("""
                      - type: Animator
                        Controller: Walker
            """)));

        Assert.Contains("none are registered", e.Message);
    }

    [Fact]
    public void PendingLoadOfASceneNamingAnUnregisteredGraph_KeepsTheRunningScene_AndLogsOneError()
    {
        // With rethrow off, the failure inside Step goes to the log instead of out of the call,
        // which lets the test look at what is still running.
        using var host = new HeadlessHost(componentAssemblies: [typeof(TestContent).Assembly], rethrow: false);
        host.LoadYaml("objects:\n  - name: Running\n");
        // This scene is built in code, so the name check is shown to cover definitions that did
        // not come from YAML.
        host.Runtime.Scenes.Register("Next", () =>
        {
            var figure = new SceneObject("Figure");
            figure.AddComponent<Animator>().Controller = "Dragon";
            return new SceneDefinition("Next", [figure], []);
        });

        // The load is only pending after this call; the next step carries it out and meets the
        // unknown name.
        host.Runtime.Scenes.Load("Next");
        host.Step();

        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
        Assert.Contains("Dragon", Assert.Single(host.Log.Errors));
    }

    [Fact]
    public void SecondGraphOrClipOfOneName_IsRefused()
    {
        using var host = WithTestContent();
        var b = new AnimatorControllerBuilder(TestContent.Walker);
        // This graph has one state where the registered one has two, so it is the name alone that
        // clashes. The same goes for the ten-sample clip below.
        AnimatorController again = b.Build(b.State("idle", 1f, true, PoseKind.Idle));

        Assert.Throws<ArgumentException>(() => host.Runtime.AnimatorControllers.Add(again));
        Assert.Throws<ArgumentException>(() => host.Runtime.Audio.Clips.Add(new AudioClip(TestContent.Beep, new float[10])));
    }

    [Fact]
    public void GraphWhoseTransitionNamesAMissingState_IsRefusedWhenBuilt()
    {
        var b = new AnimatorControllerBuilder("Broken");
        int idle = b.State("idle", 1f, true, PoseKind.Idle);
        // State returns the index of the state it adds, so idle + 1 points one past the only
        // state. From accepts it, and the check comes in Build, once the states are complete.
        b.From([idle], idle + 1, AnimatorControllerBuilder.On("walk"));

        Assert.Throws<ArgumentOutOfRangeException>(() => b.Build(idle));
    }

    [Fact]
    public void UnknownController_IsReportedInTheLog()
    {
        var host = new HeadlessHost();
        SceneObject o = host.Runtime.CreateObject("Character");
        var animator = o.AddComponent<Animator>();
        // Set on a live component, the name does not pass through a scene load, so the steps must
        // go on with an error line and the state must still read "idle".
        animator.Controller = "Dragon";
        host.Step();
        using var _ = host;

        host.StepFrames(3);

        Assert.Contains(host.Log.Errors, l => l.Contains("Dragon"));
        Assert.Equal("idle", animator.CurrentState);
    }
}
