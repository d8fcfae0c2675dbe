/*
 * Checks when a scene change happens, what survives it, and what a failed one leaves behind. Each
 * test writes its scenes into a temporary folder with Write, opens a host on that folder, loads
 * directly with LoadScene or queues a change with Scenes.Load, and then steps frames. Probe
 * components record their callbacks, and host.Take hands over what was recorded, so the order of
 * Step and Take decides which frame a test looks at.
 */
namespace Torvan.Engine.Tests;

public class SceneLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's scene
    /// files; Dispose ends the folder's use.
    /// </summary>
    private readonly TempDir _scenes = new();

    public void Dispose() => _scenes.Dispose();

    private void Write(string name, string yaml) => _scenes.WriteScene(name, yaml);

    private HeadlessHost Host(bool rethrow = true) => Hosts.New(rethrow: rethrow, sceneDirectories: [_scenes.Path]);

    /// <summary>
    /// Asks for a scene change from inside Update, in the middle of a frame, as game code would.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public string? Scene;
        protected internal override void Update()
        {
            if (Scene is not null) Runtime.Scenes.Load(Scene);
            // Cleared so that one request gives one load. When a load fails this object lives on,
            // and would otherwise ask again each frame and log another error.
            Scene = null;
        }
    }

    /// <summary>
    /// Ads comes first and is the only root marked to survive, so Roots[0] is Ads and Roots[1] is
    /// Menu in the tests below.
    /// </summary>
    private const string Menu = """
        objects:
          - name: Ads
            survivesLoads: true
            components: [{ type: Probe }]
          - name: Menu
            components: [{ type: Probe }, { type: Loader }]
            children:
              - name: Button
                components: [{ type: Probe }]
        """;

    private const string Play = """
        objects:
          - name: Level
            components: [{ type: Probe }]
        """;

    [Fact]
    public void Load_TakesEffectAtTheEndOfTheFrame_KeepingOnlySurvivors()
    {
        Write("Menu", Menu);
        Write("GamePlay", Play);
        using HeadlessHost host = Host();
        host.LoadScene("Menu");
        SceneObject ads = host.Runtime.Roots[0];
        SceneObject menu = host.Runtime.Roots[1];
        host.Step();
        // Throws away the callbacks of the first load and frame, so that the next Take holds only
        // the frame with the change.
        host.Take();

        menu.GetComponent<Loader>()!.Scene = "GamePlay";
        host.Step(0.01f);

        List<string> frame = host.Take();
        // the old scene finishes its frame, goes, and the new one wakes; its Start waits for the next frame
        Assert.True(frame.IndexOf("Menu.LateUpdate") < frame.IndexOf("Menu.OnDestroy"));
        Assert.True(frame.IndexOf("Button.OnDestroy") < frame.IndexOf("Level.Awake"));
        Assert.DoesNotContain("Ads.OnDestroy", frame);
        Assert.DoesNotContain("Level.Start", frame);
        Assert.True(menu.IsDestroyed);
        Assert.False(ads.IsDestroyed);
        Assert.Equal(["Ads", "Level"], host.Runtime.Roots.Select(r => r.Name));
        host.ExpectScene("GamePlay");

        host.Step(0.01f);
        Assert.Contains("Level.Start", host.Take());
    }

    /// <summary>
    /// Built runs after the objects exist and before they join the runtime, so what a host adds
    /// there wakes together with the scene.
    /// </summary>
    [Fact]
    public void Built_LetsAHostChangeTheSceneBeforeAnythingInItWakes()
    {
        Write("GamePlay", Play);
        using HeadlessHost host = Host();
        // Starts as true so that the test also fails if the handler is never called.
        bool broughtInAlready = true;
        host.Runtime.Scenes.Built += scene =>
        {
            broughtInAlready = scene.Roots[0].Runtime is not null;
            var extra = new SceneObject("Extra");
            extra.AddComponent<Probe>();
            extra.Transform.SetParent(scene.Roots[0].Transform, keepWorldPose: false);
        };

        host.LoadScene("GamePlay");

        Assert.False(broughtInAlready);
        List<string> woken = host.Take();
        Assert.Contains("Extra.Awake", woken);
        // Extra was made a child of Level, and a parent wakes before its children.
        Assert.True(woken.IndexOf("Level.Awake") < woken.IndexOf("Extra.Awake"));
    }

    [Fact]
    public void Load_OfAFaultyScene_LeavesTheOldSceneRunning_AndLogsOneError()
    {
        Write("Menu", Menu);
        Write("Broken", """
            objects:
              - name: Level
                components: [{ type: Probe, speed: 3 }]
            """);
        using HeadlessHost host = Host(rethrow: false);
        host.LoadScene("Menu");
        SceneObject menu = host.Runtime.Roots[1];
        host.Step();

        menu.GetComponent<Loader>()!.Scene = "Broken";
        host.Step();
        host.Take();
        // The failed change belongs to the step before. Its callbacks were taken away, so
        // Menu.Update below can only come from this frame and proves that the old scene still
        // runs.
        host.Step();

        // Exactly one error after two further frames, so the failed request was not repeated.
        string error = Assert.Single(host.Log.Errors);
        Assert.Contains("Broken.scene.yaml:3:", error);
        Assert.Contains("unknown field 'speed'", error);
        Assert.Equal(["Ads", "Menu"], host.Runtime.Roots.Select(r => r.Name));
        Assert.Contains("Menu.Update", host.Take());
        host.ExpectScene("Menu");
    }

    [Fact]
    public void Load_OfAMissingScene_LeavesTheOldSceneRunning_AndLogsOneError()
    {
        Write("Menu", Menu);
        using HeadlessHost host = Host(rethrow: false);
        host.LoadScene("Menu");
        host.Runtime.Scenes.Load("Nowhere");
        host.Step();

        Assert.Contains("Nowhere", Assert.Single(host.Log.Errors));
        Assert.Equal(2, host.Runtime.Roots.Count);
    }

    [Fact]
    public void Load_OfAFaultyScene_WithRethrow_SurfacesTheLoaderMessage()
    {
        Write("Broken", "objects: [{ name: A, layer: 99 }]");
        using HeadlessHost host = Host();
        // Only queues the load, so nothing is thrown here; the fault comes out of Step, where the
        // change is carried out.
        host.Runtime.Scenes.Load("Broken");
        var e = Assert.Throws<SceneLoadException>(() => host.Step());
        Assert.Contains("layer 99", e.Message);
    }

    [Fact]
    public void Load_DropsDelayedDestroysOfTheOldScene_AndKeepsThoseOfSurvivors()
    {
        Write("Menu", Menu);
        Write("GamePlay", Play);
        using HeadlessHost host = Host();
        host.LoadScene("Menu");
        SceneObject ads = host.Runtime.Roots[0];
        // The delay of 1 s is still running when the scene changes in the next step, and Ads
        // survives that change.
        host.Runtime.Destroy(ads, 1f);
        host.Runtime.Scenes.Load("GamePlay");
        host.Step(0.02f);
        Assert.False(ads.IsDestroyed);

        // Fifty steps of 0.02 s add 1 s to the 0.02 s already passed, 1.02 s in all, just beyond
        // the delay.
        host.StepFrames(50, 0.02f);
        Assert.True(ads.IsDestroyed);
    }

    [Fact]
    public void SceneNames_WithPathParts_AreNotFound()
    {
        Write("Menu", Menu);
        using HeadlessHost host = Host();
        Assert.True(host.Runtime.Scenes.Exists("Menu"));
        Assert.False(host.Runtime.Scenes.Exists("../Menu"));
        Assert.False(host.Runtime.Scenes.Exists("sub/Menu"));
        // LoadScene loads at once, so a refused name throws here rather than in a later step.
        Assert.Throws<SceneLoadException>(() => host.LoadScene("../Menu"));
    }
}
