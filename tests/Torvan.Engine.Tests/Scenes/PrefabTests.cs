/*
 * Checks how prefab instances are merged with their prefab, how references inside them are
 * resolved, and how faults are reported. Host registers prefab texts by name on a new headless
 * host; a test then loads a scene that places them and inspects the live objects under
 * Runtime.Roots. Guard and Post, which places two Guards, are shared inputs, so changing a name,
 * value or line in them changes what several tests expect. One test reads its prefab from a
 * temporary folder instead, and the closing theory compares error messages for bad instances.
 */
using System.Numerics;

namespace Torvan.Engine.Tests;

public class PrefabTests
{
    // a small character: a body with a component that refers into its own parts, and two markers of one type
    private const string Guard = """
        # a guard: a loadout that points at its own hand, two markers
        name: Guard
        tag: Enemy
        layer: 3
        components:
          - type: Loadout
            count: 1
            speed: 2
            label: guard
            pivot: ./Hand
            tuning: { topSpeed: 10, gears: 2, seat: ./Hand }
          - type: Marker
            note: first
          - type: Marker
            note: second
        children:
          - name: Hand
            position: [0.4, 1, 0]
            components: [{ type: Marker, note: hand }]
          - name: Hat
        """;

    /// <summary>
    /// Left takes Guard's count of 1 while Right overrides it with 2, so a test can tell whether an
    /// override leaked from one instance to its neighbour. Both replace the root name Guard with
    /// their own.
    /// </summary>
    private const string Post = """
        # a guard post: two guards and a lamp
        name: Post
        children:
          - prefab: Guard
            name: Left
            position: [-2, 0, 0]
          - prefab: Guard
            name: Right
            position: [2, 0, 0]
            components: [{ type: Loadout, count: 2 }]
          - name: Lamp
        """;

    /// <summary>
    /// The caller owns the host and has to dispose it. Registering a prefab again and again is
    /// avoided by giving each test a host of its own.
    /// </summary>
    private static HeadlessHost Host(params (string Name, string Yaml)[] prefabs)
    {
        HeadlessHost host = Hosts.New();
        foreach (var (name, yaml) in prefabs) host.Runtime.Scenes.RegisterPrefab(name, yaml);
        return host;
    }

    [Fact]
    public void Instance_OverridesItsOwnStateAndFields_AndKeepsTheRestOfThePrefab()
    {
        using HeadlessHost host = Host(("Guard", Guard));
        // Layer is left out on purpose, so it must come from the prefab. Marker[1] counts from
        // zero and picks the second of the two markers, while Loadout needs no index because Guard
        // has one.
        host.LoadYaml("""
            objects:
              - prefab: Guard
                name: Gate
                position: [5, 0, 7]
                rotation: [0, 90, 0]
                tag: Boss
                active: false
                components:
                  - type: Loadout
                    count: 4
                    tuning: { gears: 6 }
                  - type: Marker[1]
                    note: changed
                    enabled: false
            """);

        SceneObject gate = host.Runtime.Roots.Single();
        Assert.Equal("Gate", gate.Name);
        Assert.Equal("Boss", gate.Tag);
        Assert.Equal(3, gate.Layer);
        Assert.False(gate.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 7), gate.Transform.LocalPosition);
        // The angle is compared to three decimals because it is read back from a rotation and may
        // be off by a rounding error.
        Assert.Equal(90f, gate.Transform.LocalEulerAngles.Y, 3);

        Loadout l = gate.GetComponent<Loadout>()!;
        Assert.Equal(4, l.count);
        Assert.Equal(2f, l.speed);
        Assert.Equal("guard", l.label);
        // plain data merges: the gears change, the rest of the prefab's settings stay
        Assert.Equal(6, l.tuning!.gears);
        Assert.Equal(10f, l.tuning.topSpeed);
        SceneObject hand = gate.Transform.Find("Hand")!.SceneObject;
        // The prefab writes ./Hand, relative to the guard itself, so the reference holds although
        // the instance was renamed to Gate.
        Assert.Same(hand.Transform, l.pivot);
        // The seat lies inside the merged tuning block, so overriding gears must not lose or
        // misdirect a reference next to it.
        Assert.Same(hand, l.tuning.seat);

        Marker[] markers = gate.GetComponents<Marker>();
        // An override changes a component in place: the order stays, and the first marker keeps
        // its note and stays enabled.
        Assert.Equal(["first", "changed"], markers.Select(m => m.note));
        Assert.True(markers[0].Enabled);
        Assert.False(markers[1].Enabled);
    }

    /// <summary>
    /// Three layers meet here: Guard, the Post that places it twice, and the scene that places Post
    /// twice. An override written in the scene has to pass through Post to reach a part of Guard.
    /// </summary>
    [Fact]
    public void NestedInstances_EachPartRefersIntoItsOwnInstance_AndOverridesReachDeepChildren()
    {
        using HeadlessHost host = Host(("Guard", Guard), ("Post", Post));
        // The child name Left/Hand is a path, which reaches a grandchild without an entry for
        // Left. South has no such override and serves as the control.
        host.LoadYaml("""
            objects:
              - prefab: Post
                name: North
                children:
                  - name: Left/Hand
                    position: [0, 2, 0]
                    components: [{ type: Marker, note: raised }]
              - prefab: Post
                name: South
                position: [0, 0, -50]
            """);

        SceneObject north = host.Runtime.Roots[0], south = host.Runtime.Roots[1];
        // Children keep the order in which the prefab lists them.
        Assert.Equal(["Left", "Right", "Lamp"], north.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(-2, 0, 0), north.Transform.Find("Left")!.LocalPosition);
        Assert.Equal(2, north.Transform.Find("Right")!.SceneObject.GetComponent<Loadout>()!.count);
        // Left still has Guard's count of 1, so the 2 written for Right stayed with Right.
        Assert.Equal(1, north.Transform.Find("Left")!.SceneObject.GetComponent<Loadout>()!.count);

        Transform northHand = north.Transform.Find("Left/Hand")!;
        Assert.Equal(new Vector3(0, 2, 0), northHand.LocalPosition);
        Assert.Equal("raised", northHand.SceneObject.GetComponent<Marker>()!.note);
        Transform southHand = south.Transform.Find("Left/Hand")!;
        // South's hand keeps the prefab's position and note. If North's override had been written
        // into shared prefab data, it would show up here.
        Assert.Equal(new Vector3(0.4f, 1, 0), southHand.LocalPosition);
        Assert.Equal("hand", southHand.SceneObject.GetComponent<Marker>()!.note);

        // four guards, each pointing at its own hand and no other
        Transform[] hands = [northHand, north.Transform.Find("Right/Hand")!, southHand, south.Transform.Find("Right/Hand")!];
        // Each hand's parent is its guard, so loadouts[i] belongs to hands[i] and the loop can
        // compare them by index.
        Loadout[] loadouts = [.. hands.Select(h => h.Parent!.SceneObject.GetComponent<Loadout>()!)];
        for (int i = 0; i < hands.Length; i++) Assert.Same(hands[i], loadouts[i].pivot);
        // Tuning defines no equality, so Distinct compares references. Two guards sharing one
        // settings object would give fewer than four.
        Assert.Equal(4, loadouts.Select(l => l.tuning).Distinct().Count());
    }

    /// <summary>
    /// Covers the four ways an instance changes the shape of its prefab, all at once, so that their
    /// effects on each other are tested too.
    /// </summary>
    [Fact]
    public void Instance_AddsAndRemovesChildrenAndComponents()
    {
        using HeadlessHost host = Host(("Guard", Guard));
        // The added Loadout uses both kinds of path: World is looked up from the scene's roots,
        // and ./Backpack from the guard. Backpack is added by the same instance and written
        // further down, so references can only be resolved once the added children exist.
        host.LoadYaml("""
            objects:
              - name: World
              - prefab: Guard
                removeChildren: [Hat]
                addComponents:
                  - type: OtherMarker
                  - { type: Loadout, label: extra, target: World, pivot: ./Backpack }
                addChildren:
                  - name: Backpack
                    components: [{ type: Marker, note: pack }]
                  - prefab: Guard
                    name: Sidekick
                children:
                  - name: Hand
                    addChildren: [{ name: Torch }]
            """);

        SceneObject guard = host.Runtime.Roots[1];
        // Hat is gone, and added children follow the prefab's own in the order written.
        Assert.Equal(["Hand", "Backpack", "Sidekick"], guard.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotNull(guard.Transform.Find("Hand/Torch"));
        Assert.NotNull(guard.GetComponent<OtherMarker>());
        // Index 1, because an added component comes after the Loadout that Guard brings along.
        Loadout extra = guard.GetComponents<Loadout>()[1];
        Assert.Equal("extra", extra.label);
        Assert.Same(host.Runtime.Roots[0], extra.target);
        Assert.Same(guard.Transform.Find("Backpack"), extra.pivot);
        Transform sidekick = guard.Transform.Find("Sidekick")!;
        // Sidekick is a Guard inside a Guard, and its pivot has to be its own hand, not the outer
        // one.
        Assert.Same(sidekick.Find("Hand"), sidekick.SceneObject.GetComponent<Loadout>()!.pivot);
        // Removing Hat applies to the outer instance alone; the nested one is built from the same
        // prefab and still has it.
        Assert.NotNull(sidekick.Find("Hat"));
    }

    /// <summary>
    /// A variant is a prefab whose root is itself an instance. Values stack from the bottom up:
    /// Guard, then Captain, then the scene or template that places Captain.
    /// </summary>
    [Fact]
    public void Variant_APrefabMadeOfAnother_AndTemplatesSpawnFromInstances()
    {
        using HeadlessHost host = Host(("Guard", Guard), ("Captain", """
            prefab: Guard
            name: Captain
            components: [{ type: Loadout, label: captain, speed: 3 }]
            """));
        host.LoadYaml("""
            objects:
              - prefab: Captain
            templates:
              - prefab: Captain
                name: Reinforcement
                components: [{ type: Loadout, count: 9 }]
            """);

        Loadout captain = host.Runtime.Roots[0].GetComponent<Loadout>()!;
        // Label and speed come from Captain, and the count of 1 comes through from Guard.
        Assert.Equal(("Captain", "captain", 3f, 1), (host.Runtime.Roots[0].Name, captain.label, captain.speed, captain.count));

        // Templates are looked up by the object's name, here the one the template entry gives in
        // place of Captain.
        SceneObject copy = host.Runtime.Spawn(host.Runtime.Scenes.Templates["Reinforcement"]);
        Loadout spawned = copy.GetComponent<Loadout>()!;
        // The label was set by Captain and the count by the template, so the spawned copy carries
        // both layers.
        Assert.Equal(("captain", 9), (spawned.label, spawned.count));
        // Spawning must point the pivot at the copy's hand; a plain copy of the field would still
        // refer to the template's.
        Assert.Same(copy.Transform.Find("Hand"), spawned.pivot);
    }

    [Fact]
    public void OverriddenReference_ReplacesThePrefabs_SoAPathTheSceneLacksIsNeverResolved()
    {
        // the prefab points at a scene object by its absolute path; an instance that retargets it needs no such object
        using HeadlessHost host = Host(("Sentry", """
            name: Sentry
            components: [{ type: Loadout, target: Tower, targets: [Tower, Tower] }]
            """));
        // No Tower exists in this scene. Resolving the prefab's references before applying the
        // overrides would therefore fail the load.
        host.LoadYaml("""
            objects:
              - name: Wall
              - prefab: Sentry
                components: [{ type: Loadout, target: Wall, targets: [Wall] }]
            """);

        Loadout l = host.Runtime.Roots[1].GetComponent<Loadout>()!;
        Assert.Same(host.Runtime.Roots[0], l.target);
        // A list is replaced as a whole: the prefab's two entries become one. Merging entry by
        // entry would leave a second Tower.
        Assert.Equal([host.Runtime.Roots[0]], l.targets);
    }

    /// <summary>
    /// Loads One, Two and One again on one host, so a prefab kept between loads would be used by
    /// both scenes.
    /// </summary>
    [Fact]
    public void TwoScenes_ShareOnePrefab_FromThePrefabFolder()
    {
        string dir = Directory.CreateTempSubdirectory("torvan-prefabs").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "prefabs", "people"));
            // The file sits one folder below prefabs, and the scenes name it people/Guard, so the
            // subfolder is part of the prefab's name.
            File.WriteAllText(Path.Combine(dir, "prefabs", "people", "Guard.prefab.yaml"), Guard);
            File.WriteAllText(Path.Combine(dir, "One.scene.yaml"), "objects:\n  - prefab: people/Guard\n    name: A\n");
            File.WriteAllText(Path.Combine(dir, "Two.scene.yaml"), "objects:\n  - prefab: people/Guard\n    name: B\n    components: [{ type: Loadout, count: 5 }]\n");
            using var host = new HeadlessHost([typeof(PrefabTests).Assembly], sceneDirectories: [dir]);

            host.LoadScene("One");
            Assert.Equal(("A", 1), (host.Runtime.Roots.Single().Name, host.Runtime.Roots.Single().GetComponent<Loadout>()!.count));
            host.LoadScene("Two");
            Assert.Equal(("B", 5), (host.Runtime.Roots.Single().Name, host.Runtime.Roots.Single().GetComponent<Loadout>()!.count));
            host.LoadScene("One");
            // Back to 1, which shows that the 5 from scene Two was never written into the shared
            // prefab.
            Assert.Equal(1, host.Runtime.Roots.Single().GetComponent<Loadout>()!.count);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this runs and
            // the folder is deleted last.
            Directory.Delete(dir, recursive: true);
        }
    }

    // each bad instance: the message must name where the fault is written, the fault, and the instance that led there
    [Theory]
    [InlineData("missing field", """
        objects:
          - prefab: Guard
            components: [{ type: Loadout, cuont: 2 }]
        """, "Test.scene.yaml:3:", "Guard Loadout: unknown field 'cuont'", null)]
    [InlineData("missing component", """
        objects:
          - name: Spacer
          - prefab: Guard
            components:
              - type: OtherMarker
        """, "Test.scene.yaml:5:", "prefab 'Guard' has no OtherMarker to override", null)]
    [InlineData("second of a type that has two", """
        objects:
          - prefab: Guard
            components: [{ type: "Marker[2]", note: x }]
        """, "Test.scene.yaml:3:", "has 2 Marker, not 3", null)]
    [InlineData("missing child", """
        objects:
          - prefab: Guard
            children:
              - name: Hnad
                position: [0, 0, 0]
        """, "Test.scene.yaml:4:", "prefab 'Guard' has no child 'Hnad' here (it has Hand, Hat)", null)]
    [InlineData("missing child to remove", """
        objects:
          - prefab: Guard
            removeChildren: [Cap]
        """, "Test.scene.yaml:3:", "no child 'Cap'", null)]
    [InlineData("unknown instance key", """
        objects:
          - prefab: Guard
            compnents: []
        """, "Test.scene.yaml:3:", "unknown key 'compnents' for a part of prefab 'Guard'", null)]
    [InlineData("unknown prefab", """
        objects:
          - prefab: Gaurd
        """, "Test.scene.yaml:2:", "no prefab 'Gaurd'", null)]
    [InlineData("prefab name that climbs out of the folder", """
        objects:
          - prefab: ../secrets
        """, "Test.scene.yaml:2:", "is not a prefab name", null)]
    [InlineData("fault inside the prefab file", """
        objects:
          - name: Spacer
          - prefab: Broken
        """, "Broken.prefab.yaml:4:", "Broken Loadout.count: expected a whole number, got 'many'", "(in prefab 'Broken' used at Test.scene.yaml:3)")]
    [InlineData("fault two prefabs deep", """
        objects:
          - prefab: Holder
        """, "Broken.prefab.yaml:4:", "Holder/Broken Loadout.count", "(in prefab 'Broken' used at Holder.prefab.yaml:3; in prefab 'Holder' used at Test.scene.yaml:2)")]
    [InlineData("dangling reference inside the prefab", """
        objects:
          - prefab: Dangling
        """, "Dangling.prefab.yaml:2:", "no object at './Nowhere'", "(in prefab 'Dangling' used at Test.scene.yaml:2)")]
    [InlineData("removed child still referred to", """
        objects:
          - prefab: Guard
            removeChildren: [Hand]
        """, "Guard.prefab.yaml:10:", "no object at './Hand'", "(in prefab 'Guard' used at Test.scene.yaml:2)")]
    [InlineData("self inclusion", """
        objects:
          - prefab: Loop
        """, "Loop.prefab.yaml:3:", "prefab 'Loop' includes itself (Loop → Loop)", null)]
    [InlineData("inclusion through another", """
        objects:
          - prefab: Ping
        """, "Pong.prefab.yaml:3:", "prefab 'Ping' includes itself (Ping → Pong → Ping)", null)]
    [InlineData("child turned into a prefab", """
        objects:
          - prefab: Guard
            children:
              - name: Hat
                prefab: Guard
        """, "Test.scene.yaml:5:", "cannot become another prefab", null)]
    public void BadInstance_FailsTheLoad_NamingFileLineAndInstance(string _, string yaml, string place, string fault, string? site)
    {
        using HeadlessHost host = Host(("Guard", Guard),
            ("Broken", "name: Broken\ncomponents:\n  - type: Loadout\n    count: many\n"),
            ("Holder", "name: Holder\nchildren:\n  - prefab: Broken\n"),
            ("Dangling", "name: Dangling\ncomponents: [{ type: Loadout, target: ./Nowhere }]\n"),
            ("Loop", "name: Loop\nchildren:\n  - prefab: Loop\n"),
            ("Ping", "name: Ping\nchildren:\n  - prefab: Pong\n"),
            ("Pong", "name: Pong\nchildren:\n  - prefab: Ping\n"));

        // The faulty prefabs are registered for each case, yet registering them throws nothing;
        // the fault has to surface here, when a scene places one. A case that uses only Guard must
        // not notice that Broken or Loop exist.
        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(yaml));

        // The place is where the fault is written, which may be a prefab file.
        // Guard.prefab.yaml:10 is the pivot line, counted with the comment that opens Guard, so
        // adding a line above it breaks that case.
        Assert.StartsWith(place, e.Message);
        // Indexes count from zero in the file but not in the message: Marker[2] asks for a third
        // marker, hence "has 2 Marker, not 3".
        Assert.Contains(fault, e.Message);
        // The chain of instances runs from the innermost outwards, so Broken inside Holder comes
        // before Holder inside the scene. A null site means the ending is not checked for that
        // case.
        if (site is not null) Assert.True(e.Message.EndsWith(site, StringComparison.Ordinal), e.Message);
        // The host started empty, so a root here would be an instance left half-built by the
        // failed load.
        Assert.Empty(host.Runtime.Roots);
    }
}
