using System.Globalization;
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Builds the city at load from a few numbers: a grid of blocks with buildings of varied height and colour,
/// roads with lanes, lane markings and crossings between them, sidewalks round every block, and a few parks with
/// trees. Buildings, trees, the ground and the city's edge get static box colliders, so physics and navigation
/// see them. Block (0, 0) is the one at the smallest x and z; the roads run along the block edges, one of them
/// through the origin when the block count is even.
/// </summary>
public sealed class CityGenerator : Behaviour
{
    private const float GroundThickness = 1f;     // m, the ground's top face is at y = 0
    private const float RoadHeight = 0.02f;       // m above the ground, so roads draw over it
    private const float MarkingHeight = 0.04f;    // m
    private const float SidewalkHeight = 0.15f;   // m; visual only: characters walk on the ground collider
    private const int MaxBlocks = 24;             // per side: a city of 24 × 24 blocks is over 1 km across
    private const float MarkingWidth = 0.2f;      // m
    private const float CrossingDepth = 3f;       // m of zebra stripes before each junction
    private const float EdgeWallHeight = 4f;      // m, keeps bodies from leaving the city
    private const float LotMargin = 1.5f;         // m between neighbouring buildings
    private const float TrunkHeight = 2.2f;       // m
    private const float CrownSize = 3f;           // m

    public int BlocksX { get; set; } = 6;
    public int BlocksZ { get; set; } = 6;
    /// <summary>Side of a block including its sidewalk, m.</summary>
    public float BlockSize { get; set; } = 40f;
    public int LanesPerDirection { get; set; } = 2;
    public float LaneWidth { get; set; } = 3.5f;   // m
    public float SidewalkWidth { get; set; } = 3f; // m
    /// <summary>Building lots per block side (2 gives four buildings a block).</summary>
    public int LotsPerSide { get; set; } = 2;
    public float MinHeight { get; set; } = 8f;     // m
    public float MaxHeight { get; set; } = 42f;    // m
    /// <summary>Blocks that are parks, as x + z × <see cref="BlocksX"/>.</summary>
    public int[] Parks { get; set; } = [8, 21, 27];
    public int TreesPerPark { get; set; } = 9;
    /// <summary>Seed of the city's own draws: the same seed builds the same city, whatever the game's seed.</summary>
    public int Seed { get; set; } = 7;
    public Color[] BuildingColors { get; set; } =
    [
        new(0.78f, 0.74f, 0.66f), new(0.55f, 0.62f, 0.72f), new(0.72f, 0.48f, 0.40f), new(0.86f, 0.84f, 0.80f),
        new(0.45f, 0.52f, 0.48f), new(0.62f, 0.58f, 0.70f), new(0.80f, 0.66f, 0.44f), new(0.40f, 0.44f, 0.52f),
    ];

    private static readonly Color Asphalt = new(0.22f, 0.22f, 0.24f);
    private static readonly Color Paving = new(0.66f, 0.65f, 0.62f);
    private static readonly Color Lawn = new(0.30f, 0.56f, 0.27f);
    private static readonly Color LineWhite = new(0.94f, 0.94f, 0.90f);
    private static readonly Color LineYellow = new(0.95f, 0.78f, 0.18f);
    private static readonly Color Bark = new(0.42f, 0.30f, 0.20f);
    private static readonly Color Leaves = new(0.22f, 0.48f, 0.22f);

    private GameRandom _random = null!;
    private Transform _root = null!;

    /// <summary>Width of a road from kerb to kerb, m.</summary>
    public float RoadWidth => 2 * LanesPerDirection * LaneWidth;

    /// <summary>Distance between the centres of two neighbouring roads, m.</summary>
    public float Pitch => BlockSize + RoadWidth;

    /// <summary>Full extent of the city from outer kerb to outer kerb on x, m.</summary>
    public float SizeX => BlocksX * Pitch + RoadWidth;
    public float SizeZ => BlocksZ * Pitch + RoadWidth;

    /// <summary>Centre line of road <paramref name="index"/> (0 to <see cref="BlocksX"/>) running along z, in the generator's space.</summary>
    public float RoadX(int index) => (index - BlocksX / 2f) * Pitch;

    /// <summary>Centre line of road <paramref name="index"/> (0 to <see cref="BlocksZ"/>) running along x.</summary>
    public float RoadZ(int index) => (index - BlocksZ / 2f) * Pitch;

    /// <summary>Centre of block (x, z) in the generator's space, on the ground.</summary>
    public Vector3 BlockCentre(int x, int z) => new(RoadX(x) + Pitch / 2f, 0f, RoadZ(z) + Pitch / 2f);

    /// <summary>
    /// Whether <paramref name="world"/> lies on a block (its sidewalk, buildings or park) rather than on a road or
    /// beyond the city; if so, <paramref name="kerbNormal"/> is the outward normal of the block's nearest kerb, which
    /// points back onto the road, and <paramref name="depth"/> how far inside that kerb the point lies (m).
    /// </summary>
    public bool OnBlock(Vector3 world, out Vector3 kerbNormal, out float depth)
    {
        kerbNormal = Vector3.Zero;
        depth = 0f;
        Vector3 p = world - Transform.Position;
        if (!Along(p.X, BlocksX, out float u) || !Along(p.Z, BlocksZ, out float w)) return false;
        // the nearest of the four kerbs: west, east, south, north
        float west = u, east = BlockSize - u, south = w, north = BlockSize - w;
        float least = MathF.Min(MathF.Min(west, east), MathF.Min(south, north));
        kerbNormal = least == west ? -Vector3.UnitX : least == east ? Vector3.UnitX : least == south ? -Vector3.UnitZ : Vector3.UnitZ;
        depth = least;
        return true;
    }

    // how far into its block a coordinate lies along one axis (0 at the block's low kerb); false on a road
    private bool Along(float coordinate, int blocks, out float into)
    {
        float fromFirstKerb = coordinate - ((0 - blocks / 2f) * Pitch + RoadWidth / 2f);
        int block = (int)MathF.Floor(fromFirstKerb / Pitch);
        into = fromFirstKerb - block * Pitch;
        return block >= 0 && block < blocks && into <= BlockSize;
    }

    /// <summary>Whether block (x, z) is a park.</summary>
    public bool IsPark(int x, int z) => Array.IndexOf(Parks, x + z * BlocksX) >= 0;

    // a city is built whole at load: every field has a range, so a typo cannot build a city of a million blocks
    protected override string? CheckLoaded(Runtime runtime) =>
        OutOf(nameof(BlocksX), BlocksX, 1, MaxBlocks) ?? OutOf(nameof(BlocksZ), BlocksZ, 1, MaxBlocks)
        ?? OutOf(nameof(BlockSize), BlockSize, 10f, 400f) ?? OutOf(nameof(LanesPerDirection), LanesPerDirection, 1, 4)
        ?? OutOf(nameof(LaneWidth), LaneWidth, 2f, 6f) ?? OutOf(nameof(SidewalkWidth), SidewalkWidth, 0.5f, 10f)
        ?? OutOf(nameof(LotsPerSide), LotsPerSide, 1, 6) ?? OutOf(nameof(MinHeight), MinHeight, 1f, 300f)
        ?? OutOf(nameof(MaxHeight), MaxHeight, MinHeight, 300f) ?? OutOf(nameof(TreesPerPark), TreesPerPark, 0, 100)
        ?? (BlockSize <= 2 * SidewalkWidth ? $"{nameof(BlockSize)}: {BlockSize} m leaves no room inside sidewalks of {SidewalkWidth} m" : null)
        ?? (BuildingColors.Length == 0 ? $"{nameof(BuildingColors)}: needs at least one colour" : null)
        ?? ParkOutsideTheCity();

    private string? ParkOutsideTheCity()
    {
        for (int i = 0; i < Parks.Length; i++)
            if (Parks[i] < 0 || Parks[i] >= BlocksX * BlocksZ)
                return $"{nameof(Parks)}[{i}]: block {Parks[i]} is outside the city's {BlocksX * BlocksZ} blocks";
        return null;
    }

    private static string? OutOf(string field, float value, float min, float max) =>
        value >= min && value <= max ? null : $"{field}: {value} is outside {min}–{max}";

    protected override void Awake()
    {
        // a generator added in code has not been through the load's check
        if (CheckLoaded(Runtime) is { } problem) throw new InvalidOperationException($"CityGenerator on '{Transform.Path}': {problem}");
        _random = new GameRandom(Seed);

        // built under an inactive root and woken in one go, so every collider starts with its final size
        SceneObject root = Runtime.CreateObject("Generated", Transform);
        root.SetActive(false);
        // the city never moves: the window draws it from buffers made once
        root.IsStatic = true;
        _root = root.Transform;

        BuildGround();
        BuildRoads();
        for (int z = 0; z < BlocksZ; z++)
            for (int x = 0; x < BlocksX; x++)
            {
                if (IsPark(x, z)) BuildPark(x, z);
                else BuildBlock(x, z);
            }
        root.SetActive(true);
    }

    #region Ground and roads

    private void BuildGround()
    {
        Transform group = Group("Ground");
        SceneObject ground = Piece("Ground", group, new Vector3(0f, -GroundThickness / 2f, 0f), new Vector3(SizeX, GroundThickness, SizeZ), Asphalt, "road", collider: true);
        ground.GetComponent<MeshRenderer>()!.Material.TextureScale = new Vector2(SizeX / 8f, SizeZ / 8f);

        // walls round the edge, drawn as low kerbs of paving
        float halfX = SizeX / 2f, halfZ = SizeZ / 2f, y = EdgeWallHeight / 2f;
        Piece("EdgeNorth", group, new Vector3(0f, y, halfZ + 0.5f), new Vector3(SizeX + 2f, EdgeWallHeight, 1f), Paving, "", collider: true);
        Piece("EdgeSouth", group, new Vector3(0f, y, -halfZ - 0.5f), new Vector3(SizeX + 2f, EdgeWallHeight, 1f), Paving, "", collider: true);
        Piece("EdgeEast", group, new Vector3(halfX + 0.5f, y, 0f), new Vector3(1f, EdgeWallHeight, SizeZ + 2f), Paving, "", collider: true);
        Piece("EdgeWest", group, new Vector3(-halfX - 0.5f, y, 0f), new Vector3(1f, EdgeWallHeight, SizeZ + 2f), Paving, "", collider: true);
    }

    private void BuildRoads()
    {
        Transform roads = Group("Roads");
        for (int i = 0; i <= BlocksX; i++) BuildRoad(roads, "RoadX" + Num(i), alongZ: true, RoadX(i), SizeZ);
        for (int j = 0; j <= BlocksZ; j++) BuildRoad(roads, "RoadZ" + Num(j), alongZ: false, RoadZ(j), SizeX);

        Transform crossings = Group("Crossings");
        float offset = RoadWidth / 2f + CrossingDepth / 2f;
        for (int i = 0; i <= BlocksX; i++)
            for (int j = 0; j <= BlocksZ; j++)
            {
                var junction = new Vector3(RoadX(i), MarkingHeight, RoadZ(j));
                string name = "Crossing" + Num(i) + "_" + Num(j);
                // one zebra on each arm of the junction that leads into the city
                if (j < BlocksZ) Zebra(crossings, name + "N", junction + new Vector3(0f, 0f, offset), alongZ: true);
                if (j > 0) Zebra(crossings, name + "S", junction - new Vector3(0f, 0f, offset), alongZ: true);
                if (i < BlocksX) Zebra(crossings, name + "E", junction + new Vector3(offset, 0f, 0f), alongZ: false);
                if (i > 0) Zebra(crossings, name + "W", junction - new Vector3(offset, 0f, 0f), alongZ: false);
            }
    }

    private void BuildRoad(Transform parent, string name, bool alongZ, float line, float length)
    {
        SceneObject road = Runtime.CreateObject(name, parent);
        road.Transform.LocalPosition = alongZ ? new Vector3(line, 0f, 0f) : new Vector3(0f, 0f, line);
        Vector3 Across(float offset, float height) => alongZ ? new Vector3(offset, height, 0f) : new Vector3(0f, height, offset);
        Vector3 Extent(float width, float height) => alongZ ? new Vector3(width, height, length) : new Vector3(length, height, width);
        Vector2 repeat = alongZ ? new Vector2(1f, length / 6f) : new Vector2(length / 6f, 1f);

        Piece("Surface", road.Transform, Across(0f, RoadHeight / 2f), Extent(RoadWidth, RoadHeight), Asphalt, "road")
            .GetComponent<MeshRenderer>()!.Material.TextureScale = repeat;
        // the two directions meet at a solid yellow line; lanes of one direction are split by dashed white lines
        Piece("Centre", road.Transform, Across(0f, MarkingHeight), Extent(MarkingWidth * 1.5f, 0.01f), LineYellow, "");
        for (int lane = 1; lane < LanesPerDirection; lane++)
        {
            float offset = lane * LaneWidth;
            Piece("Lane+" + Num(lane), road.Transform, Across(offset, MarkingHeight), Extent(MarkingWidth, 0.01f), LineWhite, "stripes")
                .GetComponent<MeshRenderer>()!.Material.TextureScale = repeat;
            Piece("Lane-" + Num(lane), road.Transform, Across(-offset, MarkingHeight), Extent(MarkingWidth, 0.01f), LineWhite, "stripes")
                .GetComponent<MeshRenderer>()!.Material.TextureScale = repeat;
        }
    }

    private void Zebra(Transform parent, string name, Vector3 centre, bool alongZ)
    {
        // stripes run along the road, so the pattern repeats across it
        Vector3 size = alongZ ? new Vector3(RoadWidth, 0.01f, CrossingDepth) : new Vector3(CrossingDepth, 0.01f, RoadWidth);
        SceneObject zebra = Piece(name, parent, centre, size, LineWhite, "stripes");
        zebra.GetComponent<MeshRenderer>()!.Material.TextureScale = alongZ ? new Vector2(RoadWidth, 1f) : new Vector2(1f, RoadWidth);
    }

    #endregion

    #region Blocks

    private void BuildBlock(int x, int z)
    {
        Transform block = Group("Block" + Num(x) + "_" + Num(z));
        Vector3 centre = BlockCentre(x, z);
        Piece("Sidewalk", block, centre + new Vector3(0f, SidewalkHeight / 2f, 0f), new Vector3(BlockSize, SidewalkHeight, BlockSize), Paving, "");

        float inner = BlockSize - 2f * SidewalkWidth;
        float lot = inner / LotsPerSide;
        for (int a = 0; a < LotsPerSide; a++)
            for (int b = 0; b < LotsPerSide; b++)
            {
                float width = lot - LotMargin - _random.Range(0f, lot * 0.2f);
                float depth = lot - LotMargin - _random.Range(0f, lot * 0.2f);
                float height = _random.Range(MinHeight, MaxHeight);
                // tall towers in the middle of the city, lower buildings towards its edge
                float fromCentre = new Vector2(centre.X / (SizeX / 2f), centre.Z / (SizeZ / 2f)).Length();
                height = MinHeight + (height - MinHeight) * Math.Clamp(1.15f - 0.5f * fromCentre, 0.35f, 1f);
                var lotCentre = new Vector3(centre.X - inner / 2f + lot * (a + 0.5f), 0f, centre.Z - inner / 2f + lot * (b + 0.5f));
                Color colour = BuildingColors.Length > 0 ? BuildingColors[_random.Range(0, BuildingColors.Length)] : Paving;
                SceneObject building = Piece("Building" + Num(a) + "_" + Num(b), block, lotCentre + new Vector3(0f, height / 2f, 0f),
                    new Vector3(width, height, depth), colour, "windows", collider: true);
                building.GetComponent<MeshRenderer>()!.Material.TextureScale = new Vector2(MathF.Max(1f, width / 4f), MathF.Max(1f, height / 3.5f));
                // a darker roof slab gives the skyline an edge
                Piece("Roof", building.Transform, new Vector3(0f, height / 2f + 0.2f, 0f), new Vector3(width + 0.4f, 0.4f, depth + 0.4f),
                    Color.Lerp(colour, Color.Black, 0.35f), "");
            }
    }

    private void BuildPark(int x, int z)
    {
        Transform park = Group("Park" + Num(x) + "_" + Num(z));
        Vector3 centre = BlockCentre(x, z);
        Piece("Sidewalk", park, centre + new Vector3(0f, SidewalkHeight / 2f, 0f), new Vector3(BlockSize, SidewalkHeight, BlockSize), Paving, "");
        float inner = BlockSize - 2f * SidewalkWidth;
        SceneObject lawn = Piece("Lawn", park, centre + new Vector3(0f, SidewalkHeight + 0.02f, 0f), new Vector3(inner, 0.04f, inner), Lawn, "grass");
        lawn.GetComponent<MeshRenderer>()!.Material.TextureScale = new Vector2(inner / 4f, inner / 4f);

        int perSide = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(TreesPerPark)));
        float spacing = inner / perSide;
        for (int t = 0; t < TreesPerPark; t++)
        {
            float jitter = spacing * 0.25f;
            var spot = new Vector3(
                centre.X - inner / 2f + spacing * (t % perSide + 0.5f) + _random.Range(-jitter, jitter), 0f,
                centre.Z - inner / 2f + spacing * (t / perSide + 0.5f) + _random.Range(-jitter, jitter));
            float scale = _random.Range(0.8f, 1.3f);
            SceneObject trunk = Piece("Tree" + Num(t), park, spot + new Vector3(0f, SidewalkHeight + TrunkHeight * scale / 2f, 0f),
                new Vector3(0.4f, TrunkHeight * scale, 0.4f), Bark, "", collider: true, shape: PrimitiveShape.Cylinder);
            Piece("Crown", trunk.Transform, new Vector3(0f, TrunkHeight * scale / 2f + CrownSize * scale * 0.4f, 0f), new Vector3(CrownSize * scale),
                Leaves, "", shape: PrimitiveShape.Sphere);
        }
    }

    #endregion

    #region Pieces

    private Transform Group(string name) => Runtime.CreateObject(name, _root).Transform;

    /// <summary>One drawn primitive at a position local to its parent, solid when <paramref name="collider"/> is set.</summary>
    private SceneObject Piece(string name, Transform parent, Vector3 position, Vector3 size, Color colour, string texture,
        bool collider = false, PrimitiveShape shape = PrimitiveShape.Box)
    {
        SceneObject piece = Runtime.CreateObject(name, parent);
        piece.Transform.LocalPosition = position;
        MeshRenderer renderer = piece.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Material = new Material { Color = colour, Texture = texture };
        renderer.CastShadows = size.Y > 0.5f;
        if (collider)
        {
            BoxCollider box = piece.AddComponent<BoxCollider>();
            box.Size = size;
        }
        return piece;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    #endregion
}
