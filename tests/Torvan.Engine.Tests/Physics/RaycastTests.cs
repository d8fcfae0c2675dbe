using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Stands for "no hit" in the expected column. A real distance is not negative, and the rows
    /// pass this very constant, so the exact float comparison with it is reliable.
    /// </summary>
    private const float Miss = -1f;

    /// <summary>A 2 × 2 × 2 m box centred at (0, 1, 10), nothing else.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, 100f, 9f)]        // straight at the near face
    [InlineData(0f, 1f, 0f, 0f, 0f, 7f, 100f, 9f)]        // a long direction still measures metres
    [InlineData(0f, 1f, 20f, 0f, 0f, -1f, 100f, 9f)]      // from behind, at the far face
    [InlineData(0f, 5f, 10f, 0f, -1f, 0f, 100f, 3f)]      // from above onto the top face
    [InlineData(-6f, 1f, 5f, 1f, 0f, 1f, 100f, 7.0710678f)] // at 45° onto the left face at (−1, 1, 10)
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, 8.9f, Miss)]      // the box lies beyond the distance
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f, 100f, Miss)]     // pointing away
    [InlineData(1.5f, 1f, 0f, 0f, 0f, 1f, 100f, Miss)]    // passing beside it
    [InlineData(0f, 1f, 10f, 0f, 0f, 1f, 100f, Miss)]     // starting inside it
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, 100f, Miss)]      // no direction
    public void Ray_AgainstABox_HitsAtTheExpectedDistance(float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance, float expected)
    {
        using var f = new PhysicsFixture();
        // Spans x −1 to 1, y 0 to 2 and z 9 to 11, which gives the expected distances: from z = 0
        // the near face is 9 m away, from z = 20 the far face is 20 − 11 = 9 m away.
        f.StaticBox("Box", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f));

        bool hit = f.World.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out RaycastHit h, maxDistance);

        if (expected == Miss)
        {
            Assert.False(hit);
            // Leaves before the direction is normalised below; the row with a zero direction would
            // yield NaN there.
            return;
        }
        Assert.True(hit);
        Assert.Equal("Box", h.SceneObject.Name);
        Assert.Equal(expected, h.Distance, 0.01f);
        // The expected distance is in metres, so it is multiplied by the unit direction. With the
        // raw direction (0, 0, 7) the point would land at z = 63 instead of 9.
        Vector3 point = new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * expected;
        Assert.True(Vector3.Distance(point, h.Point) < 0.01f, $"point {h.Point}, expected {point}");
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]   // near face looks back at the ray
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f)]   // top face looks up
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]   // left face looks left
    public void Hit_ReportsTheOutwardNormal(float dx, float dy, float dz, float nx, float ny, float nz)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Box", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Vector3 direction = new(dx, dy, dz);

        // Starts 5 m back from the box centre against the direction, so one formula serves each
        // row. For (0, −1, 0) the origin is (0, 6, 0), and the ray falls onto the top face at y =
        // 2.
        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f) - direction * 5f, direction, out RaycastHit h));

        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Fact]
    public void Ray_ReportsTheNearestOfSeveralColliders()
    {
        // The nearest box is added second of three, so returning the first or the last collider
        // added would fail. Its near face is at 5 − 0.5 = 4.5.
        using var f = new PhysicsFixture();
        f.StaticBox("Far", new Vector3(0f, 1f, 20f), Vector3.One);
        f.StaticBox("Near", new Vector3(0f, 1f, 5f), Vector3.One);
        f.StaticBox("Middle", new Vector3(0f, 1f, 10f), Vector3.One);

        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h));

        Assert.Equal("Near", h.SceneObject.Name);
        Assert.Equal(4.5f, h.Distance, 0.01f);
    }

    /// <summary>Boxes at z = 5 (layer 8), z = 10 (layer 0) and z = 3 (the "ignore raycast" layer 2).</summary>
    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, "OnLayer8")]
    [InlineData(~((1 << 8) | (1 << Layers.IgnoreRaycast)), "Wall")]
    [InlineData(~(1 << 8), "Ignored")]
    [InlineData(1 << 0, "Wall")]
    [InlineData(1 << 2, "Ignored")]
    [InlineData(Layers.AllLayers, "Ignored")]
    [InlineData(1 << 5, null)]
    public void LayerMask_DecidesWhichLayersTheRaySees(int mask, string? expected)
    {
        // Bit n of the mask lets the ray see layer n, and the nearest visible box wins. ~(1 << 8)
        // hides the box at z = 5 but leaves layers 0 and 2, so "Ignored" at z = 3 is hit before
        // "Wall" at z = 10.
        using var f = new PhysicsFixture();
        f.StaticBox("OnLayer8", new Vector3(0f, 1f, 5f), Vector3.One, layer: 8);
        f.StaticBox("Wall", new Vector3(0f, 1f, 10f), Vector3.One);
        f.StaticBox("Ignored", new Vector3(0f, 1f, 3f), Vector3.One, layer: Layers.IgnoreRaycast);

        bool hit = f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h, 50f, mask);

        // A miss maps to null, which is what the mask for layer 5 expects, as no box is on that
        // layer. The hit's object is read only after a hit.
        Assert.Equal(expected, hit ? h.SceneObject.Name : null);
    }

    [Theory]
    [InlineData(QueryTriggers.Ignore, "Wall")]
    [InlineData(QueryTriggers.Collide, "Marker")]
    public void Triggers_AreSeenOnlyWhenAsked(QueryTriggers triggers, string expected)
    {
        // The trigger stands in front of the wall, so the wall can be the answer only if the ray
        // passes through the trigger.
        using var f = new PhysicsFixture();
        f.StaticBox("Marker", new Vector3(0f, 1f, 5f), Vector3.One, trigger: true);
        f.StaticBox("Wall", new Vector3(0f, 1f, 10f), Vector3.One);

        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h, 50f, Layers.DefaultRaycastLayers, triggers));

        Assert.Equal(expected, h.SceneObject.Name);
    }

    [Fact]
    public void IgnoredObject_AndItsChildren_AreNotHit()
    {
        using var f = new PhysicsFixture();
        SceneObject car = f.DynamicBox("Car", new Vector3(0f, 1f, 2f), Vector3.One, kinematic: true);
        // The local offset replaces the world position given to StaticBox and puts the bumper at z
        // = 4, between the car and the wall. If ignoring the car left out just its own collider,
        // the second ray would stop at the bumper.
        f.StaticBox("Bumper", Vector3.Zero, Vector3.One, parent: car.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        f.StaticBox("Wall", new Vector3(0f, 1f, 10f), Vector3.One);

        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit withCar));
        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit without, ignore: car));

        Assert.Equal("Car", withCar.SceneObject.Name);
        Assert.Equal("Wall", without.SceneObject.Name);
    }

    [Fact]
    public void Collider_IsHitOnlyWhileEnabledAndActive()
    {
        using var f = new PhysicsFixture();
        SceneObject box = f.StaticBox("Box", new Vector3(0f, 1f, 5f), Vector3.One);
        var collider = box.GetComponent<BoxCollider>()!;
        // Runs no step, so each switch below must take effect on the very next query. The
        // collider's own flag and the object's active state are tried separately, and each must
        // also bring the box back.
        bool Hit() => f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 50f);

        Assert.True(Hit());
        collider.Enabled = false;
        Assert.False(Hit());
        collider.Enabled = true;
        Assert.True(Hit());
        box.SetActive(false);
        Assert.False(Hit());
        box.SetActive(true);
        Assert.True(Hit());
    }

    [Fact]
    public void StaticColliderMovedByTheGame_IsFoundWhereItWasMovedAfterTheNextStep()
    {
        using var f = new PhysicsFixture();
        SceneObject door = f.StaticBox("Door", new Vector3(0f, 1f, 5f), Vector3.One);
        // Lets the world take in the door at its first place, so that the move below changes a
        // static collider that has already been through a step.
        f.Steps(1);

        door.Transform.Position = new Vector3(0f, 1f, 8f);
        // The move is picked up by this step; the near face is then at 8 − 0.5 = 7.5.
        f.Steps(1);

        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h));
        Assert.Equal(7.5f, h.Distance, 0.01f);
    }

    // a door 1 m deep at z = 5 under a frame under a gate, all at the origin; something moves after the door was placed
    [Theory]
    [InlineData("door", 0f, 3f, 7.5f)]          // the door itself, 3 m further
    [InlineData("frame", 0f, 3f, 7.5f)]         // its parent
    [InlineData("gate", 0f, 3f, 7.5f)]          // its grandparent
    [InlineData("gate", -90f, 0f, Miss)]        // the grandparent turned: the door swings off the ray to x = −5
    [InlineData("frame", 0f, -6f, Miss)]        // moved behind the ray's start
    public void StaticColliderMovedByItselfOrAnAncestor_IsFoundWhereItNowIs(string moved, float turn, float shift, float expected)
    {
        using var f = new PhysicsFixture();
        SceneObject gate = f.Runtime.CreateObject("Gate");
        SceneObject frame = f.Runtime.CreateObject("Frame", gate.Transform);
        SceneObject door = f.StaticBox("Door", new Vector3(0f, 1f, 5f), Vector3.One, parent: frame.Transform);
        f.Steps(2);
        // Confirms the starting pose first, so a miss or a new distance afterwards can be put down
        // to the move.
        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit before));
        Assert.Equal(4.5f, before.Distance, 0.01f);

        // Any name other than "door" or "frame" selects the gate, so a misspelt row would silently
        // test the grandparent.
        Transform t = moved switch { "door" => door.Transform, "frame" => frame.Transform, _ => gate.Transform };
        // The ancestors sit unrotated at the origin, so a shift along local z is the same shift in
        // the world whichever object is moved: 5 + 3 − 0.5 = 7.5. A shift of −6 puts the door at z
        // = −1, behind the ray's start.
        t.LocalPosition += new Vector3(0f, 0f, shift);
        t.LocalRotation = MathUtil.Euler(0f, turn, 0f) * t.LocalRotation;
        f.Steps(1);

        bool hit = f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit after);
        if (expected == Miss)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, after.Distance, 0.01f);
    }

    // a solid collider at its body's centre is Jitter2's bare shape; moved off it (or made a trigger), it must be placed
    [Theory]
    [InlineData(false, 0f, 3.5f)]      // stays where it was: the body's box at z = 4
    [InlineData(false, 3f, 6.5f)]      // its object moved 3 m further along the body
    [InlineData(true, 0f, Miss)]       // made a trigger: rays pass it
    public void ColliderAtItsBodysCentre_MovedOffItOrMadeATrigger_IsFoundAsItNowIs(bool trigger, float shift, float expected)
    {
        using var f = new PhysicsFixture();
        SceneObject cart = f.DynamicBox("Cart", new Vector3(0f, 1f, 4f), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        SceneObject panel = f.Runtime.CreateObject("Panel", cart.Transform);
        var box = panel.AddComponent<BoxCollider>();
        f.Steps(2);

        panel.Transform.LocalPosition = new Vector3(0f, 0f, shift);
        box.IsTrigger = trigger;
        cart.GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(1);

        bool hit = f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h);
        if (expected == Miss)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal("Panel", h.SceneObject.Name);
        Assert.Equal(expected, h.Distance, 0.01f);
    }

    [Fact]
    public void StaticColliderMovedAgainLater_IsPlacedAgain()
    {
        using var f = new PhysicsFixture();
        SceneObject door = f.StaticBox("Door", new Vector3(0f, 1f, 5f), Vector3.One);
        // Also asserts the hit, so a door that is no longer found fails here and does not pass on
        // a meaningless distance.
        float Distance()
        {
            Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h));
            return h.Distance;
        }

        f.Steps(1);
        door.Transform.Position = new Vector3(0f, 1f, 8f);
        // Two of these three steps see no movement. The later move must still be noticed after
        // such idle steps.
        f.Steps(3);
        // Measured before the second move, because the query reports the door's current place.
        float first = Distance();
        door.Transform.Position = new Vector3(0f, 1f, 12f);
        f.Steps(1);

        Assert.Equal(7.5f, first, 0.01f);
        Assert.Equal(11.5f, Distance(), 0.01f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 4f)]    // unscaled: a 2 m box centred at z = 5
    [InlineData(2f, 2f, 2f, 3f)]    // twice as large
    [InlineData(1f, 1f, 3f, 2f)]    // stretched along the ray only
    public void ColliderSize_IsScaledByTheObjectsScale(float sx, float sy, float sz, float expected)
    {
        using var f = new PhysicsFixture();
        SceneObject parent = f.Runtime.CreateObject("Scaled");
        // The 2 m box has a half depth of 1 m, which the scale along z multiplies, so the distance
        // is 5 − sz. The last row differs from the others in giving each axis its own factor: 5 −
        // 3 = 2.
        parent.Transform.LocalScale = new Vector3(sx, sy, sz);
        SceneObject box = f.StaticBox("Box", Vector3.Zero, new Vector3(2f, 2f, 2f), parent: parent.Transform);
        // Set in world space after parenting, so the centre stays at z = 5 whatever the parent's
        // scale, and just the size changes the distance.
        box.Transform.Position = new Vector3(0f, 1f, 5f);

        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit h));

        Assert.Equal(expected, h.Distance, 0.01f);
    }

    [Theory]
    [InlineData(0f, 2f)]      // sphere of radius 0.5 at z = 2.5
    [InlineData(0.45f, 2.282f)] // off centre: sqrt(0.25 − 0.2025) = 0.218 before the centre
    public void Ray_AgainstASphere(float offsetX, float expected)
    {
        using var f = new PhysicsFixture();
        SceneObject ball = f.Runtime.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1f, 2.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        // The offset moves the ray and not the ball. A test against the ball's bounding box would
        // report 2 in both rows; the second needs the curved surface: 2.5 − 0.218 = 2.282.
        Assert.True(f.World.Raycast(new Vector3(offsetX, 1f, 0f), Vector3.UnitZ, out RaycastHit h));

        Assert.Equal(expected, h.Distance, 0.01f);
    }

    [Fact]
    public void Ray_AgainstACapsule_HitsItsCapsAndSide()
    {
        using var f = new PhysicsFixture();
        SceneObject person = f.Runtime.CreateObject("Person");
        person.Transform.Position = new Vector3(0f, 0f, 5f);
        var capsule = person.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        // At y = 1 the ray meets the straight side, which runs from y = 0.4 to 1.4, so the
        // distance is 5 − 0.4 = 4.6.
        Assert.True(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit side));
        // Height includes the round caps: the top is at 0.9 + 0.9 = 1.8 and the ray travels 10 −
        // 1.8 = 8.2. Were the caps added on top of the height, the result would be 7.8.
        Assert.True(f.World.Raycast(new Vector3(0f, 10f, 5f), -Vector3.UnitY, out RaycastHit top));

        Assert.Equal(4.6f, side.Distance, 0.01f);
        Assert.Equal(8.2f, top.Distance, 0.01f);
    }

    [Fact]
    public void OverlapSphere_FindsTheCollidersItTouches()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Touching", new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 2f));   // near face at x = 1
        f.StaticBox("Apart", new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 1f));      // near face at x = 2.5
        f.StaticBox("OnLayer8", new Vector3(-1f, 0f, 0f), Vector3.One, layer: 8);
        f.StaticBox("Trigger", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        var found = new List<Collider>();

        int all = f.World.OverlapSphere(Vector3.Zero, 1.5f, found);
        // Copied to an array before the list is used again, since the LINQ query would otherwise
        // run late and read the second result. Sorting keeps the test independent of the order in
        // which colliders are found.
        var allNames = found.Select(c => c.Name).Order().ToArray();
        // Reuses the filled list on purpose: the two names expected afterwards show that the query
        // replaces old contents and does not append to them.
        f.World.OverlapSphere(Vector3.Zero, 1.5f, found, ~(1 << 8), QueryTriggers.Collide);
        var maskedNames = found.Select(c => c.Name).Order().ToArray();

        Assert.Equal(2, all);
        Assert.Equal(["OnLayer8", "Touching"], allNames);
        Assert.Equal(["Touching", "Trigger"], maskedNames);
    }

    /// <summary>A box 4 m long and 1 m wide round the origin against a 2 × 2 × 2 m wall centred at (2.2, 0, 0), whose near face is at x = 1.2.</summary>
    [Theory]
    [InlineData(0f, 0f, false)]    // lengthwise along z: its side is at x = 0.5
    [InlineData(90f, 0f, true)]    // turned across: its end reaches x = 2
    [InlineData(45f, 0f, true)]    // its corner reaches x = 1.77
    [InlineData(90f, -1.2f, false)] // turned across, but moved back clear of the wall
    public void OverlapBox_TurnedBox_FindsTheWallOnlyWhereItReaches(float turnDegrees, float x, bool touches)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(2.2f, 0f, 0f), new Vector3(2f, 2f, 2f));
        // Overlaps the queried box in each row but is never expected, because the query skips
        // triggers unless asked for them.
        f.StaticBox("Trigger", Vector3.Zero, Vector3.One, trigger: true);
        var found = new List<Collider>();

        // The size is given as half extents, so (0.5, 0.5, 2) is the 1 m by 4 m box. At 45° its
        // corner reaches (0.5 + 2) · 0.7071 = 1.77 along x; at 90° and x = −1.2 its end stops at
        // 0.8, short of the wall.
        int count = f.World.OverlapBox(new Vector3(x, 0f, 0f), new Vector3(0.5f, 0.5f, 2f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f), found);

        Assert.Equal(touches ? ["Wall"] : Array.Empty<string>(), found.Select(c => c.Name));
        Assert.Equal(found.Count, count);
    }

    /// <summary>A sphere of 0.5 m swept along +Z at a 2 × 2 × 2 m box centred at (0, 1, 10): its centre stops 0.5 m short of what it meets.</summary>
    [Theory]
    [InlineData(0f, 100f, 8.5f)]        // straight at the near face
    [InlineData(1.3f, 100f, 8.6f)]      // passing 0.3 m beside the box, less than its radius: it meets the edge 0.4 m on
    [InlineData(1.6f, 100f, Miss)]      // clear by more than its radius
    [InlineData(0f, 8f, Miss)]          // the box lies beyond the distance
    public void Sphere_SweptAtABox_StopsItsRadiusShort(float x, float maxDistance, float expected)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Box", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f));

        bool hit = f.World.SphereCast(new Vector3(x, 1f, 0f), 0.5f, Vector3.UnitZ, out RaycastHit h, maxDistance);

        if (expected == Miss)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, h.Distance, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(x, 1f, expected), h.Point) < 0.02f, $"stopped at {h.Point}");
    }

    /// <summary>
    /// With <c>staticOnly</c> a moving body in the way (a person, a car) is passed by and the wall behind it is what
    /// the sphere meets; without it the body is; the caster's own colliders never count.
    /// </summary>
    [Theory]
    [InlineData(true, "Wall", 8.5f)]
    [InlineData(false, "Crate", 3.5f)]
    public void Sphere_StaticOnly_PassesMovingBodies(bool staticOnly, string met, float distance)
    {
        using var f = new PhysicsFixture();
        SceneObject caster = f.DynamicBox("Caster", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), kinematic: true);
        f.StaticBox("Wall", new Vector3(0f, 1f, 10f), new Vector3(4f, 4f, 2f));
        f.DynamicBox("Crate", new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 2f), kinematic: true);
        f.Steps(1);

        Assert.True(f.World.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitZ, out RaycastHit h, 50f, ignore: caster, staticOnly: staticOnly));

        Assert.Equal(met, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 0.02f);
    }
}
