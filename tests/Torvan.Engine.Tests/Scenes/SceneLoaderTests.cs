/*
 * Loads scene texts into a headless host and checks either the object graph that results or the
 * error. One long scene covers the accepted forms of values and references, and its test compares
 * the built objects, fields and links with the text. A table of broken scenes drives the second
 * test: it loads a small working scene, expects the broken one to throw with file, line and fault
 * in the message, then checks that the working scene is still in place. Loading therefore has to
 * be all or nothing. Each case creates and disposes its own host.
 */
using System.Numerics;

namespace Torvan.Engine.Tests;

public class SceneLoaderTests
{
    /// <summary>
    /// A plain path such as World/Lamp starts at the scene roots, while ./ and ../ start at the
    /// object that holds the component. $Bullet names a template, and #Loadout after a path picks a
    /// component by type. Player refers to World, which comes later in the text, so links can't be
    /// resolved until the objects exist. The assertions repeat these names and numbers, so change
    /// both together.
    /// </summary>
    private const string Good = """
        # a bit of everything a scene file can say
        objects:
          - name: Player
            tag: Player
            layer: 10
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: Loadout
                count: 3
                speed: 2.5
                label: "Hero"
                armed: true
                offset: [0.5, -1, 2]
                tint: "#FF800080"
                mood: Angry
                turn: [0, 0, 0, 1]
                numbers: [1, 2, 3]
                names: [a, b]
                perLevel: [5, 10, 15, 20, 25]
                Level: 4
                tuning:
                  topSpeed: 120
                  gears: 5
                  seat: ./Body/Seat
                  spare: { topSpeed: 60, gears: 1 }
                tunings:
                  - { topSpeed: 1 }
                  - { topSpeed: 2, seat: World/Lamp }
                target: World/Lamp
                pivot: ./Body
                marker: ./Body/Seat
                other: World#Loadout
                targets: [World, ./Body, null, $Bullet]
                pivots: [./Body/Seat, World/Lamp]
                anyMarker: World/Lamp#Marker
                template: $Bullet
            children:
              - name: Body
                components: [{ type: Marker, note: body }]
                children:
                  - name: Seat
                    components:
                      - { type: Marker, enabled: false }
                      - { type: Loadout, target: ../.., pivot: ../../Body, marker: ., targets: [.., ./.., ../Seat] }
          - name: World
            active: false
            components: [{ type: Loadout, label: world }]
            children:
              - name: Lamp
                scale: [1, 2, 3]
                components: [{ type: Marker }]
        templates:
          - name: Bullet
            tag: Bullet
            components: [{ type: Loadout, target: ./Trail }]
            children:
              - name: Trail
        """;

    /// <summary>
    /// Links to a single object are compared with Assert.Same, because an equal-looking second
    /// instance would still be a broken link.
    /// </summary>
    [Fact]
    public void GoodFile_BuildsEveryObjectFieldAndReference()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml(Good, "Good");

        // Roots keep the order of the text, and the indexing below relies on it. Bullet is absent
        // because templates are kept apart from the running objects.
        Assert.Equal(["Player", "World"], host.Runtime.Roots.Select(r => r.Name));
        SceneObject player = host.Runtime.Roots[0];
        SceneObject world = host.Runtime.Roots[1];
        SceneObject body = player.Transform.Find("Body")!.SceneObject;
        SceneObject seat = player.Transform.Find("Body/Seat")!.SceneObject;
        SceneObject lamp = world.Transform.Find("Lamp")!.SceneObject;
        SceneObject bullet = host.Runtime.Scenes.Templates["Bullet"];

        Assert.Equal("Player", player.Tag);
        Assert.Equal(10, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        // A single number applies to the three axes alike, so scale: 2 gives (2, 2, 2), while
        // Lamp's list sets each axis separately.
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), lamp.Transform.LocalScale);
        // Lamp has no active entry, so its own flag stays true; it is inactive in the hierarchy
        // because its parent World is off. A single merged flag would lose that difference.
        Assert.False(world.ActiveSelf);
        Assert.False(lamp.ActiveInHierarchy);
        Assert.True(lamp.ActiveSelf);
        Assert.False(seat.GetComponent<Marker>()!.Enabled);
        Assert.Equal("body", body.GetComponent<Marker>()!.note);

        Loadout l = player.GetComponent<Loadout>()!;
        Assert.Equal(3, l.count);
        Assert.Equal(2.5f, l.speed);
        Assert.Equal("Hero", l.label);
        Assert.True(l.armed);
        Assert.Equal(new Vector3(0.5f, -1, 2), l.offset);
        // The eight hex digits are read as red, green, blue, alpha: FF is 1, 80 is 128/255, 00 is
        // 0, and the last 80 is the alpha. Reading alpha first would give another colour.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), l.tint);
        Assert.Equal(Mood.Angry, l.mood);
        // Four numbers are taken as the quaternion's x, y, z and w, so [0, 0, 0, 1] is the
        // identity. The object's rotation entry holds three angles in degrees instead.
        Assert.Equal(Quaternion.Identity, l.turn);
        Assert.Equal([1, 2, 3], l.numbers);
        Assert.Equal(["a", "b"], l.names);
        Assert.Equal([5, 10, 15, 20, 25], l.perLevel);
        Assert.Equal(4, l.Level);
        Assert.Equal(120f, l.tuning!.topSpeed);
        Assert.Equal(5, l.tuning.gears);
        // tuning is plain data nested in the component, yet its path still starts at the object
        // that owns the component. ./Body/Seat therefore leads from Player to the same Seat that
        // the marker field finds.
        Assert.Same(seat, l.tuning.seat);
        Assert.Equal(60f, l.tuning.spare!.topSpeed);
        Assert.Equal([1f, 2f], l.tunings.Select(t => t.topSpeed));
        Assert.Same(lamp, l.tunings[1].seat);
        Assert.Same(lamp, l.target);
        // The path names an object, but the field's type decides what is stored: the Transform of
        // Body here, the SceneObject itself for target, and the Marker component found on Seat for
        // marker.
        Assert.Same(body.Transform, l.pivot);
        Assert.Same(seat.GetComponent<Marker>(), l.marker);
        Assert.Same(world.GetComponent<Loadout>(), l.other);
        // A null entry keeps its place, so the entries after it don't shift. One list may mix root
        // paths, relative paths and templates.
        Assert.Equal([world, body, null, bullet], l.targets);
        Assert.Equal([seat.Transform, lamp.Transform], l.pivots);
        Assert.Same(lamp.GetComponent<Marker>(), l.anyMarker);
        Assert.Same(bullet, l.template);

        // Seat lies two levels below Player, which makes it the place to test paths that climb.
        // From here ../.. is Player, ../../Body climbs to Player and comes down to Body again, and
        // a lone dot is Seat itself.
        Loadout relative = seat.GetComponent<Loadout>()!;
        Assert.Same(player, relative.target);
        Assert.Same(body.Transform, relative.pivot);
        Assert.Same(seat.GetComponent<Marker>(), relative.marker);
        // Both .. and ./.. lead to Body, and ../Seat goes up to Body and back down to Seat.
        Assert.Equal([body, body, seat], relative.targets);

        // Paths inside a template resolve within it, so ./Trail is found under Bullet although
        // Bullet is not among the roots.
        Assert.Same(bullet.Transform.Find("Trail")!.SceneObject, bullet.GetComponent<Loadout>()!.target);
        // No runtime is attached to a template; it is kept to be copied, not to run.
        Assert.Null(bullet.Runtime);
        Assert.Equal("Good", host.Runtime.Scenes.Current);
    }

    // each bad file: the line the message must name and a piece of its text (the field or the fault)
    [Theory]
    [InlineData("unknown component", """
        objects:
          - name: A
            components:
              - type: Lodout
        """, 4, "A: unknown component type 'Lodout'")]
    [InlineData("unknown field", """
        objects:
          - name: A
            components:
              - type: Loadout
                cuont: 3
        """, 5, "A Loadout: unknown field 'cuont'")]
    [InlineData("string for a number", """
        objects:
          - name: A
            components:
              - type: Loadout
                speed: fast
        """, 5, "A Loadout.speed: expected a number, got 'fast'")]
    [InlineData("fraction for a whole number", """
        objects:
          - name: A
            components:
              - type: Loadout
                count: 2.5
        """, 5, "A Loadout.count: expected a whole number")]
    [InlineData("list for a scalar", """
        objects:
          - name: A
            components:
              - type: Loadout
                label: [a, b]
        """, 5, "A Loadout.label: expected a single value, not a list")]
    [InlineData("mapping for a list", """
        objects:
          - name: A
            components:
              - type: Loadout
                numbers: { a: 1 }
        """, 5, "A Loadout.numbers: expected a list")]
    [InlineData("vector with two numbers", """
        objects:
          - name: A
            components:
              - type: Loadout
                offset: [1, 2]
        """, 5, "A Loadout.offset: expected a list of 3 numbers")]
    [InlineData("position with four numbers", """
        objects:
          - name: A
            position: [1, 2, 3, 4]
        """, 3, "A.position: expected a list of 3 numbers")]
    [InlineData("bad colour", """
        objects:
          - name: A
            components:
              - type: Loadout
                tint: "#GG0000"
        """, 5, "A Loadout.tint: expected a colour")]
    [InlineData("colour with two channels", """
        objects:
          - name: A
            components:
              - type: Loadout
                tint: [1, 0]
        """, 5, "A Loadout.tint: expected a list of 3 or 4 numbers")]
    [InlineData("unknown enum value", """
        objects:
          - name: A
            components:
              - type: Loadout
                mood: Sleepy
        """, 5, "A Loadout.mood: 'Sleepy' is not one of Calm, Angry")]
    [InlineData("bad bool", """
        objects:
          - name: A
            active: maybe
        """, 3, "A.active: expected true or false")]
    [InlineData("dangling reference", """
        objects:
          - name: A
            components:
              - type: Loadout
                target: World/Lamp
        """, 5, "A Loadout.target: no object at 'World/Lamp'")]
    [InlineData("dangling relative reference", """
        objects:
          - name: A
            components:
              - type: Loadout
                pivot: ../../Nowhere
        """, 5, "A Loadout.pivot: no object at '../../Nowhere'")]
    [InlineData("dangling template reference", """
        objects:
          - name: A
            components:
              - type: Loadout
                template: $Missile
        """, 5, "A Loadout.template: no object at '$Missile'")]
    [InlineData("dangling reference in a list", """
        objects:
          - name: A
            components:
              - type: Loadout
                targets:
                  - A
                  - B
        """, 7, "A Loadout.targets[1]: no object at 'B'")]
    [InlineData("reference to an object without that component", """
        objects:
          - name: A
            components:
              - type: Loadout
                marker: B
          - name: B
            components: [{ type: OtherMarker }]
        """, 5, "A Loadout.marker: 'B' has no Marker")]
    [InlineData("reference naming a component of another type", """
        objects:
          - name: A
            components:
              - type: Loadout
                marker: B#OtherMarker
          - name: B
            components: [{ type: OtherMarker }]
        """, 5, "A Loadout.marker: a OtherMarker is not a Marker")]
    [InlineData("reference given as a list", """
        objects:
          - name: A
            components:
              - type: Loadout
                target: [A]
        """, 5, "A Loadout.target: expected a reference path")]
    [InlineData("array of the wrong size", """
        objects:
          - name: A
            components:
              - type: Loadout
                perLevel: [1, 2, 3, 4]
        """, 5, "A Loadout.perLevel: needs 5 entries, has 4")]
    [InlineData("sized array left out", """
        objects:
          - name: A
            components:
              - type: Levels
        """, 4, "A Levels.level: needs 5 entries, but the field is missing")]
    [InlineData("sized list of references too short", """
        objects:
          - name: A
            components:
              - type: Levels
                level: [A, A]
        """, 5, "A Levels.level: needs 5 entries, has 2")]
    [InlineData("layer out of range", """
        objects:
          - name: A
            layer: 32
        """, 3, "A: layer 32 is outside 0–31")]
    [InlineData("negative layer", """
        objects:
          - name: A
            layer: -1
        """, 3, "A: layer -1 is outside 0–31")]
    [InlineData("duplicate template name", """
        objects: []
        templates:
          - name: Bullet
          - name: Enemy
          - name: Bullet
        """, 5, "a second template is named 'Bullet'")]
    [InlineData("invalid YAML", """
        objects:
          - name: A
            components: [{ type: Loadout
          - name: B
        """, 3, "not valid YAML: a list or mapping opened here is not closed")]
    [InlineData("tab indentation", "objects:\n  - name: A\n\t  tag: x\n", 3, "not valid YAML: indent with spaces, not tabs")]
    [InlineData("key written twice", """
        objects:
          - name: A
            name: B
        """, 3, "not valid YAML")]
    [InlineData("unknown object key", """
        objects:
          - name: A
            colour: red
        """, 3, "A: unknown object key 'colour'")]
    [InlineData("unknown top-level key", """
        object:
          - name: A
        """, 1, "unknown top-level key 'object'")]
    [InlineData("object without a name", """
        objects:
          - tag: Player
        """, 2, "object: 'name' is missing")]
    [InlineData("component without a type", """
        objects:
          - name: A
            components:
              - speed: 2
        """, 4, "component of A: 'type' is missing")]
    [InlineData("a list as a key", """
        objects:
          - name: A
            [x]: 1
        """, 3, "A: keys must be plain names")]
    [InlineData("unknown field in plain data", """
        objects:
          - name: A
            components:
              - type: Loadout
                tuning: { topSped: 3 }
        """, 5, "A Loadout.tuning: unknown field 'topSped'")]
    [InlineData("value a property refuses", """
        objects:
          - name: A
            components:
              - type: Picky
                Radius: -1
        """, 5, "A Picky.Radius: a radius must be above 0")]
    [InlineData("not a mapping", "- name: A\n", 1, "the file must be a mapping")]
    [InlineData("empty file", "", 1, "the file is empty")]
    public void BadFile_FailsWithOneMessageNamingFileLineAndField(string what, string yaml, int line, string expected)
    {
        using HeadlessHost host = Hosts.New();
        // A working scene goes in first so that a failed load has something to damage. Its Probe
        // writes to the journal under the name Old, which the last check uses to tell entries
        // apart.
        host.LoadYaml("objects: [{ name: Old, components: [{ type: Probe }] }]", "Old");
        SceneObject old = host.Runtime.Roots.Single();

        // Assert.Throws accepts this exact type and no other, so a parser or conversion exception
        // that escapes unwrapped fails the case.
        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(yaml, "Bad"));

        Assert.StartsWith($"Bad.scene.yaml:{line}: ", e.Message);
        // List indexes in messages count from zero, so a fault in the second entry reads
        // targets[1].
        Assert.Contains(expected, e.Message);
        // nothing half-built: the running scene is exactly what it was
        Assert.Same(old, Assert.Single(host.Runtime.Roots));
        Assert.False(old.IsDestroyed);
        Assert.Equal("Old", host.Runtime.Scenes.Current);
        // An entry under another name than Old would mean that something from the broken scene had
        // already run.
        Assert.DoesNotContain(host.Journal(), j => !j.StartsWith("Old.", StringComparison.Ordinal));
        // The first argument only labels the case in the test runner's output; the discard gives
        // the parameter a use.
        _ = what;
    }
}
