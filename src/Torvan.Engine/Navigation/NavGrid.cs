using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The walkable grid: square cells over the union of the navigation surfaces, each walkable or blocked by an
/// obstacle grown by the agent radius, with its ground height and the connected region it belongs to (so an
/// unreachable destination is known without a search). Built from collider shapes only.
/// </summary>
internal sealed class NavGrid
{
    public const int NoRegion = -1;
    // in cells: a segment this close to a cell border runs along it
    private const float BorderTolerance = 1e-3f;

    private NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Walkable = new bool[width * depth];
        Height = new float[width * depth];
        Region = new int[width * depth];
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public bool[] Walkable { get; }
    public float[] Height { get; }
    public int[] Region { get; }
    public int CellCount => Width * Depth;

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walkable[z * Width + x];

    public int Index(int x, int z) => z * Width + x;

    /// <summary>Cell coordinates of a world point; may lie outside the grid.</summary>
    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - OriginX) / CellSize), (int)MathF.Floor((p.Z - OriginZ) / CellSize));

    public bool Contains(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public Vector3 CellCenter(int index)
    {
        int x = index % Width, z = index / Width;
        return new Vector3(OriginX + (x + 0.5f) * CellSize, Height[index], OriginZ + (z + 0.5f) * CellSize);
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> within <paramref name="maxDistance"/> metres (searched in
    /// square rings, then the best by true distance within the first ring that has any), or −1.
    /// </summary>
    public int NearestWalkable(Vector3 p, float maxDistance)
    {
        var (cx, cz) = CellOf(p);
        if (IsWalkable(cx, cz)) return Index(cx, cz);
        int maxRing = (int)MathF.Ceiling(maxDistance / CellSize);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int ring = 1; ring <= maxRing; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            {
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    int i = Index(x, z);
                    Vector3 c = CellCenter(i);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestDistance) { bestDistance = d; best = i; }
                }
            }
            // a cell of the next ring can still be nearer than a corner cell of this one, but never by more than a ring
            if (best >= 0 && MathF.Sqrt(bestDistance) <= ring * CellSize) break;
        }
        return best >= 0 && MathF.Sqrt(bestDistance) <= maxDistance + CellSize * 0.5f ? best : -1;
    }

    #region Building

    // the building methods run once per scene load over some 10⁵ cells. They are not marked for aggressive
    // optimisation: that keeps a method out of the ahead-of-time compiled code of a published build, so the grid of the
    // first scene would wait for the compiler at start-up; unpublished, their loops are optimised on the way (OSR)
    /// <summary>Rasterises the surfaces and obstacles of the running scenes; null when there is no surface.</summary>
    public static NavGrid? Build(IReadOnlyList<NavMeshSurface> surfaces, IReadOnlyList<Collider> colliders)
    {
        if (surfaces.Count == 0) return null;
        NavMeshSurface first = surfaces[0];
        float cell = MathF.Max(0.05f, first.CellSize);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (NavMeshSurface s in surfaces)
        {
            Vector3 c = s.Transform.Position + s.Center;
            minX = MathF.Min(minX, c.X - s.Size.X / 2f);
            maxX = MathF.Max(maxX, c.X + s.Size.X / 2f);
            minZ = MathF.Min(minZ, c.Z - s.Size.Z / 2f);
            maxZ = MathF.Max(maxZ, c.Z + s.Size.Z / 2f);
        }
        int width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        var grid = new NavGrid(minX, minZ, cell, width, depth);

        // ground: a cell is walkable when its centre lies on a surface; the highest surface gives its height
        Array.Fill(grid.Height, float.MinValue);
        foreach (NavMeshSurface s in surfaces)
        {
            Vector3 c = s.Transform.Position + s.Center;
            var (ax, az, bx, bz) = grid.CellsIn(c.X - s.Size.X / 2f, c.Z - s.Size.Z / 2f, c.X + s.Size.X / 2f, c.Z + s.Size.Z / 2f, 0f);
            float ground = s.GroundHeight;
            bool[] walkable = grid.Walkable;
            float[] height = grid.Height;
            for (int z = az; z <= bz; z++)
                for (int i = z * width + ax; i <= z * width + bx; i++)
                {
                    walkable[i] = true;
                    height[i] = MathF.Max(height[i], ground);
                }
        }
        float outside = first.GroundHeight;
        for (int i = 0; i < grid.CellCount; i++)
            if (!grid.Walkable[i]) grid.Height[i] = outside;

        // grown by half a cell more, so that the edges of walkable cells (where path corners lie) keep the radius too
        foreach (Collider collider in colliders)
            grid.Block(collider, first.AgentRadius + cell / 2f, first.StepHeight, first.AgentHeight);

        grid.LabelRegions();
        grid.BuildRectangles();
        return grid;
    }

    // the cells whose centres lie in the rectangle grown by `grow`, inclusive (empty when a > b)
    private (int Ax, int Az, int Bx, int Bz) CellsIn(float x0, float z0, float x1, float z1, float grow) =>
    (
        Math.Max(0, (int)MathF.Ceiling((x0 - grow - OriginX) / CellSize - 0.5f)),
        Math.Max(0, (int)MathF.Ceiling((z0 - grow - OriginZ) / CellSize - 0.5f)),
        Math.Min(Width - 1, (int)MathF.Floor((x1 + grow - OriginX) / CellSize - 0.5f)),
        Math.Min(Depth - 1, (int)MathF.Floor((z1 + grow - OriginZ) / CellSize - 0.5f))
    );

    private Vector2 CentreOf(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);

    private void Block(Collider collider, float radius, float stepHeight, float agentHeight)
    {
        Transform t = collider.Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        switch (collider)
        {
            case BoxCollider box:
                {
                    Vector3 centre = t.TransformPoint(box.Center);
                    Vector3 half = box.Size * scale / 2f;
                    Vector3 ax = t.TransformDirection(Vector3.UnitX) * half.X;
                    Vector3 ay = t.TransformDirection(Vector3.UnitY) * half.Y;
                    Vector3 az = t.TransformDirection(Vector3.UnitZ) * half.Z;
                    float extentY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
                    if (!BlocksBand(centre.Y - extentY, centre.Y + extentY, centre, stepHeight, agentHeight)) return;
                    Span<Vector2> corners = stackalloc Vector2[8];
                    int n = 0;
                    for (int sx = -1; sx <= 1; sx += 2)
                        for (int sy = -1; sy <= 1; sy += 2)
                            for (int sz = -1; sz <= 1; sz += 2)
                            {
                                Vector3 p = centre + ax * sx + ay * sy + az * sz;
                                corners[n++] = new Vector2(p.X, p.Z);
                            }
                    Vector2[] hull = ConvexHull(corners);
                    float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
                    foreach (Vector2 p in hull)
                    {
                        x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                        z0 = MathF.Min(z0, p.Y); z1 = MathF.Max(z1, p.Y);
                    }
                    var (cx0, cz0, cx1, cz1) = CellsIn(x0, z0, x1, z1, radius);
                    for (int z = cz0; z <= cz1; z++)
                    {
                        // the cells of the row whose centres lie inside the shape are blocked whatever the radius: only
                        // those beside it need their distance measured
                        var (in0, in1) = InsideCells(hull, OriginZ + (z + 0.5f) * CellSize, cx0, cx1);
                        for (int x = cx0; x <= cx1; x++)
                            if ((x >= in0 && x <= in1) || DistanceToPolygon(CentreOf(x, z), hull) <= radius) Walkable[z * Width + x] = false;
                    }
                    break;
                }
            case SphereCollider sphere:
                {
                    Vector3 centre = t.TransformPoint(sphere.Center);
                    float r = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                    if (!BlocksBand(centre.Y - r, centre.Y + r, centre, stepHeight, agentHeight)) return;
                    BlockSegment(new Vector2(centre.X, centre.Z), new Vector2(centre.X, centre.Z), r + radius);
                    break;
                }
            case CapsuleCollider capsule:
                {
                    Vector3 centre = t.TransformPoint(capsule.Center);
                    float r = capsule.Radius * MathF.Max(scale.X, scale.Z);
                    float halfSpine = MathF.Max(0f, capsule.Height * scale.Y / 2f - r);
                    Vector3 up = t.TransformDirection(Vector3.UnitY) * halfSpine;
                    Vector3 a = centre + up, b = centre - up;
                    if (!BlocksBand(MathF.Min(a.Y, b.Y) - r, MathF.Max(a.Y, b.Y) + r, centre, stepHeight, agentHeight)) return;
                    BlockSegment(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), r + radius);
                    break;
                }
        }
    }

    // only shapes that reach into the band an agent walks through block it: the ground slab and overhead signs do not
    private bool BlocksBand(float bottom, float top, Vector3 centre, float stepHeight, float agentHeight)
    {
        var (cx, cz) = CellOf(centre);
        cx = Math.Clamp(cx, 0, Width - 1);
        cz = Math.Clamp(cz, 0, Depth - 1);
        float ground = Height[Index(cx, cz)];
        return top > ground + stepHeight && bottom < ground + agentHeight;
    }

    private void BlockSegment(Vector2 a, Vector2 b, float reach)
    {
        var (ax, az, bx, bz) = CellsIn(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), reach);
        for (int z = az; z <= bz; z++)
            for (int x = ax; x <= bx; x++)
                if (DistanceToSegment(CentreOf(x, z), a, b) <= reach) Walkable[z * Width + x] = false;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // 0 inside the counter-clockwise polygon, else the distance to its nearest edge; most cells an obstacle
    // covers lie inside it, so that test comes first
    private static float DistanceToPolygon(Vector2 p, Vector2[] polygon)
    {
        bool inside = polygon.Length >= 3;
        for (int i = 0; i < polygon.Length && inside; i++)
        {
            Vector2 a = polygon[i], b = polygon[i + 1 < polygon.Length ? i + 1 : 0];
            if (Cross(b - a, p - a) < 0f) inside = false;
        }
        if (inside) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < polygon.Length; i++)
            best = MathF.Min(best, DistanceToSegment(p, polygon[i], polygon[i + 1 < polygon.Length ? i + 1 : 0]));
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // the cells between x0 and x1 whose centres lie inside the convex polygon on the line z (empty when first > last),
    // kept a millimetre in from its edges: each of them is at most that far from the polygon, well within any radius
    private (int First, int Last) InsideCells(Vector2[] polygon, float z, int x0, int x1)
    {
        const float Inset = 1e-3f;   // m
        float from = float.MaxValue, to = float.MinValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 a = polygon[i], b = polygon[i + 1 < polygon.Length ? i + 1 : 0];
            if (z < MathF.Min(a.Y, b.Y) || z > MathF.Max(a.Y, b.Y) || a.Y == b.Y) continue;
            float x = a.X + (z - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            from = MathF.Min(from, x);
            to = MathF.Max(to, x);
        }
        if (to - from <= 2f * Inset) return (1, 0);
        return (Math.Max(x0, (int)MathF.Ceiling((from + Inset - OriginX) / CellSize - 0.5f)),
                Math.Min(x1, (int)MathF.Floor((to - Inset - OriginX) / CellSize - 0.5f)));
    }

    // Andrew's monotone chain; counter-clockwise, without repeated points
    private static Vector2[] ConvexHull(Span<Vector2> points)
    {
        var sorted = points.ToArray();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[sorted.Length * 2];
        int k = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], sorted[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = sorted[i];
        }
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 1] - hull[k - 2], sorted[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = sorted[i];
        }
        return hull[..Math.Max(1, k - 1)];
    }

    // flood fill of the cells the path search can walk between. It steps diagonally only past two open sides, so a
    // diagonal step never joins cells that side steps do not: the four side neighbours find the same regions
    private void LabelRegions()
    {
        bool[] walkable = Walkable;
        int[] regionOf = Region;
        int width = Width, count = CellCount;
        Array.Fill(regionOf, NoRegion);
        var queue = new int[count];
        int region = 0;
        for (int seed = 0; seed < count; seed++)
        {
            if (!walkable[seed] || regionOf[seed] != NoRegion) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            regionOf[seed] = region;
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % width;
                if (x > 0 && walkable[i - 1] && regionOf[i - 1] == NoRegion) { regionOf[i - 1] = region; queue[tail++] = i - 1; }
                if (x < width - 1 && walkable[i + 1] && regionOf[i + 1] == NoRegion) { regionOf[i + 1] = region; queue[tail++] = i + 1; }
                if (i >= width && walkable[i - width] && regionOf[i - width] == NoRegion) { regionOf[i - width] = region; queue[tail++] = i - width; }
                if (i + width < count && walkable[i + width] && regionOf[i + width] == NoRegion) { regionOf[i + width] = region; queue[tail++] = i + width; }
            }
            region++;
        }
    }

    #endregion

    #region Rectangles

    /// <summary>Rectangle of walkable cells each walkable cell belongs to (−1 for blocked cells).</summary>
    public int[] RectOf { get; private set; } = [];
    /// <summary>Cell bounds of each rectangle, inclusive.</summary>
    public int[] RectX0 { get; private set; } = [];
    public int[] RectZ0 { get; private set; } = [];
    public int[] RectX1 { get; private set; } = [];
    public int[] RectZ1 { get; private set; } = [];
    public int RectCount { get; private set; }
    /// <summary>Edges of rectangle r are EdgeStart[r] .. EdgeStart[r + 1] − 1: a neighbour and the shared border.</summary>
    public int[] EdgeStart { get; private set; } = [];
    public int[] EdgeTo { get; private set; } = [];
    public Vector2[] EdgeA { get; private set; } = [];
    public Vector2[] EdgeB { get; private set; } = [];

    // the walkable cells merged greedily into rectangles (rows first), joined where they share a border: the
    // polygons of the navigation mesh; a search over them visits a few hundred nodes where the cells number 10⁵
    private void BuildRectangles()
    {
        RectOf = new int[CellCount];
        Array.Fill(RectOf, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                if (!Walkable[i] || RectOf[i] >= 0) continue;
                int ex = x;
                while (ex + 1 < Width && Walkable[Index(ex + 1, z)] && RectOf[Index(ex + 1, z)] < 0) ex++;
                int ez = z;
                while (ez + 1 < Depth && RowFree(x, ex, ez + 1)) ez++;
                int id = x0.Count;
                for (int rz = z; rz <= ez; rz++)
                    for (int rx = x; rx <= ex; rx++) RectOf[Index(rx, rz)] = id;
                x0.Add(x); z0.Add(z); x1.Add(ex); z1.Add(ez);
            }
        RectCount = x0.Count;
        RectX0 = x0.ToArray(); RectZ0 = z0.ToArray(); RectX1 = x1.ToArray(); RectZ1 = z1.ToArray();

        var start = new int[RectCount + 1];
        var to = new List<int>();
        var a = new List<Vector2>();
        var b = new List<Vector2>();
        for (int r = 0; r < RectCount; r++)
        {
            start[r] = to.Count;
            // left and right borders run along z, bottom and top borders along x
            AddBorder(RectX0[r] - 1, RectZ0[r], RectZ1[r], alongZ: true, OriginX + RectX0[r] * CellSize, to, a, b);
            AddBorder(RectX1[r] + 1, RectZ0[r], RectZ1[r], alongZ: true, OriginX + (RectX1[r] + 1) * CellSize, to, a, b);
            AddBorder(RectZ0[r] - 1, RectX0[r], RectX1[r], alongZ: false, OriginZ + RectZ0[r] * CellSize, to, a, b);
            AddBorder(RectZ1[r] + 1, RectX0[r], RectX1[r], alongZ: false, OriginZ + (RectZ1[r] + 1) * CellSize, to, a, b);
        }
        start[RectCount] = to.Count;
        EdgeStart = start;
        EdgeTo = to.ToArray();
        EdgeA = a.ToArray();
        EdgeB = b.ToArray();
    }

    private bool RowFree(int x0, int x1, int z)
    {
        for (int x = x0; x <= x1; x++)
        {
            int i = Index(x, z);
            if (!Walkable[i] || RectOf[i] >= 0) return false;
        }
        return true;
    }

    // the runs of neighbouring rectangles along one border line (`line` is the outside row or column)
    private void AddBorder(int line, int from, int until, bool alongZ, float world, List<int> to, List<Vector2> a, List<Vector2> b)
    {
        int runStart = from, runRect = -1;
        for (int k = from; k <= until + 1; k++)
        {
            int neighbour = -1;
            if (k <= until)
            {
                int cx = alongZ ? line : k, cz = alongZ ? k : line;
                if (Contains(cx, cz)) neighbour = RectOf[Index(cx, cz)];
            }
            if (neighbour == runRect) continue;
            if (runRect >= 0)
            {
                float s = (alongZ ? OriginZ : OriginX) + runStart * CellSize, e = (alongZ ? OriginZ : OriginX) + k * CellSize;
                to.Add(runRect);
                a.Add(alongZ ? new Vector2(world, s) : new Vector2(s, world));
                b.Add(alongZ ? new Vector2(world, e) : new Vector2(e, world));
            }
            runRect = neighbour;
            runStart = k;
        }
    }

    public float HeightAt(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - OriginX) / CellSize), 0, Width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Y - OriginZ) / CellSize), 0, Depth - 1);
        return Height[Index(x, z)];
    }

    #endregion

    /// <summary>
    /// True when a straight walk from <paramref name="a"/> to <paramref name="b"/> crosses only walkable cells: every
    /// cell the segment touches, and both side cells where it passes exactly through a cell corner.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        // a path along the edge of an obstacle runs exactly on a cell border, between the blocked cells and the open
        // ones: it is clear when the cells on either side of the border are
        float az = (a.Z - OriginZ) / CellSize, ax = (a.X - OriginX) / CellSize;
        if (MathF.Abs(a.Z - b.Z) < BorderTolerance && MathF.Abs(az - MathF.Round(az)) < BorderTolerance)
        {
            var aside = new Vector3(0f, 0f, BorderTolerance * CellSize);
            return Walk(a + aside, b + aside) || Walk(a - aside, b - aside);
        }
        if (MathF.Abs(a.X - b.X) < BorderTolerance && MathF.Abs(ax - MathF.Round(ax)) < BorderTolerance)
        {
            var aside = new Vector3(BorderTolerance * CellSize, 0f, 0f);
            return Walk(a + aside, b + aside) || Walk(a - aside, b - aside);
        }
        return Walk(a, b);
    }

    private bool Walk(Vector3 a, Vector3 b)
    {
        // path corners lie exactly on cell borders: judge a segment by its inside, a centimetre in from each end
        Vector2 flat = new(b.X - a.X, b.Z - a.Z);
        float length = flat.Length();
        if (length > 0.04f)
        {
            Vector3 inward = new Vector3(flat.X, 0f, flat.Y) / length * 0.01f;
            a += inward;
            b -= inward;
        }
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = sx > 0 ? (x + 1 - ax) * tDeltaX : sx < 0 ? (ax - x) * tDeltaX : float.MaxValue;
        float tMaxZ = sz > 0 ? (z + 1 - az) * tDeltaZ : sz < 0 ? (az - z) * tDeltaZ : float.MaxValue;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        while (steps > 0 && (x != ex || z != ez))
        {
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) < 1e-5f)
            {
                // through a corner: both neighbours must be open, as for a diagonal step
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
                steps -= 2;
            }
            else if (diff < 0f) { x += sx; tMaxX += tDeltaX; steps--; }
            else { z += sz; tMaxZ += tDeltaZ; steps--; }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }
}
