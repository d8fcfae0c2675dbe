using System.Globalization;
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Fills the city's sidewalks with strolling civilians at load: the blocks named in <see cref="Blocks"/> (or as many as
/// <see cref="Loops"/> says, drawn from <see cref="Seed"/>) get a loop of four waypoint triggers at the corners of their sidewalk, and <see cref="Civilians"/> people of the given looks
/// are shared out over the loops, spread along them, half walking round clockwise and half the other way. The
/// layout comes from the city generator's numbers, so loops follow the city when it changes.
/// </summary>
public sealed class SidewalkLoops : Behaviour
{
    // a civilian placed nearer a corner than this would start inside its waypoint trigger
    private const float CornerClearance = 3f;   // m

    /// <summary>The city whose blocks the loops go round.</summary>
    public CityGenerator? City;

    /// <summary>Civilian templates, one per look; copies take turns.</summary>
    public SceneObject[] Looks = [];

    /// <summary>The waypoint template: a trigger tagged "NextPoint".</summary>
    public SceneObject? Waypoint;

    /// <summary>Blocks that get a loop, as x + z × the city's blocks along x (as its parks are named); when empty, <see cref="Loops"/> are drawn.</summary>
    public int[] Blocks = [];

    /// <summary>How many blocks are drawn for loops when <see cref="Blocks"/> names none.</summary>
    public int Loops = 15;

    /// <summary>People on all loops together.</summary>
    public int Civilians = 30;

    /// <summary>Distance of the walking line from the block's kerb, m; the middle of the sidewalk when 0 or less.</summary>
    public float Inset;

    /// <summary>Seed of the loops' own draws: the same seed places the same people, whatever the game's seed.</summary>
    public int Seed = 11;

    /// <summary>The loops built, each its four waypoints in clockwise order seen from above.</summary>
    [NotSerialized] public List<Transform[]> Built { get; } = new();

    protected override void Awake()
    {
        int count = City is null ? 0 : City.BlocksX * City.BlocksZ;
        if (City is null || Waypoint is null || Looks.Length == 0 || (Blocks.Length == 0 && Loops < 1) || Civilians < 0
            || Array.Exists(Blocks, b => b < 0 || b >= count))
            throw new InvalidOperationException($"SidewalkLoops on '{Transform.Path}': needs the city, a waypoint template, at least one look and one loop on a block of the city.");
        var random = new GameRandom(Seed);
        List<(int X, int Z)> blocks = Blocks.Length > 0
            ? Blocks.Distinct().Select(b => (b % City.BlocksX, b / City.BlocksX)).ToList()
            : PickBlocks(City, Math.Min(Loops, count), random);
        float inset = Inset > 0f ? Inset : City.SidewalkWidth / 2f;
        float half = City.BlockSize / 2f - inset;

        foreach (var (x, z) in blocks) Built.Add(BuildLoop(City, x, z, half));
        for (int i = 0; i < Civilians; i++)
        {
            int loop = i % Built.Count;
            // the people of one loop spread evenly round it, each a little off its even share
            int onLoop = Civilians / Built.Count + (loop < Civilians % Built.Count ? 1 : 0);
            int place = i / Built.Count;
            float along = (place + random.Range(0.2f, 0.8f)) / onLoop;
            Place(Built[loop], along, clockwise: i % 2 == 0, Looks[i % Looks.Length], i);
        }
    }

    private static List<(int X, int Z)> PickBlocks(CityGenerator city, int count, GameRandom random)
    {
        var all = new List<(int, int)>();
        for (int z = 0; z < city.BlocksZ; z++)
            for (int x = 0; x < city.BlocksX; x++)
                all.Add((x, z));
        // a partial shuffle: the first count entries are a fair draw
        for (int i = 0; i < count; i++)
        {
            int j = random.Range(i, all.Count);
            (all[i], all[j]) = (all[j], all[i]);
        }
        return all.GetRange(0, count);
    }

    private Transform[] BuildLoop(CityGenerator city, int x, int z, float half)
    {
        SceneObject loop = Runtime.CreateObject("Loop" + Num(x) + "_" + Num(z), Transform);
        Vector3 centre = city.BlockCentre(x, z);
        // clockwise seen from above (+Y): north-west, north-east, south-east, south-west
        Vector3[] corners = [new(-half, 0f, half), new(half, 0f, half), new(half, 0f, -half), new(-half, 0f, -half)];
        var points = new Transform[corners.Length];
        for (int c = 0; c < corners.Length; c++)
        {
            Vector3 world = city.Transform.TransformPoint(centre + corners[c]);
            SceneObject point = Spawn(Waypoint!, world, Quaternion.Identity, loop.Transform);
            point.Name = "NextPoint" + Num(c);
            point.SetActive(true);
            points[c] = point.Transform;
        }
        return points;
    }

    /// <summary>One civilian at <paramref name="along"/> (0 to 1) of the way round the loop, heading for the next corner.</summary>
    private void Place(Transform[] loop, float along, bool clockwise, SceneObject look, int index)
    {
        int n = loop.Length;
        float edges = along * n;
        int edge = Math.Min((int)edges, n - 1);
        Vector3 from = loop[edge].Position, to = loop[(edge + 1) % n].Position;
        float length = Vector3.Distance(from, to);
        float t = Math.Clamp((edges - edge) * length, CornerClearance, length - CornerClearance) / length;
        Vector3 at = Vector3.Lerp(from, to, t);

        // the route starts at the corner it walks to first, and goes round the loop from there
        var route = new Transform[n];
        for (int k = 0; k < n; k++)
            route[k] = clockwise ? loop[(edge + 1 + k) % n] : loop[((edge - k) % n + n) % n];
        Vector3 heading = route[0].Position - at;
        Quaternion facing = MathUtil.Euler(0f, MathUtil.Deg(MathF.Atan2(heading.X, heading.Z)), 0f);

        SceneObject person = Spawn(look, at, facing, Transform);
        person.Name = "Civilian" + Num(index);
        if (person.GetComponent<WaypoinController>() is { } walker) walker.waypoints = route;
        person.SetActive(true);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
