namespace Torvan.Engine.Tests;

/// <summary>
/// Content that several objects share: the children of a prefab placed as objects of their own (a fleet of templates
/// two scenes use), and one override for every child that matches a name with '*'.
/// </summary>
public class PrefabChildrenTests
{
    /// <summary>
    /// The pivot './Hand' is relative to the guard itself, so each copy has to end up with its own
    /// Hand. The count of 1 is what Heavy keeps and Scout overrides with 2.
    /// </summary>
    private const string Guard = """
        name: Guard
        components: [{ type: Loadout, count: 1, pivot: ./Hand }]
        children: [{ name: Hand }]
        """;

    // three guards of their own looks, held by a root that is nothing of its own
    private const string Patrol = """
        # the patrol's members, in the order they go out
        name: Patrol
        children:
          - { prefab: Guard, name: Scout, components: [{ type: Loadout, count: 2 }] }
          - prefab: Guard
            name: Heavy
            addComponents: [{ type: Marker, note: heavy }]
          - name: Dog
        """;

    /// <summary>
    /// The extra prefabs join the two shared ones. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host(params (string Name, string Yaml)[] extra)
    {
        HeadlessHost host = Hosts.New();
        host.Runtime.Scenes.RegisterPrefab("Guard", Guard);
        host.Runtime.Scenes.RegisterPrefab("Patrol", Patrol);
        foreach (var (name, yaml) in extra) host.Runtime.Scenes.RegisterPrefab(name, yaml);
        return host;
    }

    /// <summary>
    /// Both sides of a comparison go through the same file name, component types and registered
    /// prefabs, so a difference in the lines comes from the scene text alone.
    /// </summary>
    private static List<string> Dump(HeadlessHost host, string yaml) =>
        SceneTreeDump.Lines(SceneLoader.Parse(yaml, "Test.scene.yaml", "Test", host.Runtime.Components, host.Runtime.Scenes));

    [Fact]
    public void PrefabStar_PlacesEachChildOfThePrefab_AsTemplatesRootsOrChildren()
    {
        using HeadlessHost host = Host();
        host.LoadYaml("""
            objects:
              - name: Gate
              - prefab: Patrol/*
              - name: Yard
                children:
                  - name: Kennel
                  - prefab: Patrol/*
            templates:
              - prefab: Patrol/*
              - name: Spare
            """);

        // The children land where the entry stands, between Gate and Yard, which makes Yard root
        // 4.
        Assert.Equal(["Gate", "Scout", "Heavy", "Dog", "Yard"], host.Runtime.Roots.Select(r => r.Name));
        Assert.Equal(["Kennel", "Scout", "Heavy", "Dog"], host.Runtime.Roots[4].Transform.Children.Select(c => c.SceneObject.Name));
        // Template names are sorted because this check is about which templates exist, not their
        // order.
        Assert.Equal(["Dog", "Heavy", "Scout", "Spare"], host.Runtime.Scenes.Templates.Keys.Order(StringComparer.Ordinal));

        SceneObject scout = host.Runtime.Spawn(host.Runtime.Scenes.Templates["Scout"]);
        Assert.Equal(2, scout.GetComponent<Loadout>()!.count);
        // Same compares references, so a pivot still pointing at the template's Hand would fail
        // here.
        Assert.Same(scout.Transform.Find("Hand"), scout.GetComponent<Loadout>()!.pivot);
        Assert.Equal("heavy", host.Runtime.Scenes.Templates["Heavy"].GetComponent<Marker>()!.note);
    }

    [Fact]
    public void PrefabStar_BuildsTheSameSceneAsTheChildrenWrittenOut()
    {
        using HeadlessHost host = Host();
        // Gate refers to $Scout and $Dog, so templates that come from a '*' must be reachable by
        // name just like written ones.
        List<string> longhand = Dump(host, """
            objects:
              - name: Gate
                components: [{ type: Loadout, targets: [$Scout, $Dog] }]
            templates:
              - { prefab: Guard, name: Scout, components: [{ type: Loadout, count: 2 }] }
              - { prefab: Guard, name: Heavy, addComponents: [{ type: Marker, note: heavy }] }
              - name: Dog
            """);
        List<string> placed = Dump(host, """
            objects:
              - name: Gate
                components: [{ type: Loadout, targets: [$Scout, $Dog] }]
            templates:
              - prefab: Patrol/*
            """);

        // Without this line two dumps that both lacked the prefab's inner children would still be
        // equal.
        Assert.Contains("$Heavy/Hand tag=Untagged layer=0 active=True survives=False static=False pos=(0, 0, 0) rot=(0, 0, 0, 1) scale=(1, 1, 1)", longhand);
        Assert.Equal(longhand, placed);
    }

    [Fact]
    public void StarInAChildOverride_ChangesEveryChildThatMatches()
    {
        using HeadlessHost host = Host();
        host.LoadYaml("""
            objects:
              - prefab: Patrol
                children:
                  - { name: "*", tag: OnDuty }
                  - { name: "*y", components: [{ type: Loadout, count: 7 }] }
                  - { name: "H*/Hand", position: [0, 1, 0] }
            """);

        Transform patrol = host.Runtime.Roots[0].Transform;
        Assert.Equal(["OnDuty", "OnDuty", "OnDuty"], patrol.Children.Select(c => c.SceneObject.Tag));
        // Take(2) leaves out Dog, which has no Loadout. Scout keeps its 2 and Heavy goes from 1 to
        // 7.
        Assert.Equal([2, 7], patrol.Children.Take(2).Select(c => c.SceneObject.GetComponent<Loadout>()!.count));
        Assert.Equal((0f, 1f), (patrol.Find("Scout/Hand")!.LocalPosition.Y, patrol.Find("Heavy/Hand")!.LocalPosition.Y));
    }

    [Theory]
    [InlineData("an override of a placed child", "- { prefab: Patrol/*, name: Other }", "Test.scene.yaml:2: object: 'Patrol/*' places the children of prefab 'Patrol' as they are, so it takes no 'name'")]
    [InlineData("a root that is something of its own", "- prefab: Lamp/*", "Lamp.prefab.yaml:2: prefab 'Lamp' is placed by its children ('Lamp/*'), so its root holds only 'name' and 'children', not 'components' (used at Test.scene.yaml:2)")]
    [InlineData("no such prefab", "- prefab: Patorl/*", "Test.scene.yaml:2: object: no prefab 'Patorl'")]
    [InlineData("a template placed twice", "- prefab: Patrol/*\n  - prefab: Patrol/*", "Test.scene.yaml:3: templates.Scout: a second template is named 'Scout'")]
    [InlineData("a child override matching nothing", "- { prefab: Patrol, children: [{ name: \"Cat*\", tag: x }] }",
        "Test.scene.yaml:2: Patrol.children: nothing in 'Patrol' matches 'Cat*' (it has Scout, Heavy, Dog)")]
    [InlineData("a matching child without the rest of the path", "- { prefab: Patrol, children: [{ name: \"*/Hand\", tag: x }] }",
        "Test.scene.yaml:2: Patrol.children: 'Patrol/Dog' has no 'Hand' (for '*/Hand')")]
    public void BadSharedPlacement_FailsTheLoadAtItsLine(string what, string template, string fault)
    {
        using HeadlessHost host = Host(("Lamp", "name: Lamp\ncomponents: [{ type: Marker }]\nchildren: [{ name: Bulb }]\n"));

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml("templates:\n  " + template + "\n"));

        Assert.StartsWith(fault, e.Message);
        // The text only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
    }
}
