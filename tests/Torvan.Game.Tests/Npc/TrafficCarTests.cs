/*
 * Steps one traffic car through the AirborneSedan fixture and checks how it drives, brakes,
 * steers, follows its path and gives up when stuck. A test opens its own fixture, sets a speed,
 * path nodes or a wall, advances by ticks or seconds, and then reads the car's fields and its four
 * wheel colliders, where 0 and 1 are the driven, steered front pair and 2 and 3 the rear. Timing
 * matters throughout: the car looks for obstacles on every sixth tick only, and it checks its
 * distance to a node before measuring it anew, so the step counts here cannot be changed freely.
 */
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game.Tests.Npc;

public sealed class TrafficCarTests
{
    #region Drive and brake

    /// <summary>
    /// The limit is 30 km/h and the drive is 3600 × (1 − speed / 30): 15 km/h gives 1800, 29 gives
    /// 120. Over the limit the demand is 100 + 900 × excess / 10, held at 1000 from 10 km/h over:
    /// 35 km/h gives 550, which reaches the wheels eightfold as 4400, while 40 and 55 both give
    /// 8000.
    /// </summary>
    [Theory]
    // standstill: the whole drive, no brake
    [InlineData(0f, 3600f, 0f)]
    // half the limit: half the drive
    [InlineData(15f, 1800f, 0f)]
    [InlineData(29f, 120f, 0f)]
    // over the limit: no drive, and a brake demand from 100 just over it to 1000 at 10 km/h over (times 8)
    [InlineData(35f, 0f, 4400f)]
    [InlineData(40f, 0f, 8000f)]
    [InlineData(55f, 0f, 8000f)]
    public void Tick_FrontDriveFadesToTheLimit_AndOverSpeedBrakesEveryWheel(float kmh, float frontTorque, float brakeTorque)
    {
        using var f = AirborneSedan.Open();
        f.Speed(kmh);

        f.Step(1);

        Assert.Equal(kmh, f.Car.speed, 2);
        Assert.Equal(frontTorque, f.Car.motorTorque, 1);
        // Drive goes to the front pair alone, whereas the brake below acts on all four wheels.
        for (int i = 0; i < 2; i++) Assert.Equal(frontTorque, f.Wheel(i).MotorTorque, 1);
        for (int i = 2; i < 4; i++) Assert.Equal(0f, f.Wheel(i).MotorTorque);
        for (int i = 0; i < 4; i++) Assert.Equal(brakeTorque, f.Wheel(i).BrakeTorque, 1);
    }

    /// <summary>
    /// The demand is 6000 divided by the distance in metres: 3 m gives 2000, 1.5 m gives 4000, 5 m
    /// gives 1200.
    /// </summary>
    [Theory]
    [InlineData(3f, 2000f)]
    [InlineData(1.5f, 4000f)]
    [InlineData(5f, 1200f)]
    public void Obstacle_IsSeenOnEverySixthTick_AndBrakesAllWheelsInverselyToItsDistance(float metres, float demand)
    {
        // The probe serves only to work out where a wall must stand to be this far from the car;
        // the fixture under test is then loaded with that wall already in place.
        using var probe = AirborneSedan.Open();
        float wall = probe.WallAt(metres);
        using var f = AirborneSedan.Open(extraObjects: AirborneSedan.Wall("Wall", wall));

        // the ray looks only on the sixth tick; until then nothing brakes and the drive is whole
        for (int tick = 1; tick <= 5; tick++)
        {
            f.Step(1);
            Assert.Equal(0f, f.Car.brake);
            Assert.Equal(0f, f.Wheel(2).BrakeTorque);
        }
        f.Step(1);

        Assert.Equal(demand, f.Car.brake, demand * 0.01f);
        // Wheels get eight times the demand, so the tolerance of 0.08 × demand is the same one per
        // cent as for the demand itself.
        for (int i = 0; i < 4; i++) Assert.Equal(demand * 8f, f.Wheel(i).BrakeTorque, demand * 0.08f);
        // the front wheels keep their drive while braking: the brake works against it
        Assert.Equal(3600f, f.Wheel(0).MotorTorque, 1);
    }

    [Fact]
    public void ObstacleGone_BrakeIsReleasedAtTheNextLook_NotBefore()
    {
        using var probe = AirborneSedan.Open();
        using var f = AirborneSedan.Open(extraObjects: AirborneSedan.Wall("Wall", probe.WallAt(3f)));
        // Six ticks reach the first look. At 3 m it asks for 2000, so the 1900 used below leaves
        // room for small differences in the measured distance.
        f.Step(6);
        Assert.True(f.Car.brake > 1900f);

        // The wall goes right after the look on tick 6, so ticks 7 to 11 still act on the old
        // demand and tick 12 is the first that can find the way clear.
        f.Runtime.Find("Wall")!.SetActive(false);
        for (int tick = 7; tick <= 11; tick++)
        {
            f.Step(1);
            Assert.True(f.Car.brake > 1900f, $"tick {tick}: the demand holds between looks");
        }
        f.Step(1);

        Assert.Equal(0f, f.Car.brake);
        for (int i = 0; i < 4; i++) Assert.Equal(0f, f.Wheel(i).BrakeTorque);
    }

    [Fact]
    public void Hero_Ahead_SoundsTheHorn_AndTheCarFallsSilentOneSecondLater()
    {
        // What makes this obstacle the hero is the Player tag on the wall; the same wall without
        // it gets no horn, as the next test shows.
        using var probe = AirborneSedan.Open();
        // the car's own sound loops here, so only the horn's end can stop it
        using var f = AirborneSedan.Open(extraObjects: AirborneSedan.Wall("Hero", probe.WallAt(3f), tag: "Player"));
        AudioSource source = f.Car.GetComponent<AudioSource>()!;
        source.Clip = "engine";
        source.Loop = true;
        source.Play();

        f.Step(6);
        Assert.Equal(1, f.Clips.Count("horn"));
        // the hero steps out of the way: no more horns
        f.Runtime.Find("Hero")!.SetActive(false);
        // The horn sounded on the sixth tick, and the two waits, 0.96 s and then 0.06 s more,
        // bracket the one-second mark from both sides.
        f.AdvanceSeconds(0.96f);
        Assert.True(source.IsPlaying, "still playing just before a second has passed");
        f.AdvanceSeconds(0.06f);

        Assert.False(source.IsPlaying);
        Assert.Equal(1, f.Clips.Count("horn"));
    }

    [Fact]
    public void OtherObstacle_RestartsTheCarsOwnSoundAtEveryLook_WithoutTheHorn()
    {
        using var probe = AirborneSedan.Open();
        using var f = AirborneSedan.Open(extraObjects: AirborneSedan.Wall("Crate", probe.WallAt(3f)));

        // Eighteen ticks hold three looks, on ticks 6, 12 and 18, and each starts the idle clip
        // once.
        f.Step(6 * 3);

        Assert.Equal(3, f.Clips.Count("idle"));
        Assert.Equal(0, f.Clips.Count("horn"));
    }

    #endregion

    #region Steering and nodes

    /// <summary>
    /// With full lock at 35°, the steer is 35 × x / √(x² + z²): a node at (10, 10) gives 35 × 0.707
    /// = 24.75. A node straight behind has a sine of zero as well, so the car does not turn towards
    /// it.
    /// </summary>
    [Theory]
    // straight to the right: full lock; ahead and behind: none; half right ahead: the sine of 45°
    [InlineData(10f, 0f, 35f)]
    [InlineData(-10f, 0f, -35f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(0f, -30f, 0f)]
    [InlineData(10f, 10f, 24.75f)]
    // the node on the car itself
    [InlineData(0f, 0f, 0f)]
    public void Steer_IsTheSineOfTheBearingTimesFullLock(float x, float z, float steer)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay in the
        // text as YAML mappings.
        using var f = AirborneSedan.Open(pathNodes: $$"""
                  - { name: Node0, position: [0, {{AirborneSedan.Height}}, -20] }
                  - { name: Node1, position: [{{x}}, {{AirborneSedan.Height}}, {{z}}] }
                  - { name: Node2, position: [0, {{AirborneSedan.Height}}, 60] }
            """);
        // the node is read live: keep the car heading for it, however near
        f.Car.currentNode = 1;
        // A tick compares the stored distance with 5 m before it measures again. A large value
        // here keeps the car from moving on to Node2 in the single tick stepped below.
        f.Car.distance = 100f;
        f.Car.carSetting.maxSteerAngle = 35f;

        f.Step(1);

        // A node on the car itself leaves a direction of zero length, and dividing by that length
        // would give NaN.
        Assert.False(float.IsNaN(f.Car.steer));
        Assert.Equal(steer, f.Car.steer, 0.05f);
        Assert.Equal(steer, f.Wheel(0).SteerAngle, 0.05f);
        Assert.Equal(steer, f.Wheel(1).SteerAngle, 0.05f);
        Assert.Equal(0f, f.Wheel(2).SteerAngle);
    }

    /// <summary>
    /// Traced over three ticks: the first stores 5.5 m; the second checks that 5.5 m, stays on node
    /// 1 and stores 4 m; the third checks 4 m, which is under 5 m, and moves on to node 2.
    /// </summary>
    [Fact]
    public void NodeAdvance_UsesTheDistanceOfTheTickBefore()
    {
        using var f = AirborneSedan.Open(pathNodes: $$"""
                  - { name: Node0, position: [0, {{AirborneSedan.Height}}, 0] }
                  - { name: Node1, position: [0, {{AirborneSedan.Height}}, 5.5] }
                  - { name: Node2, position: [0, {{AirborneSedan.Height}}, 40] }
            """);
        Assert.Equal(1, f.Car.currentNode);

        f.Step(1);
        Assert.Equal(1, f.Car.currentNode);
        Assert.Equal(5.5f, f.Car.distance, 0.05f);

        // the node comes within 5 m: this tick still checks the 5.5 m it measured before
        f.PathContainer.Node(1).Position = new Vector3(0f, AirborneSedan.Height, 4f);
        f.Step(1);
        Assert.Equal(1, f.Car.currentNode);
        Assert.Equal(4f, f.Car.distance, 0.05f);

        f.Step(1);
        Assert.Equal(2, f.Car.currentNode);
    }

    [Fact]
    public void PathEnd_ContinuesOnEachOfThreeSuccessorsAboutAsOften_FromItsFirstNode()
    {
        // every node on the car: it moves on one node per tick, and draws a successor every third tick
        string here = $"[0, {AirborneSedan.Height}, 0]";
        // Each successor has a single node and leads back to Path, so a round takes three ticks:
        // two nodes of Path and one of the successor.
        string successors = string.Join("\n", Enumerable.Range(0, 3).Select(k =>
            $"  - {{ name: Next{k}, components: [{{ type: WaypointsContainer, NextPaths: [Path] }}], children: [{{ name: Node0, position: {here} }}] }}"));
        using var f = AirborneSedan.Open(extraObjects: successors, pathNodes: $$"""
                  - { name: Node0, position: {{here}} }
                  - { name: Node1, position: {{here}} }
            """);
        // The successors are filled in before the first tick, so the first time the car reaches
        // the end of Path it already has three to draw from.
        f.PathContainer.NextPaths.AddRange([f.Runtime.Find("Next0")!, f.Runtime.Find("Next1")!, f.Runtime.Find("Next2")!]);

        var chosen = new Dictionary<string, int> { ["Next0"] = 0, ["Next1"] = 0, ["Next2"] = 0 };
        SceneObject? last = f.Car.atualWay;
        // under a minute: a car that stands still longer is removed
        for (int tick = 0; tick < 2700; tick++)
        {
            f.Step(1);
            SceneObject way = f.Car.atualWay!;
            // Counting changes of way misses no draw, because a successor always returns to Path
            // before another can be drawn.
            if (way == last) continue;
            last = way;
            if (way.Name == "Path")
            {
                Assert.Equal(0, f.Car.currentNode);
                continue;
            }
            chosen[way.Name]++;
            // a new path is driven from its first node
            Assert.Equal(0, f.Car.currentNode);
            Assert.Equal(1, f.Car.countWays);
        }

        int total = chosen.Values.Sum();
        // 2700 ticks at three a round make about 900 draws, some 300 for each successor. The
        // spread of such a count is about 14, so a margin of 60 is hardly ever passed by chance.
        Assert.InRange(total, 850, 950);
        foreach ((string name, int n) in chosen) Assert.InRange(n, total / 3 - 60, total / 3 + 60);
    }

    [Fact]
    public void SecondRearAxle_TurnsAsTheRearWheels_AndTheSteeringWheelTurnsWithTheSteer()
    {
        using var f = AirborneSedan.Open(pathNodes: $$"""
                  - { name: Node0, position: [0, {{AirborneSedan.Height}}, 0] }
                  - { name: Node1, position: [20, {{AirborneSedan.Height}}, 20] }
            """);
        Transform car = f.Car.Transform;
        SceneObject steering = f.Runtime.CreateObject("SteeringWheel", car);
        SceneObject backRight2 = f.Runtime.CreateObject("BR2", car);
        SceneObject backLeft2 = f.Runtime.CreateObject("BL2", car);
        // These parts are attached by hand and must be set before the steps below, which are what
        // turn them.
        f.Car.carSetting.carSteer = steering.Transform;
        f.Car.wheelsTransforms.backRight2 = backRight2.Transform;
        f.Car.wheelsTransforms.backLeft2 = backLeft2.Transform;
        // The car needs some speed for its wheels to roll, so that the poses compared below
        // include spin.
        f.Speed(10f);

        f.Step(5);

        Assert.True(f.Car.steer > 10f);
        Assert.True(MathUtil.Angle(f.Car.wheelsTransforms.backRight!.Rotation, backRight2.Transform.Rotation) < 0.01f);
        Assert.True(MathUtil.Angle(f.Car.wheelsTransforms.backLeft!.Rotation, backLeft2.Transform.Rotation) < 0.01f);
        // The steering wheel turns against the steer about its Z axis, and the angle is wrapped
        // into 0 to 360: a steer of 20° reads as 340°.
        Assert.Equal(MathUtil.Wrap360(-f.Car.steer), steering.Transform.LocalEulerAngles.Z, 0.05f);
        // the visual wheels take the colliders' pose: the front ones steered, all of them rolling
        f.Wheel(0).GetWorldPose(out Vector3 position, out Quaternion rotation);
        Assert.True(Vector3.Distance(position, f.Car.wheel[0]!.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(rotation, f.Car.wheel[0]!.Rotation) < 0.01f);
    }

    #endregion

    #region Stuck and parked

    /// <summary>
    /// A tick is 0.02 s. A frame of 0.04 s runs two ticks that each add 0.04, so the count gains
    /// two seconds per second and passes 60 after 30 s.
    /// </summary>
    [Theory]
    // the count adds the frame's time at every tick: at one tick a frame that is a minute, at two a frame half of it
    [InlineData(0.02f, 60f)]
    [InlineData(0.04f, 30f)]
    public void StandingStill_RemovesTheCarOnceTheCountPassesAMinute(float frame, float seconds)
    {
        using var f = AirborneSedan.Open();
        f.FrameTime = frame;
        SceneObject car = f.Car.SceneObject;

        // Checked half a second before and half a second after the expected moment, so removal too
        // early fails as well as removal too late.
        f.AdvanceSeconds(seconds - 0.5f);
        Assert.False(car.IsDestroyed);
        f.AdvanceSeconds(1f);

        Assert.True(car.IsDestroyed);
        Assert.Contains(f.Log.Infos, line => line.Contains("stood still", StringComparison.Ordinal));
    }

    [Fact]
    public void MovingOnce_StartsTheStandstillCountAfresh()
    {
        using var f = AirborneSedan.Open();
        f.AdvanceSeconds(40f);
        Assert.True(f.Car.timeStoped > 39f);

        f.Speed(2f);
        f.Step(1);
        Assert.Equal(0f, f.Car.timeStoped);
        f.Speed(0f);
        // Together the two standstills last 90 s, which would remove the car if the count had
        // carried over; 50 s alone stays under the minute.
        f.AdvanceSeconds(50f);

        Assert.False(f.Car.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void PathOfFewerThanTwoNodes_LeavesTheCarParkedWithOneLogLine(int nodes)
    {
        string list = nodes == 0
            ? "      []"
            : string.Join("\n", Enumerable.Range(0, nodes).Select(n => $"      - {{ name: Node{n}, position: [0, {AirborneSedan.Height}, 0] }}"));
        using var f = AirborneSedan.Open(pathNodes: list);

        f.AdvanceSeconds(1f);

        Assert.False(f.Car.IsInvoking("MoveCar"));
        Assert.Single(f.Log.Infos, line => line.Contains("stays parked", StringComparison.Ordinal));
        // Parked means held, not merely undriven: the brake stays on although MoveCar no longer
        // repeats.
        for (int i = 0; i < 4; i++) Assert.True(f.Wheel(i).BrakeTorque > 0f && f.Wheel(i).MotorTorque == 0f);
    }

    [Fact]
    public void PathWithoutSuccessor_ParksTheCarAtItsEndWithOneLogLine()
    {
        // Node1 lies 3 m ahead, already within the 5 m at which a node counts as reached, so the
        // car comes to the end of its path within the two seconds.
        using var f = AirborneSedan.Open(pathNodes: $$"""
                  - { name: Node0, position: [0, {{AirborneSedan.Height}}, 0] }
                  - { name: Node1, position: [0, {{AirborneSedan.Height}}, 3] }
            """);

        f.AdvanceSeconds(2f);

        Assert.False(f.Car.IsInvoking("MoveCar"));
        Assert.Single(f.Log.Infos, line => line.Contains("leads nowhere", StringComparison.Ordinal));
        Assert.False(f.Car.SceneObject.IsDestroyed);
    }

    #endregion
}
