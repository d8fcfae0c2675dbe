using System.Numerics;
using Torvan.Packages.Traffic;

namespace Torvan.Game.Tests.Npc;

public sealed class TrafficNetworkTests
{
    /// <summary>The traffic network of a generated city: blocks along x and z, and lanes each way.</summary>
    private sealed class Network : IDisposable
    {
        public Network(int blocksX, int blocksZ, int lanes)
        {
            Host = new HeadlessHost(GameAssemblies.All);
            Host.LoadYaml($$"""
                objects:
                  - name: City
                    components:
                      - { type: CityGenerator, BlocksX: {{blocksX}}, BlocksZ: {{blocksZ}}, LanesPerDirection: {{lanes}}, Parks: [] }
                  - name: Traffic
                    components:
                      - { type: TrafficPathGenerator, City: City#CityGenerator, Lanes: Traffic/Lanes, Junctions: Traffic/Junctions }
                    children: [{ name: Lanes }, { name: Junctions }]
                """);
            City = Host.Runtime.Find("City")!.GetComponent<CityGenerator>()!;
            Lanes = Host.Runtime.Find("Traffic/Lanes")!.Transform.Children.Select(c => c.SceneObject.GetComponent<WaypointsContainer>()!).ToList();
            JunctionPaths = Host.Runtime.Find("Traffic/Junctions")!.Transform.Children.Select(c => c.SceneObject.GetComponent<WaypointsContainer>()!).ToList();
        }

        public HeadlessHost Host { get; }
        public CityGenerator City { get; }
        public List<WaypointsContainer> Lanes { get; }
        public List<WaypointsContainer> JunctionPaths { get; }
        public IEnumerable<WaypointsContainer> All => Lanes.Concat(JunctionPaths);

        public static Vector3 Heading(WaypointsContainer lane)
        {
            Vector3 d = lane.Node(lane.NodeCount - 1).Position - lane.Node(0).Position;
            return Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
        }

        public void Dispose() => Host.Dispose();
    }

    private static IEnumerable<WaypointsContainer> Next(WaypointsContainer path) =>
        path.NextPaths.Select(p => p.GetComponent<WaypointsContainer>()!);

    [Theory]
    [InlineData(6, 6, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 2, 3)]
    public void EveryPath_HasASuccessorWithNodes_OneLanePathPerLaneOfEachRoad(int blocksX, int blocksZ, int lanes)
    {
        using var n = new Network(blocksX, blocksZ, lanes);

        // one path per lane of every road between two junctions, each way
        int segments = (blocksX + 1) * blocksZ + (blocksZ + 1) * blocksX;
        Assert.Equal(2 * lanes * segments, n.Lanes.Count);
        Assert.All(n.Lanes, l => Assert.True(l.NodeCount >= 2, $"{l.Name} has {l.NodeCount} nodes"));
        foreach (WaypointsContainer path in n.All)
        {
            Assert.NotEmpty(path.NextPaths);
            Assert.All(path.NextPaths, next => Assert.True(next.GetComponent<WaypointsContainer>() is { NodeCount: > 0 }, $"{path.Name} leads to an empty path"));
        }
    }

    [Theory]
    [InlineData(6, 6, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 3, 4)]
    // not in a city one block deep: a ring road has no junction to turn round at, and a road between two T
    // junctions has no straight way through either, where a car could change lanes
    public void EveryLane_ReachesEveryOtherLane(int blocksX, int blocksZ, int lanes)
    {
        using var n = new Network(blocksX, blocksZ, lanes);

        // forwards from one lane, and backwards to it: both reach every lane, so every lane reaches every other
        var predecessors = new Dictionary<WaypointsContainer, List<WaypointsContainer>>();
        foreach (WaypointsContainer path in n.All)
            foreach (WaypointsContainer next in Next(path))
                (predecessors.TryGetValue(next, out var list) ? list : predecessors[next] = new()).Add(path);
        WaypointsContainer first = n.Lanes[0];
        HashSet<WaypointsContainer> ahead = Reach(first, Next), behind = Reach(first, p => predecessors.GetValueOrDefault(p) ?? []);
        Assert.All(n.Lanes, l => Assert.True(ahead.Contains(l) && behind.Contains(l), $"{l.Name} is not connected both ways"));
    }

    private static HashSet<WaypointsContainer> Reach(WaypointsContainer from, Func<WaypointsContainer, IEnumerable<WaypointsContainer>> step)
    {
        var seen = new HashSet<WaypointsContainer> { from };
        var queue = new Queue<WaypointsContainer>([from]);
        while (queue.TryDequeue(out WaypointsContainer? p))
            foreach (WaypointsContainer next in step(p))
                if (seen.Add(next)) queue.Enqueue(next);
        return seen;
    }

    [Fact]
    public void Lanes_KeepToTheRightOfTheCentreLine_AndNoPathLeavesTheRoad()
    {
        using var n = new Network(6, 6, 2);
        float half = n.City.RoadWidth / 2f;
        float[] xs = Enumerable.Range(0, 7).Select(n.City.RoadX).ToArray();
        float[] zs = Enumerable.Range(0, 7).Select(n.City.RoadZ).ToArray();

        foreach (WaypointsContainer lane in n.Lanes)
        {
            Vector3 f = Network.Heading(lane), right = new(f.Z, 0f, -f.X);
            for (int i = 0; i < lane.NodeCount; i++)
            {
                Vector3 p = lane.Node(i).Position;
                // the centre line of the lane's road: the road line nearest, across the heading
                float across = MathF.Abs(f.Z) > 0.5f ? p.X - xs.MinBy(x => MathF.Abs(p.X - x)) : p.Z - zs.MinBy(z => MathF.Abs(p.Z - z));
                float side = MathF.Abs(f.Z) > 0.5f ? across * right.X : across * right.Z;
                Assert.InRange(side, 0.5f, half - 0.5f);
            }
        }
        foreach (WaypointsContainer path in n.All)
            for (int i = 0; i < path.NodeCount; i++)
            {
                Vector3 p = path.Node(i).Position;
                bool onRoad = xs.Any(x => MathF.Abs(p.X - x) <= half) || zs.Any(z => MathF.Abs(p.Z - z) <= half);
                Assert.True(onRoad, $"{path.Name} node {i} at {p} is off the road");
            }
    }

    [Theory]
    // a lane arriving at a crossing in the middle of the city: the kerb lane turns right, the centre lane left, both go on
    [InlineData(3, 3, 1, "right,straight,straight")]
    [InlineData(3, 3, 0, "left,straight,straight")]
    // the corner of the city: the one way there is, from either lane
    [InlineData(6, 6, 1, "left")]
    [InlineData(6, 6, 0, "left")]
    public void LaneArrivingFromTheSouth_MayLeaveTheJunctionByTheWaysOfItsSide(int i, int j, int lane, string ways)
    {
        using var n = new Network(6, 6, 2);
        Vector3 junction = new(n.City.RoadX(i), 0f, n.City.RoadZ(j));
        // heading north into the junction: its last node lies south of it, on the east half of the road
        WaypointsContainer arriving = n.Lanes.Single(l =>
            Network.Heading(l).Z > 0.9f && Vector3.Distance(l.Node(l.NodeCount - 1).Position, junction) < n.City.RoadWidth
            && MathF.Abs(l.Node(1).Position.X - junction.X - (lane + 0.5f) * n.City.LaneWidth) < 0.01f);

        IEnumerable<string> leaving = Next(arriving).Select(way =>
        {
            Vector3 onward = Network.Heading(Next(way).Single());
            return onward.Z > 0.9f ? "straight" : onward.X > 0.9f ? "right" : onward.X < -0.9f ? "left" : "back";
        }).Order();

        Assert.Equal(ways, string.Join(",", leaving));
    }
}
