/*
 * Pins down the order in which the runtime calls behaviours, from waking to destruction, and how
 * activation, parenting and scene loads affect it. Probes write their callbacks to a journal kept
 * per runtime, and tests compare it with an expected list. Take returns the entries and clears
 * them, so a call to it between two actions separates their effects. Waking and enabling happen
 * inside the call that causes them, while Start and the frame callbacks wait for a step of the
 * host.
 */
namespace Torvan.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// D is inactive, while E below it has its own flag on, so E sleeps only because of its parent.
    /// </summary>
    private const string Scene = """
        objects:
          - name: A
            components: [{ type: Probe }]
          - name: B
            components: [{ type: Probe }]
            children:
              - name: C
                components: [{ type: Probe }]
          - name: D
            active: false
            components: [{ type: Probe }]
            children:
              - name: E
                components: [{ type: Probe }]
        """;

    [Fact]
    public void LoadedScene_EveryAwakeRunsBeforeAnyStart_AndInactiveObjectsSleep()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Scene);

        // Objects wake in file order, parent before child, with Awake and OnEnable paired per
        // object. No Start appears because the host has not stepped yet.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], host.Take());

        host.Step();
        List<string> frame = host.Take();
        Assert.Equal(["A.Start", "B.Start", "C.Start"], frame.Where(e => e.EndsWith(".Start")).ToList());
        // C is the last to start and A the first to update, so this one comparison shows that all
        // starts come before any update.
        Assert.True(frame.IndexOf("C.Start") < frame.IndexOf("A.Update"));
        Assert.DoesNotContain(frame, e => e.StartsWith('D') || e.StartsWith('E'));
    }

    [Fact]
    public void InactiveObject_WakesOnFirstActivation_WithItsChildren_AndStartsInTheNextFrame()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Scene);
        host.Step();
        host.Take();
        SceneObject d = host.Runtime.Roots.Single(r => r.Name == "D");

        d.SetActive(true);
        // The entries are there without a step, so activation wakes the whole branch inside
        // SetActive.
        Assert.Equal(["D.Awake", "D.OnEnable", "E.Awake", "E.OnEnable"], host.Take());

        host.Step();
        List<string> frame = host.Take();
        Assert.True(frame.IndexOf("D.Start") < frame.IndexOf("D.Update"));
        Assert.True(frame.IndexOf("E.Start") < frame.IndexOf("E.Update"));

        d.SetActive(false);
        Assert.Equal(["D.OnDisable", "E.OnDisable"], host.Take());
        d.SetActive(true);
        // a second activation enables again but never wakes or starts again
        Assert.Equal(["D.OnEnable", "E.OnEnable"], host.Take());
        host.Step();
        Assert.DoesNotContain(host.Take(), e => e.EndsWith(".Start") || e.EndsWith(".Awake"));
    }

    [Fact]
    public void SetActive_RunsOnEnableAndOnDisableOnEveryChange_AlsoThroughAParent()
    {
        using HeadlessHost host = Hosts.New();
        SceneObject parent = host.Add<Probe>("P").SceneObject;
        host.Add<Probe>("Q", parent.Transform);
        SceneObject hidden = host.Add<Probe>("H", parent.Transform).SceneObject;
        // Turns off the child's own flag, which is separate from the state it takes from its
        // parent.
        hidden.SetActive(false);
        host.Step();
        host.Take();

        parent.SetActive(false);
        // H is missing because it was already off, so its effective state did not change.
        Assert.Equal(["P.OnDisable", "Q.OnDisable"], host.Take());
        host.Step();
        Assert.Empty(host.Take());

        parent.SetActive(true);
        Assert.Equal(["P.OnEnable", "Q.OnEnable"], host.Take());

        // the hidden child follows its own flag: parent changes do not reach it
        hidden.SetActive(true);
        Assert.Equal(["H.OnEnable"], host.Take());
        hidden.SetActive(false);
        // Setting the same value again is no change, so the list below has one OnDisable and not
        // two.
        hidden.SetActive(false);
        Assert.Equal(["H.OnDisable"], host.Take());
    }

    [Fact]
    public void Start_RunsOnceBeforeTheFirstUpdate()
    {
        using HeadlessHost host = Hosts.New();
        host.Add<Probe>("A");
        host.StepFrames(3);

        List<string> all = host.Take();
        Assert.Single(all, "A.Start");
        Assert.Equal(3, all.Count(e => e == "A.Update"));
        Assert.True(all.IndexOf("A.Start") < all.IndexOf("A.Update"));
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrame_StartsWhenEnabledLater()
    {
        using HeadlessHost host = Hosts.New();
        Probe probe = host.Add<Probe>("A");
        // Awake and OnEnable already ran when the component was added, so this gives OnDisable at
        // once. Start stays pending through the two disabled frames and is not lost.
        probe.Enabled = false;
        host.StepFrames(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], host.Take());

        probe.Enabled = true;
        Assert.Equal(["A.OnEnable"], host.Take());
        host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], host.Take().Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void AddComponentAtRuntime_WakesAtOnce_StartsNextFrame()
    {
        using HeadlessHost host = Hosts.New();
        SceneObject obj = host.Runtime.CreateObject("A");
        host.Step();

        obj.AddComponent<Probe>();
        Assert.Equal(["A.Awake", "A.OnEnable"], host.Take());
        host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], host.Take().Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void AddComponentOnInactiveObject_WaitsForActivation()
    {
        using HeadlessHost host = Hosts.New();
        SceneObject obj = host.Runtime.CreateObject("A");
        // Has to come before AddComponent, which would otherwise wake the probe at once.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        host.Step();
        Assert.Empty(host.Take());

        obj.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], host.Take());
    }

    [Fact]
    public void Frame_RunsItsPhasesInTheEngineOrder()
    {
        using HeadlessHost host = Hosts.New();
        Probe probe = host.Add<Probe>("A");
        // Gets Start out of the way in a very short frame, so the frame under test holds no
        // first-frame calls.
        host.Step(0.001f);
        host.Take();

        // This call, the routine and the destruction all fall due within the next 0.02 s frame:
        // delay 0, wait 0.01 s, and end of frame. One frame therefore shows all the phases side by
        // side.
        probe.Invoke(nameof(Probe.Ping), 0f);
        probe.StartRoutine(probe.MarkAfter(0.01f, "Routine"));
        host.Runtime.Destroy(probe.SceneObject);
        host.Step(0.02f);

        Assert.Equal(["A.FixedUpdate", "A.Update", "A.Ping", "A.Routine", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], host.Take());
    }

    [Fact]
    public void ObjectSpawnedInAFixedStep_StartsBeforeItsOwnFirstFixedStep()
    {
        using HeadlessHost host = Hosts.New();
        host.Add<Spawner>("S");
        // 0.06 s: three fixed steps in one frame; the first spawns
        host.Step(0.06f);

        List<string> frame = host.Take();
        // The first fixed step creates the object, which wakes inside the spawner's call. Steps
        // two and three give its two FixedUpdate calls, with Start before them, and the frame then
        // has one Update. The spawner itself writes nothing to the journal.
        Assert.Equal(["Spawned.Awake", "Spawned.OnEnable", "Spawned.Start", "Spawned.FixedUpdate", "Spawned.FixedUpdate", "Spawned.Update", "Spawned.LateUpdate"], frame);
    }

    private sealed class Spawner : Behaviour
    {
        private bool _done;

        protected internal override void FixedUpdate()
        {
            // Later fixed steps of the same frame call this again, and without the flag they would
            // spawn more objects.
            if (_done) return;
            _done = true;
            Runtime.CreateObject("Spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void SetParent_KeepsTheRootsInStep_SoALoadRemovesAnObjectMovedToTheTop()
    {
        using HeadlessHost host = Hosts.New();
        SceneObject keeper = host.Runtime.CreateObject("Keeper");
        keeper.SurvivesLoads = true;
        SceneObject child = host.Add<Probe>("Child", keeper.Transform).SceneObject;
        SceneObject loose = host.Runtime.CreateObject("Loose");

        // The two objects change places: Child leaves the surviving Keeper and becomes a root, and
        // Loose stops being a root by moving under Keeper.
        child.Transform.SetParent(null);
        loose.Transform.SetParent(keeper.Transform);
        Assert.Equal(["Keeper", "Child"], host.Runtime.Roots.Select(r => r.Name));

        // The load removes roots that do not survive loads. Loose has no such flag of its own but
        // stays because Keeper above it does, while Child lost that cover when it moved to the
        // top.
        host.LoadYaml("objects: [{ name: New }]", "Next");
        Assert.True(child.IsDestroyed);
        Assert.False(loose.IsDestroyed);
        Assert.Equal(["Keeper", "New"], host.Runtime.Roots.Select(r => r.Name));
    }
}
