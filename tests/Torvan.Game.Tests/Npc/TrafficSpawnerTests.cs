/*
 * Runs a TrafficSpawner in a headless world and checks where its cars start, which lanes it may
 * use, and how cars that leave are replaced. Tests build their scene through Spawner, step once so
 * that the first cars appear, then take a car out of play or let time pass and look at LiveCars
 * again. Refills are not immediate, which is why the tests wait 1.1 s before they expect a
 * replacement.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Traffic;

namespace Torvan.Game.Tests.Npc;

public sealed class TrafficSpawnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// no world, log or pool carries over between tests.
    /// </summary>
    private readonly HeadlessHost _host = new(GameAssemblies.All);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Flat ground, a camera at (0, 10, -20) looking north along +Z, and the given lanes (name, first node, second
    /// node) under a spawner of <paramref name="count"/> rigged sedans.
    /// </summary>
    private TrafficSpawner Spawner(int count, string template = "$Car", params (string Name, Vector3 From, Vector3 To)[] lanes)
    {
        // Invariant formatting keeps the decimal point; a culture that writes a decimal comma
        // would split one coordinate into two list entries.
        static string V(Vector3 v) => FormattableString.Invariant($"[{v.X}, {v.Y}, {v.Z}]");
        // These lines carry their own ten spaces, because the raw string below strips indentation
        // from its literal text but not from inserted values. They must stay deeper than the
        // children key they are listed under.
        string paths = string.Join("\n", lanes.Select(l =>
            $"          - {{ name: {l.Name}, components: [{{ type: WaypointsContainer }}], children: [{{ name: N0, position: {V(l.From)} }}, {{ name: N1, position: {V(l.To)} }}] }}"));
        _host.LoadYaml($$"""
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components: [{ type: BoxCollider, Size: [2000, 1, 2000] }]
              - name: Camera
                position: [0, 10, -20]
                rotation: [20, 0, 0]
                components: [{ type: Camera }]
              - name: Traffic
                components:
                  - { type: TrafficSpawner, Lanes: Traffic/Lanes, Count: {{count}}, Cars: [{{template}}] }
                children:
                  - name: Lanes
                    children:
            {{paths}}
            templates:
              - { prefab: cars/traffic/Sedan, name: Car }
              - { name: Crate, components: [{ type: BoxCollider }] }
            """);
        return _host.Runtime.Find("Traffic")!.GetComponent<TrafficSpawner>()!;
    }

    /// <summary>
    /// A lane is 30 m long and runs north along +Z from the given start.
    /// </summary>
    private static (string, Vector3, Vector3) Lane(string name, float x, float z) => (name, new Vector3(x, 0f, z), new Vector3(x, 0f, z + 30f));

    private static string LaneOf(SceneObject car) => car.GetComponent<TrafficCar>()!.path!.Name;

    [Fact]
    public void Start_PlacesTheCarsAtTheStartsOfLanes_EachSetGoingOnItsLaneInTheFrameItAppears()
    {
        // With four lanes for three cars, a lane used twice would show up in the distinct count
        // below.
        TrafficSpawner spawner = Spawner(3, lanes: [Lane("A", 100f, 0f), Lane("B", 200f, 0f), Lane("C", 300f, 0f), Lane("D", 400f, 0f)]);

        _host.Step();

        IReadOnlyList<SceneObject> cars = spawner.LiveCars;
        Assert.Equal(3, cars.Count);
        Assert.Equal(3, cars.Select(LaneOf).Distinct().Count());
        foreach (SceneObject car in cars)
        {
            TrafficCar traffic = car.GetComponent<TrafficCar>()!;
            Transform start = traffic.path!.Transform.GetChild(0);
            // Only X and Z are compared, as the car's height need not be that of the node.
            Assert.True(Vector2.Distance(new(car.Transform.Position.X, car.Transform.Position.Z), new(start.Position.X, start.Position.Z)) < 0.01f);
            Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.999f, "facing its lane's second node");
            // The car already stands on node 0, so it is sent towards node 1 from the start.
            Assert.Equal(1, traffic.currentNode);
            Assert.True(traffic.IsInvoking("MoveCar"));
        }

        _host.AdvanceSeconds(3f);
        Assert.All(cars, c => Assert.True(c.Transform.Position.Z > 3f, $"{c.Name} did not drive"));
    }

    [Fact]
    public void LanesStartingInOnePlace_GetOneCar()
    {
        // The two starts are 1 m apart, so a car on one also occupies the other, and the second
        // car asked for is held back instead of being placed inside the first.
        TrafficSpawner spawner = Spawner(2, lanes: [Lane("A", 100f, 0f), Lane("B", 101f, 0f)]);

        _host.Step();

        Assert.Single(spawner.LiveCars);
    }

    [Fact]
    public void CarsThatGo_AreReplacedOnlyWhereTheCameraDoesNotSee()
    {
        // lane Seen starts 25 m ahead of the camera, lane Hidden 400 m away
        TrafficSpawner spawner = Spawner(1, lanes: [Lane("Seen", 0f, 5f), Lane("Hidden", 400f, 0f)]);
        _host.Step();

        // One refill on Hidden could come about by chance, so the choice is repeated four times.
        for (int round = 0; round < 4; round++)
        {
            SceneObject gone = Assert.Single(spawner.LiveCars);
            _host.Runtime.Destroy(gone);
            _host.Step();
            // The gap stays open in the frame after the loss; the refill comes only within the 1.1
            // s that follow.
            Assert.Empty(spawner.LiveCars);

            _host.AdvanceSeconds(1.1f);

            SceneObject replaced = Assert.Single(spawner.LiveCars);
            Assert.Equal("Hidden", LaneOf(replaced));
        }
    }

    [Fact]
    public void CarsTheLanesCannotTakeAtTheStart_AreMadeAheadOutOfSight_AndARefillTakesOneOfThem()
    {
        // A single lane start takes one car, so two of the three asked for have to wait.
        TrafficSpawner spawner = Spawner(3, lanes: [Lane("Hidden", 400f, 0f)]);
        _host.Step();

        SceneObject first = Assert.Single(spawner.LiveCars);
        // The spawner's children also include the Lanes object, which the check for a TrafficCar
        // filters out, leaving the waiting cars.
        SceneObject[] ahead = _host.Runtime.Find("Traffic")!.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.GetComponent<TrafficCar>() is not null && o != first).ToArray();
        Assert.Equal(2, ahead.Length);
        Assert.All(ahead, car => Assert.False(car.ActiveSelf));

        // the first car drives off its lane's start, which frees it for the next
        _host.AdvanceSeconds(8f);

        Assert.Equal(2, spawner.LiveCars.Count);
        // Finding the second live car among those made ahead shows that the refill woke an
        // existing car and did not build a new one.
        Assert.Contains(spawner.LiveCars[1], ahead);
    }

    [Fact]
    public void CarThatLeaves_GoesBackToItsPool_AndARefillSetsTheSameCarGoingAfresh()
    {
        TrafficSpawner spawner = Spawner(1, lanes: [Lane("Hidden", 400f, 0f)]);
        _host.Step();
        SceneObject car = Assert.Single(spawner.LiveCars);
        _host.AdvanceSeconds(3f);
        TrafficCar traffic = car.GetComponent<TrafficCar>()!;
        Assert.True(car.Transform.Position.Z > 3f);

        // parked at the end of its lane, which leads nowhere; then taken out of play as a stuck car removes itself
        _host.Runtime.Release(car);
        _host.Step();
        Assert.Empty(spawner.LiveCars);
        Assert.False(car.IsDestroyed);
        _host.AdvanceSeconds(1.1f);

        Assert.Same(car, Assert.Single(spawner.LiveCars));
        // The car may have driven a little since the refill, hence half a metre of room; without a
        // reset it would still be more than 3 m along.
        Assert.True(car.Transform.Position.Z < 0.5f, "back at the lane's start");
        // The component fetched before the release is still the right one, since the same car
        // returns, and its progress along the path has been set back.
        Assert.Equal(1, traffic.currentNode);
        Assert.True(traffic.IsInvoking("MoveCar"));
        _host.AdvanceSeconds(3f);
        Assert.True(car.Transform.Position.Z > 3f, "drives again");
    }

    [Fact]
    public void TemplateThatCannotDrive_IsRemovedAndSaidSo()
    {
        // The Crate template has a box collider and nothing that drives, so it must not count as a
        // live car, and the error has to name it.
        TrafficSpawner spawner = Spawner(1, template: "$Crate", lanes: [Lane("A", 100f, 0f)]);

        _host.Step();
        _host.Step();

        Assert.Empty(spawner.LiveCars);
        Assert.Contains(_host.Log.Errors, line => line.Contains("Crate", StringComparison.Ordinal));
        Assert.Null(_host.Runtime.Find("Traffic/Crate"));
    }
}
