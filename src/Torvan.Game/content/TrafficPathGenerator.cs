using System.Globalization;
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Traffic;

namespace Torvan.Game;

/// <summary>
/// Lays the traffic network of the city at load, from the city generator's layout. Traffic keeps to the right:
/// every road has one path along each of its lanes from junction to junction, and every junction one path for each
/// way a lane may leave it: straight on into its own lane or the lane beside it, right from the kerb lane into the
/// kerb lane, left from the lane by the centre line into that lane, and where a lane has none of these (a corner
/// of the city) the turns there are. A lane's successors are its ways through the next junction and each way leads
/// into one lane, so no path ends in nothing; going straight on a car may change lanes, so in a city of two blocks
/// or more each way every lane can be reached from every other.
/// </summary>
public sealed class TrafficPathGenerator : Behaviour
{
    public CityGenerator? City { get; set; }

    /// <summary>Parent of the paths along the lanes (the spawner starts cars on these).</summary>
    public SceneObject? Lanes { get; set; }

    /// <summary>Parent of the paths through the junctions.</summary>
    public SceneObject? Junctions { get; set; }

    /// <summary>How far before a junction's kerb line (m) a lane ends and the ways through the junction begin.</summary>
    public float Setback { get; set; } = 4f;

    /// <summary>Longest gap (m) between two nodes of a lane.</summary>
    public float NodeSpacing { get; set; } = 10f;

    /// <summary>Nodes inside a junction on each way through it (a turn has up to two more, where its curve begins and ends).</summary>
    public int JunctionNodes { get; set; } = 3;

    /// <summary>
    /// Radius (m) of the curve of a left turn outside the city's corners: small enough that the turn crosses the
    /// other way's lanes well across their way, large enough that two opposite left turns pass each other.
    /// </summary>
    public float LeftTurnRadius { get; set; } = 9.5f;

    /// <summary>Radius (m) of the curve of a right turn.</summary>
    public float RightTurnRadius { get; set; } = 6f;

    /// <summary>How far (m) the kerb lane draws in towards the centre line where it meets a junction.</summary>
    public float KerbLaneInset { get; set; } = 1.25f;

    // headings of traffic: each one's right is the next
    private static readonly Vector3[] Headings = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];
    private static readonly string[] HeadingNames = ["N", "E", "S", "W"];
    private const int North = 0, East = 1, South = 2;   // and 3 is west

    private CityGenerator _city = null!;
    private float _reach;   // m from a junction's centre to where its lanes end
    private WaypointsContainer?[,,,] _lanes = new WaypointsContainer?[0, 0, 0, 0];

    /// <summary>Paths laid along lanes, and through junctions, by the last build.</summary>
    public int LaneCount { get; private set; }
    public int JunctionPathCount { get; private set; }

    protected override void Awake()
    {
        if (City is null || Lanes is null || Junctions is null)
            throw new InvalidOperationException($"{nameof(TrafficPathGenerator)} on '{Transform.Path}' needs the city, and parents for lanes and junction paths.");
        if (Setback < 0f || NodeSpacing <= 0f || JunctionNodes < 2)
            throw new InvalidOperationException($"{nameof(TrafficPathGenerator)} on '{Transform.Path}': the setback must not be negative, the node spacing above 0 and at least two nodes lie in a junction.");
        _city = City;
        _reach = _city.RoadWidth / 2f + Setback;
        BuildLanes();
        BuildJunctions();
    }

    #region Lanes

    private int JunctionsX => _city.BlocksX + 1;
    private int JunctionsZ => _city.BlocksZ + 1;

    private Vector3 JunctionCentre(int i, int j) => new(_city.RoadX(i), 0f, _city.RoadZ(j));

    /// <summary>The junction next to (i, j) towards <paramref name="heading"/>; false at the city's edge.</summary>
    private bool Neighbour(int i, int j, int heading, out int ni, out int nj)
    {
        (ni, nj) = heading switch
        {
            North => (i, j + 1),
            East => (i + 1, j),
            South => (i, j - 1),
            _ => (i - 1, j),
        };
        return ni >= 0 && nj >= 0 && ni < JunctionsX && nj < JunctionsZ;
    }

    /// <summary>A corner of the city: only two roads meet there.</summary>
    private bool IsCorner(int i, int j) => (i == 0 || i == JunctionsX - 1) && (j == 0 || j == JunctionsZ - 1);

    private static int RightOf(int heading) => (heading + 1) % 4;
    private static int LeftOf(int heading) => (heading + 3) % 4;

    /// <summary>Sideways offset of lane <paramref name="lane"/> from the centre line, to the right of the heading; 0 is by the centre line.</summary>
    private float LaneOffset(int lane) => (lane + 0.5f) * _city.LaneWidth;

    /// <summary>
    /// The offset where a lane meets a junction: the kerb lane draws in towards the centre there, so that a right
    /// turn out of it has room for its curve without riding over the corner of the sidewalk.
    /// </summary>
    private float JunctionOffset(int lane) =>
        LaneOffset(lane) - (lane == _city.LanesPerDirection - 1 && lane > 0 ? KerbLaneInset : 0f);

    private void BuildLanes()
    {
        int laneCount = _city.LanesPerDirection;
        _lanes = new WaypointsContainer?[JunctionsX, JunctionsZ, 4, laneCount];
        for (int i = 0; i < JunctionsX; i++)
            for (int j = 0; j < JunctionsZ; j++)
                for (int heading = 0; heading < 4; heading++)
                {
                    if (!Neighbour(i, j, heading, out int ni, out int nj)) continue;
                    Vector3 forward = Headings[heading], right = Headings[RightOf(heading)];
                    for (int lane = 0; lane < laneCount; lane++)
                    {
                        Vector3 from = JunctionCentre(i, j) + forward * _reach;
                        Vector3 to = JunctionCentre(ni, nj) - forward * _reach;
                        // at least one node between the ends, where the lane has its full offset
                        int nodes = Math.Max(3, (int)MathF.Ceiling(Vector3.Distance(from, to) / NodeSpacing) + 1);
                        WaypointsContainer path = NewPath(Lanes!, $"Lane{Num(i)}_{Num(j)}{HeadingNames[heading]}{Num(lane)}");
                        for (int n = 0; n < nodes; n++)
                        {
                            float offset = n == 0 || n == nodes - 1 ? JunctionOffset(lane) : LaneOffset(lane);
                            NewNode(path, Vector3.Lerp(from, to, n / (float)(nodes - 1)) + right * offset);
                        }
                        _lanes[i, j, heading, lane] = path;
                        LaneCount++;
                    }
                }
    }

    #endregion

    #region Junctions

    private void BuildJunctions()
    {
        int laneCount = _city.LanesPerDirection;
        var ways = new List<(int Heading, int Lane, int Exit, int ToLane)>();
        for (int i = 0; i < JunctionsX; i++)
            for (int j = 0; j < JunctionsZ; j++)
            {
                ways.Clear();
                for (int heading = 0; heading < 4; heading++)
                {
                    // cars arriving at (i, j) heading this way come from the junction behind it
                    if (!Neighbour(i, j, (heading + 2) % 4, out _, out _)) continue;
                    for (int lane = 0; lane < laneCount; lane++)
                        foreach (int exit in Exits(i, j, heading, lane, laneCount))
                        {
                            if (exit != heading)
                            {
                                ways.Add((heading, lane, exit, lane));
                                continue;
                            }
                            // straight on, into the same lane or one beside it
                            for (int to = Math.Max(0, lane - 1); to <= Math.Min(laneCount - 1, lane + 1); to++)
                                ways.Add((heading, lane, exit, to));
                        }
                }
                // a lane that no way enters (a middle lane out of a junction nothing crosses straight) is entered by
                // the ways into the lane nearest it
                for (int exit = 0; exit < 4; exit++)
                {
                    if (!Neighbour(i, j, exit, out _, out _)) continue;
                    for (int lane = 0; lane < laneCount; lane++)
                    {
                        if (ways.Exists(w => w.Exit == exit && w.ToLane == lane)) continue;
                        int nearest = -1;
                        foreach (var w in ways)
                            if (w.Exit == exit && (nearest < 0 || Math.Abs(w.ToLane - lane) < Math.Abs(nearest - lane))) nearest = w.ToLane;
                        if (nearest < 0) continue;
                        foreach (var w in ways.FindAll(w => w.Exit == exit && w.ToLane == nearest)) ways.Add(w with { ToLane = lane });
                    }
                }
                foreach (var (heading, lane, exit, toLane) in ways)
                {
                    Neighbour(i, j, (heading + 2) % 4, out int pi, out int pj);
                    Connect(_lanes[pi, pj, heading, lane]!, i, j, heading, lane, exit, toLane);
                }
            }
    }

    /// <summary>
    /// The headings a lane may leave junction (i, j) by: straight on where the road goes on, right from the kerb
    /// lane and left from the centre lane where those roads exist; a lane with none of these takes every turn there is.
    /// </summary>
    private List<int> Exits(int i, int j, int heading, int lane, int laneCount)
    {
        var exits = new List<int>(3);
        bool kerbLane = lane == laneCount - 1, centreLane = lane == 0;
        if (Neighbour(i, j, heading, out _, out _)) exits.Add(heading);
        if (kerbLane && Neighbour(i, j, RightOf(heading), out _, out _)) exits.Add(RightOf(heading));
        if (centreLane && Neighbour(i, j, LeftOf(heading), out _, out _)) exits.Add(LeftOf(heading));
        if (exits.Count == 0)
        {
            if (Neighbour(i, j, RightOf(heading), out _, out _)) exits.Add(RightOf(heading));
            if (Neighbour(i, j, LeftOf(heading), out _, out _)) exits.Add(LeftOf(heading));
        }
        return exits;
    }

    /// <summary>One way through junction (i, j) from a lane of <paramref name="heading"/> into a lane of <paramref name="exit"/>.</summary>
    private void Connect(WaypointsContainer arriving, int i, int j, int heading, int lane, int exit, int toLane)
    {
        WaypointsContainer leaving = _lanes[i, j, exit, toLane]!;
        Vector3 centre = JunctionCentre(i, j);
        Vector3 forward = Headings[heading], onward = Headings[exit];
        Vector3 from = centre - forward * _reach + Headings[RightOf(heading)] * JunctionOffset(lane);
        Vector3 to = centre + onward * _reach + Headings[RightOf(exit)] * JunctionOffset(toLane);

        WaypointsContainer path = NewPath(Junctions!,
            $"Junction{Num(i)}_{Num(j)}{HeadingNames[heading]}{Num(lane)}to{HeadingNames[exit]}{Num(toLane)}");
        int count = JunctionNodes;
        if (exit == heading)
        {
            // a lane change eases out and in: the sideways shift follows a smooth step along the way
            Vector3 delta = to - from;
            float ahead = Vector3.Dot(delta, forward);
            Vector3 sideways = delta - forward * ahead;
            for (int n = 1; n <= count; n++)
            {
                float t = n / (float)(count + 1);
                NewNode(path, from + forward * (ahead * t) + sideways * (t * t * (3f - 2f * t)));
            }
        }
        else
        {
            // a turn runs on along its lane, round a quarter circle, then along the lane it turns into; where the two
            // lanes cross is the corner of the curve. A left turn begins its curve well into the junction, so that it
            // crosses the other way's lanes across rather than nearly head on (two cars that see each other ahead
            // would both wait for ever); in a corner of the city, where nothing crosses, it takes the widest curve.
            Vector3 crossing = centre + Headings[RightOf(heading)] * JunctionOffset(lane) + Headings[RightOf(exit)] * JunctionOffset(toLane);
            float widest = MathF.Min(_reach - Vector3.Dot(crossing - centre, onward), _reach + Vector3.Dot(crossing - centre, forward));
            bool left = exit == LeftOf(heading);
            float wanted = left ? (IsCorner(i, j) ? widest : LeftTurnRadius) : RightTurnRadius;
            float radius = Math.Clamp(wanted, 0.5f, widest);
            Vector3 turnStart = crossing - forward * radius;
            Vector3 turnEnd = crossing + onward * radius;
            Vector3 pivot = turnStart + onward * radius;
            if (Vector3.Distance(turnStart, from) > 1f) NewNode(path, turnStart);
            for (int n = 1; n <= count; n++)
            {
                float angle = MathF.PI / 2f * n / (count + 1);
                NewNode(path, pivot - onward * (radius * MathF.Cos(angle)) + forward * (radius * MathF.Sin(angle)));
            }
            if (Vector3.Distance(turnEnd, to) > 1f) NewNode(path, turnEnd);
        }

        path.NextPaths.Add(leaving.SceneObject);
        arriving.NextPaths.Add(path.SceneObject);
        JunctionPathCount++;
    }

    #endregion

    #region Objects

    private WaypointsContainer NewPath(SceneObject parent, string name)
    {
        SceneObject path = Runtime.CreateObject(name, parent.Transform);
        return path.AddComponent<WaypointsContainer>();
    }

    private void NewNode(WaypointsContainer path, Vector3 cityPoint)
    {
        SceneObject node = Runtime.CreateObject("Node" + Num(path.NodeCount), path.Transform);
        node.Transform.Position = _city.Transform.TransformPoint(cityPoint);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    #endregion
}
