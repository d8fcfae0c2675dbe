/*
 * Checks prefab parameters, where one key on an instance writes one field somewhere inside the
 * prefab. Body declares them, Car is a variant of Body and Taxi a variant of Car, so the tests
 * also show that a declaration reaches down the chain. Good uses are checked by reading the fields
 * back and by comparing a dump with the same override written out in full. The two theories at the
 * end cover refused loads: first declarations that cannot work, then instances that use a
 * parameter wrongly.
 */
namespace Torvan.Engine.Tests;

/// <summary>A prefab's parameters: one key of an instance standing for an override of a field deep in the prefab.</summary>
public class PrefabParameterTests
{
    // a body whose painted parts share one marker under Paint; its parameters reach a child's field, a field of plain
    // data, the second of two components and the root's own component
    private const string Body = """
        name: Body
        parameters:
          paint: Paint#Marker.note
          gears: .#Loadout.tuning.gears
          badge: Paint#Marker[1].note
          leader: .#Loadout.target
        components:
          - { type: Loadout, count: 1, tuning: { topSpeed: 10, gears: 2 } }
        children:
          - name: Paint
            components: [{ type: Marker, note: grey }, { type: Marker, note: plain }]
            children: [{ name: Door }]
          - name: Wheel
        """;

    // a variant, and a variant of it that sets its base's parameter in its own file
    private const string Car = "prefab: Body\nname: Car\ncomponents: [{ type: Loadout, count: 2 }]\n";
    /// <summary>
    /// Taxi sets a parameter that is declared two levels up, in Body. The value acts as a default
    /// for Taxi's instances, which may still give their own.
    /// </summary>
    private const string Taxi = "prefab: Car\nname: Taxi\npaint: yellow\n";

    /// <summary>
    /// Registers the whole chain Body, Car, Taxi, then the prefabs a single test adds.
    /// </summary>
    private static HeadlessHost Host(params (string Name, string Yaml)[] extra)
    {
        HeadlessHost host = Hosts.New();
        host.Runtime.Scenes.RegisterPrefab("Body", Body);
        host.Runtime.Scenes.RegisterPrefab("Car", Car);
        host.Runtime.Scenes.RegisterPrefab("Taxi", Taxi);
        foreach (var (name, yaml) in extra) host.Runtime.Scenes.RegisterPrefab(name, yaml);
        return host;
    }

    private static List<string> Dump(HeadlessHost host, string yaml) =>
        SceneTreeDump.Lines(SceneLoader.Parse(yaml, "Test.scene.yaml", "Test", host.Runtime.Components, host.Runtime.Scenes));

    [Fact]
    public void OneKey_SetsTheFieldItNames_OnInstancesOfThePrefabAndOfItsVariants()
    {
        using HeadlessHost host = Host();
        host.LoadYaml("""
            objects:
              - name: Depot
              - { prefab: Body, name: Red, paint: red, gears: 5 }
              - { prefab: Car, name: Blue, paint: blue, badge: fast, leader: Depot }
              - { prefab: Taxi }
              - { prefab: Taxi, name: NightTaxi, paint: black }
            """);

        // Marker 0 under Paint is the one 'paint' writes (grey at first), and marker 1 is the one
        // 'badge' writes (plain at first).
        string Note(int root, int marker = 0) => host.Runtime.Roots[root].Transform.Find("Paint")!.SceneObject.GetComponents<Marker>()[marker].note!;
        // The function shares its name with the component type; as return type and type argument
        // the name still means the type.
        Loadout Loadout(int root) => host.Runtime.Roots[root].GetComponent<Loadout>()!;
        // The parameter changes gears from 2 to 5 and leaves topSpeed at 10, so it sets a single
        // field and does not replace the whole tuning. Without a badge the second marker stays
        // plain.
        Assert.Equal(("red", "plain", 5, 10f), (Note(1), Note(1, 1), Loadout(1).tuning!.gears, Loadout(1).tuning!.topSpeed));
        // Car's own count of 2 holds beside the parameters, and gears, not given here, stays at
        // Body's 2.
        Assert.Equal(("blue", "fast", 2, 2), (Note(2), Note(2, 1), Loadout(2).count, Loadout(2).tuning!.gears));
        // 'leader' fills a field that holds an object, so its value is looked up as a reference
        // and gives the Depot root itself.
        Assert.Same(host.Runtime.Roots[0], Loadout(2).target);
        // Root 3 gives no paint and shows Taxi's yellow; root 4 gives black, which wins over it.
        Assert.Equal(("yellow", "black"), (Note(3), Note(4)));
    }

    [Fact]
    public void OneKey_BuildsTheSameSceneAsTheOverrideWrittenOut()
    {
        using HeadlessHost host = Host();
        // The override has to follow the path by hand: child Paint, then its Marker, then note.
        // Marker[1] counts from zero and means the second Marker; it is quoted because an unquoted
        // YAML value inside braces cannot hold square brackets.
        List<string> longhand = Dump(host, """
            objects:
              - prefab: Car
                name: Blue
                components: [{ type: Loadout, tuning: { gears: 4 } }]
                children: [{ name: Paint, components: [{ type: Marker, note: blue }] }]
            templates:
              - { prefab: Car, children: [{ name: Paint, components: [{ type: "Marker[1]", note: spare }] }] }
            """);
        // Each key does the work of one nested override above, for an object and for a template.
        List<string> shorthand = Dump(host, """
            objects:
              - { prefab: Car, name: Blue, paint: blue, gears: 4 }
            templates:
              - { prefab: Car, badge: spare }
            """);

        // Proves that the dump shows a marker's note at all; otherwise equal dumps would say
        // nothing about the paint.
        Assert.Contains(longhand, l => l.EndsWith("Marker[0].note = \"blue\"", StringComparison.Ordinal));
        Assert.Equal(longhand, shorthand);
    }

    // a bad declaration is said at its line in the prefab file, with the instance that led there
    [Theory]
    [InlineData("a name every instance has", "position: Paint#Marker.note", 3, "prefab 'Bad' parameters: 'position' is a key every instance has already")]
    [InlineData("no field", "paint: Paint", 3, "prefab 'Bad' parameters.paint: 'Paint' is not a field of a part, like Paint#BodyRenderer.Material.Color")]
    [InlineData("unknown component", "paint: Paint#Makrer.note", 3, "prefab 'Bad' parameters.paint: unknown component type 'Makrer'")]
    [InlineData("unknown field", "paint: Paint#Marker.nite", 3, "prefab 'Bad' parameters.paint: Marker has no field 'nite'")]
    [InlineData("a field that is no plain data", "paint: .#Loadout.count.x", 3, "prefab 'Bad' parameters.paint: Loadout.count holds no fields of its own to go on to 'x'")]
    [InlineData("a child the prefab lacks", "paint: Pain#Marker.note", 3, "parameter 'paint': no child 'Pain' in prefab 'Bad' here (in prefab 'Bad' used at Test.scene.yaml:2)")]
    [InlineData("a component the part lacks", "paint: Paint#Loadout.count", 3, "parameter 'paint': 'Bad/Paint' has no Loadout (in prefab 'Bad' used at Test.scene.yaml:2)")]
    [InlineData("one component too few", "paint: Paint#Marker[1].note", 3, "parameter 'paint': 'Bad/Paint' has 1 Marker, not 2 (in prefab 'Bad' used at Test.scene.yaml:2)")]
    public void BadDeclaration_FailsTheLoadAtItsLine(string what, string declaration, int line, string fault)
    {
        using HeadlessHost host = Host(("Bad", $"name: Bad\nparameters:\n  {declaration}\nchildren:\n  - name: Paint\n    components: [{{ type: Marker }}]\n"));

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml("objects:\n  - prefab: Bad\n"));

        Assert.StartsWith($"Bad.prefab.yaml:{line}: {fault}", e.Message);
        _ = what;
    }

    [Theory]
    [InlineData("a parameter the prefab lacks", "{ prefab: Car, paitn: red }", "Test.scene.yaml:2: Car: unknown key 'paitn' for a part of prefab 'Car' (it takes name, ",
        "; its parameters: paint, gears, badge, leader)")]
    [InlineData("a value of the wrong kind", "{ prefab: Car, gears: many }", "Test.scene.yaml:2: Car Loadout.tuning.gears: expected a whole number, got 'many'", null)]
    [InlineData("a reference that leads nowhere", "{ prefab: Car, leader: Nowhere }", "Test.scene.yaml:2: Car Loadout.target: no object at 'Nowhere'", null)]
    [InlineData("a part the instance's variant removed", "{ prefab: Bare, paint: red }",
        "Body.prefab.yaml:3: parameter 'paint': no child 'Paint' in prefab 'Bare' here (set at Test.scene.yaml:2)", null)]
    [InlineData("a parameter on a child override", "{ prefab: Body, children: [{ name: Wheel, paint: red }] }",
        "Test.scene.yaml:2: Body/Wheel: unknown key 'paint' for a part of prefab 'Body' (it takes name, ", "removeChildren)")]
    public void BadUse_FailsTheLoadAtTheInstance(string what, string instance, string start, string? end)
    {
        using HeadlessHost host = Host(("Bare", "prefab: Body\nname: Bare\nremoveChildren: [Paint]\n"));

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml($"objects:\n  - {instance}\n"));

        Assert.StartsWith(start, e.Message);
        // An end is given where the message lists the accepted keys; the middle of that list is
        // left open. For an instance the list closes with the parameters, for a child override
        // with removeChildren, since parameters belong to the instance and not to its parts.
        if (end is not null) Assert.EndsWith(end, e.Message);
        _ = what;
    }
}
