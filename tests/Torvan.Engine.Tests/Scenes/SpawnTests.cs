/*
 * Checks what a spawned copy takes from its source and what it leaves behind. The tests load one
 * scene with an Enemy template, spawn from it through the runtime and compare copy and source.
 * Links between parts of the template must lead to the matching parts of the copy, while links to
 * the scene outside stay as they are. The other tests cover runtime state, the callbacks that
 * template and copy receive, and placement under a parent.
 */
using System.Numerics;

namespace Torvan.Engine.Tests;

public class SpawnTests
{
    /// <summary>
    /// Enemy mixes links into itself, such as ./Gun, with links to Target, an object of the running
    /// scene. Muzzle starts inactive and carries a Probe, which shows whether a hidden child runs.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Target
            components: [{ type: Marker, note: outside }]
        templates:
          - name: Enemy
            tag: Enemy
            layer: 8
            components:
              - type: Loadout
                count: 2
                target: ./Gun
                pivot: ./Gun/Muzzle
                marker: ./Gun
                other: .
                targets: [., ./Gun, Target]
                pivots: [./Gun/Muzzle, Target]
                anyMarker: Target#Marker
                tuning: { topSpeed: 9, seat: ./Gun, spare: { gears: 2, seat: Target } }
                tunings: [{ seat: ./Gun/Muzzle }]
                numbers: [1, 2]
                names: [x]
              - type: Probe
            children:
              - name: Gun
                components: [{ type: Marker, note: gun }]
                children:
                  - name: Muzzle
                    active: false
                    components: [{ type: Probe }]
        """;

    [Fact]
    public void Spawn_PointsInternalReferencesIntoTheCopy_AndKeepsOutsideOnes()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Scene);
        SceneObject template = host.Runtime.Scenes.Templates["Enemy"];
        SceneObject target = host.Runtime.Roots.Single();

        SceneObject copy = host.Runtime.Spawn(template, new Vector3(4, 0, 2), MathUtil.Euler(0, 90, 0));
        SceneObject gun = copy.Transform.Find("Gun")!.SceneObject;
        SceneObject muzzle = copy.Transform.Find("Gun/Muzzle")!.SceneObject;
        Loadout l = copy.GetComponent<Loadout>()!;
        Loadout original = template.GetComponent<Loadout>()!;

        Assert.NotSame(template, copy);
        Assert.Equal(("Enemy", "Enemy", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(4, 0, 2), copy.Transform.Position);
        Assert.Equal("gun", gun.GetComponent<Marker>()!.note);
        Assert.False(muzzle.ActiveSelf);

        Assert.Same(gun, l.target);
        Assert.Same(muzzle.Transform, l.pivot);
        Assert.Same(gun.GetComponent<Marker>(), l.marker);
        // A component that refers to itself must refer to its own copy afterwards, so components
        // are remapped as well as objects.
        Assert.Same(l, l.other);
        // One list holds both kinds of link: the first two entries move to the copy, and Target
        // stays the scene object.
        Assert.Equal([copy, gun, target], l.targets);
        Assert.Equal([muzzle.Transform, target.Transform], l.pivots);
        Assert.Same(target.GetComponent<Marker>(), l.anyMarker);

        Assert.NotSame(original.tuning, l.tuning);
        Assert.Equal(9f, l.tuning!.topSpeed);
        Assert.Same(gun, l.tuning.seat);
        // Remapping reaches through nested plain data, here two levels down, and still leaves
        // Target alone.
        Assert.Same(target, l.tuning.spare!.seat);
        Assert.Same(muzzle, l.tunings.Single().seat);
        // Lists must be new instances too; with a shared one, a change to one enemy would show up
        // in the template.
        Assert.NotSame(original.tunings, l.tunings);
        Assert.NotSame(original.numbers, l.numbers);
        Assert.NotSame(original.names, l.names);
        Assert.Equal([1, 2], l.numbers);

        // the template itself is untouched and still points into itself
        Assert.Same(template.Transform.Find("Gun")!.SceneObject, original.target);
        Assert.Same(original, original.other);
    }

    [Fact]
    public void Spawn_StartsRuntimeStateFresh_AndCopiesEnabledFlags()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Scene);
        SceneObject template = host.Runtime.Scenes.Templates["Enemy"];
        SceneObject first = host.Runtime.Spawn(template);
        Loadout l = first.GetComponent<Loadout>()!;
        // These values are changed after spawning so that they differ from the template's. The
        // next copy should take over count and numbers, but not hits or the secret.
        l.hits = 5;
        l.SetSecret(99);
        l.count = 7;
        l.numbers[0] = 100;
        first.GetComponent<Probe>()!.Enabled = false;

        // a copy of a running copy: serialised values follow it, runtime state does not
        SceneObject second = host.Runtime.Spawn(first);
        Loadout l2 = second.GetComponent<Loadout>()!;
        Assert.Equal(7, l2.count);
        Assert.Equal([100, 2], l2.numbers);
        Assert.Equal(0, l2.hits);
        // The result is 7 and not the 99 set above, so the value given to SetSecret did not
        // travel.
        Assert.Equal(7, l2.Secret);
        Assert.False(second.GetComponent<Probe>()!.Enabled);
        Assert.Equal(2, template.GetComponent<Loadout>()!.count);
    }

    [Fact]
    public void Template_IsNotRunning_ItsCopiesAre()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Scene);
        SceneObject template = host.Runtime.Scenes.Templates["Enemy"];
        // A step runs before the check, so an empty journal shows that the frame loop passes the
        // template's probes by.
        host.Step();
        Assert.Empty(host.Take());
        Assert.Null(template.Runtime);
        Assert.DoesNotContain(template, host.Runtime.Roots);

        // Awake and OnEnable happen inside Spawn, before another step; Start comes with the step
        // that follows.
        SceneObject copy = host.Runtime.Spawn(template);
        // the inactive muzzle's probe sleeps until it is shown
        Assert.Equal(["Enemy.Awake", "Enemy.OnEnable"], host.Take());
        host.Step();
        Assert.Contains("Enemy.Start", host.Take());
        Assert.Same(host.Runtime, copy.Runtime);
        Assert.Contains(copy, host.Runtime.Roots);
        host.StepFrames(3);
        Assert.DoesNotContain(host.Take(), e => e.StartsWith("Muzzle", StringComparison.Ordinal));
    }

    [Fact]
    public void Spawn_UnderAParent_PlacesTheCopyInWorldSpace()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Scene);
        SceneObject parent = host.Runtime.CreateObject("Holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2);

        SceneObject copy = host.Runtime.Spawn(host.Runtime.Scenes.Templates["Enemy"], new Vector3(12, 0, 0), Quaternion.Identity, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Spawn takes a world position, so the local one is derived from the parent's offset and
        // scale: (12 - 10) / 2 = 1 on X.
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        Assert.DoesNotContain(copy, host.Runtime.Roots);
    }
}
