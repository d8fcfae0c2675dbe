/*
 * Builds a small car model from scene text, runs the traffic car's Configure on it and checks what
 * that set-up leaves behind: wheel colliders, body mass, full lock, obstacle ray origin and centre
 * of mass. Nearly all tests share one path: Model loads a template with chosen sizes, Configure
 * rigs that template directly, and the asserts read the car's fields and children without a frame
 * being run. Failure cases check that a refused set-up changes nothing. The live test instead rigs
 * a car in the running scene, gives it a path and lets the clock run to see it drive.
 */
using System.Globalization;
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game.Tests.Npc;

public sealed class CarRigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each data row, so no test sees a
    /// template that another has rigged.
    /// </summary>
    private readonly HeadlessHost _host = new(GameAssemblies.All);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Invariant culture keeps the decimal point. Under a culture that writes 0,35 the comma would
    /// split one coordinate into two list items in the scene text.
    /// </summary>
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A car model as a template (not in the running scene): the front wheels inside a Body object at the car's origin, the back ones
    /// direct children, each a wheel mesh of <paramref name="wheelDepth"/> m along its local z at
    /// <paramref name="wheelScale"/> (but <paramref name="bareWheel"/>, which has none); <paramref name="rigidbody"/> and
    /// <paramref name="extraChildren"/> as given.
    /// </summary>
    private TrafficCar Model(float wheelbase = 3.1f, float wheelDepth = 0.7f, float wheelScale = 1f, string rigidbody = "",
        string extraChildren = "", string wheelMesh = "", string bareWheel = "")
    {
        // The quarter turn about z lays the cylinder's 0.25 m height along the wheel's x, as an
        // axle lies, and leaves wheelDepth along z, where the radius is read. A mesh given by the
        // test replaces this one whole, and wheelDepth then only sets how high the wheels stand.
        string mesh = wheelMesh.Length > 0
            ? wheelMesh
            : $"{{ type: MeshRenderer, Shape: Cylinder, Size: [{N(wheelDepth)}, 0.25, {N(wheelDepth)}], Rotation: [0, 0, 90] }}";
        // The axles are wheelbase apart but 0.05 m ahead of centre: 3.1 gives 1.6 and -1.5. The
        // centre of mass can therefore be told from the car's origin. The height y equals the
        // wheel's radius, so the default wheels touch the ground at height 0.
        float front = wheelbase / 2f + 0.05f, back = -wheelbase / 2f + 0.05f, y = wheelDepth * wheelScale / 2f;
        // The indent decides the parent: ten spaces put a wheel under Body, six put it directly
        // under the car. The bare wheel keeps its place and name but gets an empty component list.
        string Wheel(string name, float x, float z, string indent) =>
            $"{indent}- {{ name: {name}, position: [{N(x)}, {N(y)}, {N(z)}], scale: {N(wheelScale)}, components: [{(name == bareWheel ? "" : mesh)}] }}";
        // The rigidbody and extraChildren texts are pasted in as whole lines, so callers must
        // bring the six spaces that make them list items at the right level.
        _host.LoadYaml($$"""
            objects:
              - name: Street
            templates:
              - name: Model
                components:
                  - { type: TrafficCar, carSetting: { springs: 30000, dampers: 2000 } }
            {{rigidbody}}
                children:
                  - name: Body
                    children:
            {{Wheel("FR", 0.8f, front, "          ")}}
            {{Wheel("FL", -0.8f, front, "          ")}}
            {{Wheel("BR", 0.8f, back, "      ")}}
            {{Wheel("BL", -0.8f, back, "      ")}}
            {{extraChildren}}
            """);
        // This is the template's own component and not a spawned copy, so whatever a test or
        // Configure changes is changed in the template.
        return _host.Runtime.Scenes.Templates["Model"].GetComponent<TrafficCar>()!;
    }

    /// <summary>
    /// Looks at direct children only, which is where Configure hangs the colliders, even for wheels
    /// that sit inside Body.
    /// </summary>
    private static int CollidersOf(TrafficCar car, string wheel) =>
        car.Transform.Children.Count(c => c.SceneObject.Name == wheel + " - WheelCollider");

    /// <summary>
    /// Radius is depth times scale over two: 0.68 * 1.3 / 2 = 0.442.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1f, 0.35f)]
    [InlineData(0.68f, 1.3f, 0.442f)]
    [InlineData(0.6f, 0.5f, 0.15f)]
    public void WheelRadius_IsHalfTheMeshDepthAlongZ_TimesTheWheelsZScale(float depth, float scale, float radius)
    {
        TrafficCar car = Model(wheelDepth: depth, wheelScale: scale);

        car.Configure();

        Assert.All(car.wCollider, c => Assert.Equal(radius, c!.Radius, 4));
    }

    [Fact]
    public void WheelRadius_ReadsTheMeshAsItLiesInTheWheel()
    {
        // a box 0.8 long along x, turned a quarter about y: 0.8 along the wheel's z
        TrafficCar car = Model(wheelMesh: "{ type: MeshRenderer, Size: [0.8, 0.3, 0.2], Rotation: [0, 90, 0] }");

        car.Configure();

        // Read without its rotation, the box would be 0.2 deep along z and give 0.1. Only the
        // turned mesh gives 0.8 / 2 = 0.4.
        Assert.Equal(0.4f, car.wCollider[0]!.Radius, 4);
    }

    /// <summary>
    /// Four tonnes is a floor and not a fixed value: 1500 is raised to 4000, while 6000 stays.
    /// </summary>
    [Theory]
    [InlineData("", 4000f)]
    [InlineData("      - { type: Rigidbody, Mass: 1500 }", 4000f)]
    [InlineData("      - { type: Rigidbody, Mass: 6000 }", 6000f)]
    public void Body_IsAddedWhenMissing_AndWeighsAtLeastFourTonnes(string rigidbody, float mass)
    {
        TrafficCar car = Model(rigidbody: rigidbody);

        car.Configure();

        // A body that the model already has must be reused. A second one beside it would fail
        // here.
        Assert.Single(car.SceneObject.GetComponents<Rigidbody>());
        Assert.Equal(mass, car.GetComponent<Rigidbody>()!.Mass);
    }

    /// <summary>
    /// Twelve times 3.1 is 37.2, giving 37, and 4.3 gives 51.6 but 51, so the fraction is cut and
    /// not rounded. The limits show at 2.5, where 30 is raised to 35, and at 8, where 96 is lowered
    /// to 72.
    /// </summary>
    [Theory]
    [InlineData(3.1f, 37f)]
    [InlineData(2.5f, 35f)]
    [InlineData(2.9f, 35f)]
    [InlineData(4.3f, 51f)]
    [InlineData(6f, 72f)]
    [InlineData(8f, 72f)]
    public void FullLock_IsTwelveDegreesPerMetreOfWheelbase_WholeAndWithin35To72(float wheelbase, float lockDegrees)
    {
        TrafficCar car = Model(wheelbase: wheelbase);

        car.Configure();

        Assert.Equal(lockDegrees, car.carSetting.maxSteerAngle);
    }

    [Fact]
    public void Colliders_StandAtTheWheelsTurnedAsTheCar_WithTheCarsSuspension()
    {
        TrafficCar car = Model();
        // With the car turned, a collider left at world rotation, or placed by unrotated offsets,
        // would miss its wheel and fail the checks below.
        car.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);

        car.Configure();

        // Wheels and colliders share this index order. Other tests rely on it when they take index
        // 0 as the front right wheel.
        Assert.Equal(new[] { "FR", "FL", "BR", "BL" }, car.wheel.Select(w => w!.SceneObject.Name));
        for (int i = 0; i < 4; i++)
        {
            WheelCollider c = car.wCollider[i]!;
            Assert.Equal(car.wheel[i]!.SceneObject.Name + " - WheelCollider", c.SceneObject.Name);
            Assert.Same(car.Transform, c.Transform.Parent);
            // World positions are compared because the front wheels are children of Body while
            // their colliders are children of the car, so local values need not share a frame.
            Assert.True(Vector3.Distance(car.wheel[i]!.Position, c.Transform.Position) < 1e-4f);
            Assert.True(MathUtil.Angle(car.Transform.Rotation, c.Transform.Rotation) < 0.01f);
            Assert.Equal(30000f, c.Spring);
            Assert.Equal(2000f, c.Damper);
            Assert.Equal(0.05f, c.SuspensionDistance);
            Assert.Equal(1500f, c.WheelMass);
            // The set-up leaves this at the default of a fresh collider, so the expected value is
            // read from one and not written out.
            Assert.Equal(new WheelCollider().TargetPosition, c.TargetPosition);
        }
        Assert.Null(GameObjectNamed(car, "Center"));
    }

    [Fact]
    public void SecondRun_LeavesOneColliderPerWheel_BuiltFromTheSettingsOfThen()
    {
        TrafficCar car = Model();
        car.Configure();
        // The change between the runs tells rebuilt colliders from kept ones. No frame passes
        // before the count, so the first run's colliders must already be gone from the car when
        // the second Configure returns.
        car.carSetting.springs = 50000f;

        car.Configure();

        foreach (string wheel in new[] { "FR", "FL", "BR", "BL" }) Assert.Equal(1, CollidersOf(car, wheel));
        Assert.All(car.wCollider, c => Assert.Equal(50000f, c!.Spring));
        Assert.All(car.wCollider, c => Assert.Same(car.Transform, c!.Transform.Parent));
    }

    [Fact]
    public void RayOrigin_IsMadeAboveAndAheadOfTheFrontAxle_WhenMissing()
    {
        TrafficCar car = Model(wheelbase: 3.1f);

        car.Configure();

        // The expected point is on the car's centre line, 0.5 m up and 0.6 m ahead of the front
        // axle: 1.6 + 0.6 = 2.2.
        Transform ray = car.mRayC!;
        Assert.Equal("RayC", ray.SceneObject.Name);
        Assert.Same(car.Transform, ray.Parent);
        // the front-right wheel's own z (inside Body) is 1.6
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 2.2f), ray.LocalPosition) < 1e-4f, $"at {ray.LocalPosition}");
        Assert.Equal(Quaternion.Identity, ray.LocalRotation);
    }

    [Fact]
    public void ExistingRayOrigin_IsNeitherMovedNorTurned_AndBecomesTheRaysOrigin()
    {
        TrafficCar car = Model(extraChildren: "      - { name: RayC, position: [0.3, 0.9, 2.5], rotation: [0, 10, 0] }");
        Transform ray = car.Transform.Find("RayC")!;
        Quaternion turned = ray.LocalRotation;

        // The first run has to find the object by name and the second meets the field already
        // filled. Neither may move it or add another.
        car.Configure();
        car.Configure();

        Assert.Same(ray, car.mRayC);
        Assert.Equal(new Vector3(0.3f, 0.9f, 2.5f), ray.LocalPosition);
        Assert.Equal(turned, ray.LocalRotation);
        Assert.Single(car.Transform.Children, c => c.SceneObject.Name == "RayC");
    }

    /// <summary>
    /// Unlike the front wheels, which are found inside Body, these names are not searched for at
    /// depth: under Trailer they stay unassigned, and the set-up still succeeds without them.
    /// </summary>
    [Theory]
    // the second axle's wheels count only as direct children of the car
    [InlineData("      - { name: BR2, position: [0.8, 0.35, -2.6] }\n      - { name: BL2, position: [-0.8, 0.35, -2.6] }", true)]
    [InlineData("      - { name: Trailer, children: [{ name: BR2 }, { name: BL2 }] }", false)]
    [InlineData("", false)]
    public void SecondRearAxle_IsTakenFromDirectChildrenOnly(string extraChildren, bool found)
    {
        TrafficCar car = Model(extraChildren: extraChildren);

        car.Configure();

        Assert.Equal(found, car.wheelsTransforms.backRight2 is not null);
        Assert.Equal(found, car.wheelsTransforms.backLeft2 is not null);
        // it never gets a collider: four wheels carry the car
        Assert.Equal(4, car.Transform.Children.Count(c => c.SceneObject.Name.EndsWith(" - WheelCollider", StringComparison.Ordinal)));
    }

    [Fact]
    public void AssignedWheels_StayAsTheyAre()
    {
        // The spare is 0.6 deep against the usual 0.7, so a radius of 0.3 proves that it was
        // measured and not FR, which is still in the model and would give 0.35.
        TrafficCar car = Model(extraChildren: "      - { name: Spare, position: [0.9, 0.35, 1.2], components: [{ type: MeshRenderer, Size: [0.6, 0.6, 0.6] }] }");
        Transform spare = car.Transform.Find("Spare")!;
        car.wheelsTransforms.frontRight = spare;

        car.Configure();

        Assert.Same(spare, car.wheel[0]);
        Assert.Equal("Spare - WheelCollider", car.wCollider[0]!.SceneObject.Name);
        Assert.Equal(0.3f, car.wCollider[0]!.Radius, 4);
    }

    /// <summary>
    /// The match is case-sensitive and starts below the car, so the car's own name, Model, is not
    /// found.
    /// </summary>
    [Theory]
    [InlineData("FR", true)]
    [InlineData("fr", false)]
    [InlineData("Body", true)]
    [InlineData("Model", false)]
    public void GetTransformWheel_FindsAnExactNameBelowTheCar(string name, bool found)
    {
        TrafficCar car = Model();

        Assert.Equal(found, car.GetTransformWheel(name) is not null);
    }

    [Fact]
    public void CarUnderAParent_FindsNoWheelByName_AndTheSetUpSaysWhy()
    {
        TrafficCar car = Model();
        var holder = new SceneObject("Holder");
        // FR is still below the car, yet the lookup by name returns null once the car has a
        // parent. Configure therefore needs a car at the top level, unless its wheels are already
        // assigned.
        car.Transform.SetParent(holder.Transform);

        Assert.Null(car.GetTransformWheel("FR"));
        var e = Assert.Throws<InvalidOperationException>(car.Configure);
        Assert.Contains("FR", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("FR")]
    [InlineData("BR")]
    [InlineData("BL")]
    public void WheelWithoutAMesh_TheSetUpSaysWhich_AndLeavesTheModelAsItWas(string bare)
    {
        TrafficCar car = Model(bareWheel: bare);
        // ToArray takes the names now. A lazy query would be run again at the assert and compare
        // the children with themselves.
        string[] children = car.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        float fullLock = car.carSetting.maxSteerAngle;

        var e = Assert.Throws<InvalidOperationException>(car.Configure);

        Assert.Contains($"/{bare}' has no mesh", e.Message, StringComparison.Ordinal);
        // Everything a half-done set-up could leave is checked. The BL row matters most: the last
        // wheel fails, so all four must be examined before anything is added or assigned.
        Assert.Equal(children, car.Transform.Children.Select(c => c.SceneObject.Name).ToArray());
        Assert.Null(car.GetComponent<Rigidbody>());
        Assert.Null(car.mRayC);
        Assert.Null(car.wheelsTransforms.frontRight);
        Assert.Equal(fullLock, car.carSetting.maxSteerAngle);
        Assert.DoesNotContain(car.SceneObject.SelfAndDescendants(), o => o.Name == "Center");
    }

    [Fact]
    public void CentreOfMass_IsTheMeanOfTheWheelsContactPoints_InMemoryOnly()
    {
        // wheels of radius 0.35 with their middles 0.35 up and 0.8 to each side; front axle at 1.6, back at -1.5
        TrafficCar car = Model(wheelbase: 3.1f);

        car.Configure();

        // The sides cancel in x, 0.35 less the radius 0.35 gives 0 in y, and (1.6 - 1.5) / 2 gives
        // 0.05 in z.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.05f), car.shiftCentre) < 1e-4f, $"{car.shiftCentre}");
        // A car spawned from the rigged template starts with the field's usual value, so the
        // computed centre is not carried into copies.
        SceneObject copy = _host.Runtime.Spawn(car.SceneObject);
        Assert.Equal(new Vector3(0f, -0.05f, 0f), copy.GetComponent<TrafficCar>()!.shiftCentre);
    }

    [Fact]
    public void LiveCar_RiggedInPlay_DrivesAlongItsPath()
    {
        _host.LoadYaml("""
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components: [{ type: BoxCollider, Size: [400, 1, 400] }]
              - name: Path
                components: [{ type: WaypointsContainer }]
                children:
                  - { name: Node0, position: [0, 0, 0] }
                  - { name: Node1, position: [0, 0, 150] }
              - prefab: cars/traffic/models/Sedan
                name: Car
            """);
        TrafficCar car = _host.Runtime.Find("Car")!.GetComponent<TrafficCar>()!;
        // Both calls come before the clock moves: the car is rigged first, then given its path, so
        // its first tick finds colliders and waypoints in place.
        car.Configure();
        car.Init(_host.Runtime.Find("Path")!);

        _host.AdvanceSeconds(6f);

        Vector3 p = car.Transform.Position;
        // The path runs along x = 0, so the bound on X shows that the car holds its line. Up.Y
        // above 0.99 below allows a lean of about 8 degrees.
        Assert.True(p.Z > 15f && MathF.Abs(p.X) < 0.5f, $"at {p}");
        Assert.True(car.speed > 15f, $"{car.speed} km/h");
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    private static SceneObject? GameObjectNamed(TrafficCar car, string name) =>
        car.SceneObject.SelfAndDescendants().FirstOrDefault(o => o.Name == name);
}
