/*
 * Checks how a scene file's reference paths with a '*' turn into list entries, and how bad ones
 * are reported. Most tests append component entries to the Stage text, whose last line opens the
 * holder's component list, and then load the result into a fresh headless host or parse it into a
 * dump. Expected values come from the built tree or from a longhand version of the same scene.
 * Because the appended text continues Stage, its indentation and its number of lines are part of
 * what the tests depend on.
 */
namespace Torvan.Engine.Tests;

/// <summary>A list of components of one kind, as a per-hero array of animators would be.</summary>
public sealed class Roster : Behaviour
{
    /// <summary>
    /// Holds components, not objects: a path here leads to an object, and the entry becomes the
    /// Marker found on it.
    /// </summary>
    public Marker[] markers = [];
}

/// <summary>Paths with a '*' in a list field: the children of an object, in order, written once.</summary>
public class ExpandingPathTests
{
    // a squad of three guards (each with a hand) with a sign among them, a holder of three, two spare guards as
    // templates; the components of the holder come last, from each test
    private const string Stage = """
        objects:
          - name: Squad
            children:
              - name: Guard0
                children: [{ name: Hand, components: [{ type: Marker, note: h0 }] }]
              - name: Guard1
                children: [{ name: Hand }]
              - name: Sign
              - name: Guard2
                children: [{ name: Hand, components: [{ type: Marker, note: h2 }] }]
        templates:
          - name: SpareA
          - name: Other
          - name: SpareB
          - name: Holder
            children: [{ name: A }, { name: B }, { name: C }]
            components:

        """;

    /// <summary>
    /// Parses without loading, so nothing is put into the running scene. Both sides of a comparison
    /// go through the same file and scene names, which leaves the content as the only possible
    /// difference.
    /// </summary>
    private static List<string> Dump(HeadlessHost host, string yaml) =>
        SceneTreeDump.Lines(SceneLoader.Parse(yaml, "Test.scene.yaml", "Test", host.Runtime.Components, host.Runtime.Scenes));

    [Fact]
    public void Star_ExpandsToTheChildrenInOrder_AndAPartAfterItToThatPartOfEach()
    {
        using HeadlessHost host = Hosts.New();
        // Stage ends with a newline after the holder's "components:", so this text continues the
        // same YAML. Once the literal's margin is stripped the entry is indented six spaces,
        // deeper than "components:" at four; less would move it out of the holder.
        host.LoadYaml(Stage + """
                  - type: Loadout
                    targets: [Squad/*]
                    pivots: [Squad/Guard*/Hand]
            """);

        Transform squad = host.Runtime.Roots[0].Transform;
        // The holder is a template, so it is looked up by name there and is not among the roots.
        Loadout holder = host.Runtime.Scenes.Templates["Holder"].GetComponent<Loadout>()!;
        // A bare star takes Sign too, in the order of the children and not sorted by name; Guard*
        // below leaves it out.
        Assert.Equal(["Guard0", "Guard1", "Sign", "Guard2"], holder.targets.Select(t => t!.Name));
        Assert.Equal([squad.Find("Guard0/Hand"), squad.Find("Guard1/Hand"), squad.Find("Guard2/Hand")], holder.pivots);
    }

    [Fact]
    public void ExpandedLists_BuildTheSameSceneAsTheEntriesWrittenOut()
    {
        using HeadlessHost host = Hosts.New();
        // The longhand covers what could shift during expansion: an empty entry before the star, a
        // plain path after it, templates, the holder's own children and a list of components.
        List<string> longhand = Dump(host, Stage + """
                  - type: Loadout
                    targets: [~, Squad/Guard0, Squad/Guard1, Squad/Guard2, Squad]
                    pivots: [Squad/Guard0/Hand, Squad/Guard1/Hand, Squad/Guard2/Hand]
                    tunings: [{ seat: $SpareA }]
                  - type: Guarded
                    target: Squad
                    names: [x]
                    targets: [$SpareA, $SpareB]
                  - type: Loadout
                    targets: [./A, ./B, ./C]
                  - type: Roster
                    markers: [Squad/Guard0/Hand, Squad/Guard2/Hand]
            """);
        // Each star here must yield exactly the entries above. $Spare* has to pass over Other,
        // which stands between the two spares, and G*r*0 has two stars within one part, which is
        // allowed; only stars in two parts are refused.
        List<string> expanded = Dump(host, Stage + """
                  - type: Loadout
                    targets: [~, Squad/Guard*, Squad]
                    pivots: [Squad/*0/Hand, Squad/Guard1/Hand, Squad/*2/Hand]
                    tunings: [{ seat: $SpareA }]
                  - type: Guarded
                    target: Squad
                    names: [x]
                    targets: [$Spare*]
                  - type: Loadout
                    targets: [./*]
                  - type: Roster
                    markers: [Squad/G*r*0/Hand, Squad/*2/Hand]
            """);

        // Makes sure the dump prints resolved references at all; if it left them out, the two
        // dumps could agree while the lists differed.
        Assert.Contains(longhand, l => l.EndsWith("Guarded[0].targets = [object $SpareA, object $SpareB]", StringComparison.Ordinal));
        Assert.Equal(longhand, expanded);
    }

    [Fact]
    public void InsideAPrefab_ARelativeStarFindsTheInstancesOwnChildren()
    {
        using HeadlessHost host = Hosts.New();
        // The path starts from the object that carries the component, so each instance must search
        // its own Members and not those of the prefab or of a sibling.
        host.Runtime.Scenes.RegisterPrefab("Crew", """
            name: Crew
            components: [{ type: Loadout, targets: [./Members/*] }]
            children:
              - name: Members
                children: [{ name: A }, { name: B }]
            """);
        // Right adds C to the two members it gets from the prefab, so its list can only be correct
        // if the star is expanded after the instance's changes are applied.
        host.LoadYaml("""
            objects:
              - prefab: Crew
                name: Left
              - prefab: Crew
                name: Right
                children: [{ name: Members, addChildren: [{ name: C }] }]
            """);

        foreach (SceneObject crew in host.Runtime.Roots)
            Assert.Equal(crew.Transform.Find("Members")!.Children.Select(c => c.SceneObject), crew.GetComponent<Loadout>()!.targets);
        // Pins the count, since the comparison above would also hold if C had been lost from both
        // sides.
        Assert.Equal(3, host.Runtime.Roots[1].GetComponent<Loadout>()!.targets.Length);
    }

    [Fact]
    public void AnOverrideOfTheList_ReplacesTheExpandingPaths_SoTheyAreNeverFollowed()
    {
        using HeadlessHost host = Hosts.New();
        // No object named Tower exists, so following this path would fail the load; the test
        // passes only if the instance's list replaces it first.
        host.Runtime.Scenes.RegisterPrefab("Sentry", "name: Sentry\ncomponents: [{ type: Loadout, targets: [Tower/*] }]\n");
        host.LoadYaml("""
            objects:
              - name: Wall
              - prefab: Sentry
                components: [{ type: Loadout, targets: [Wall] }]
            """);

        Assert.Equal([host.Runtime.Roots[0]], host.Runtime.Roots[1].GetComponent<Loadout>()!.targets);
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(4, "Bad.scene.yaml:7: Holder Levels.level: needs 5 entries, has 4")]
    [InlineData(6, "Bad.scene.yaml:7: Holder Levels.level: needs 5 entries, has 6")]
    public void SizedArray_CountsWhatThePathsFind(int stages, string? fault)
    {
        string yaml = $$"""
            objects:
              - name: Stages
                children: [{{string.Join(", ", Enumerable.Range(1, stages).Select(n => $"{{ name: Stage{n} }}"))}}]
              - name: Holder
                components:
                  - type: Levels
                    level: [Stages/*]
            """;
        using HeadlessHost host = Hosts.New();

        // Levels needs five entries, and the single path written counts as the number of children
        // it finds: 5 loads, while 4 and 6 are refused.
        if (fault is null)
        {
            host.LoadYaml(yaml, "Bad");
            Assert.Equal(host.Runtime.Roots[0].Transform.Children.Select(c => c.SceneObject), host.Runtime.Roots[1].GetComponent<Levels>()!.level!);
            return;
        }
        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(yaml, "Bad"));
        Assert.StartsWith(fault, e.Message);
    }

    [Theory]
    [InlineData("no object before the star", "Loadout, targets: [Sqaud/*]", "Holder Loadout.targets[0]: no object at 'Sqaud'")]
    [InlineData("a child without the part after the star", "Loadout, targets: [Squad/*/Hand]",
        "Holder Loadout.targets[0]: 'Squad/Sign' has no 'Hand' (for 'Squad/*/Hand')")]
    [InlineData("a match without the component", "Roster, markers: [Squad/Guard*/Hand]", "Holder Roster.markers[0]: 'Squad/Guard1/Hand' has no Marker")]
    [InlineData("a component that is not of the list's kind", "Roster, markers: [Squad/Guard*/Hand#OtherMarker]",
        "Holder Roster.markers[0]: a OtherMarker is not a Marker")]
    [InlineData("nothing matches", "Loadout, targets: [Squad/Capt*]",
        "Holder Loadout.targets[0]: nothing in 'Squad' matches 'Capt*' (it has Guard0, Guard1, Sign, Guard2)")]
    [InlineData("a parent without children", "Loadout, targets: [Squad/Sign/*]", "Holder Loadout.targets[0]: nothing in 'Squad/Sign' matches '*' (it has no children)")]
    [InlineData("two stars", "Loadout, targets: [Squad, Squad/*/*]", "Holder Loadout.targets[1]: 'Squad/*/*' has '*' in two parts")]
    [InlineData("a star for one object", "Loadout, target: Squad/*", "Holder Loadout.target: 'Squad/*' stands for several objects; a '*' belongs in a list")]
    [InlineData("no template matches", "Loadout, targets: [$Guard*]", "Holder Loadout.targets[0]: nothing in the scene's templates matches 'Guard*' (it has SpareA, Other, SpareB, Holder)")]
    [InlineData("an entry that is not a path", "Loadout, targets: [Squad/*, [A]]", "Holder Loadout.targets[1]: expected a reference path")]
    public void BadExpandingPath_FailsTheLoadAtItsLine(string what, string component, string fault)
    {
        using HeadlessHost host = Hosts.New();

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(Stage + $"          - {{ type: {component} }}\n", "Bad"));

        Assert.StartsWith($"Bad.scene.yaml:18: {fault}", e.Message);
        // The fault must stop the load before any object reaches the scene, Squad included,
        // although nothing is wrong with it.
        Assert.Empty(host.Runtime.Roots);
        // Only labels the case in the test list; the discard counts as a use of the parameter.
        _ = what;
    }
}
