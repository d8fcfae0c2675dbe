/*
 * Checks the navigation queries on small hand-built layouts: paths, line of sight, point sampling
 * and connectivity. Most tests build a fixture, add colliders, run one query into a reusable
 * corner list and then examine the geometry of the result. A found path runs from the first corner
 * to the last with bends between them, so two corners mean a straight walk. Colliders have to be
 * in place, and the grid told of those created by hand, before the query that should see them.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

public class PathQueryTests
{
    /// <summary>
    /// Each obstacle covers the middle of the 16 m line along x = 0. The off-centre one spans x =
    /// -2 to 6, so the shorter way is on its left: about 16.85 m with a 0.4 m margin, the tightest
    /// case for the 16.5 m bound below.
    /// </summary>
    [Theory]
    // wall across the straight line, a wall turned 45°, a thick block, a wall standing off-centre
    [InlineData(0f, 0f, 10f, 1f, 0f)]
    [InlineData(0f, 0f, 10f, 1f, 45f)]
    [InlineData(0f, 0f, 6f, 6f, 0f)]
    [InlineData(2f, 0f, 8f, 2f, 0f)]
    public void Path_AroundObstacle_CornersAvoidItAndPathIsLongerThanStraightLine(float x, float z, float sizeX, float sizeZ, float yaw)
    {
        using var f = new NavFixture();
        var centre = new Vector3(x, 1f, z);
        var size = new Vector3(sizeX, 2f, sizeZ);
        f.Box(centre, size, yaw);
        var from = new Vector3(0f, 0f, -8f);
        var to = new Vector3(0f, 0f, 8f);
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(from, to, corners));

        Assert.True(corners.Count >= 3, $"expected a bend, got {corners.Count} corners");
        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        // Corners alone could lie clear while the leg between them cuts through, so each leg is
        // tested against the turned box.
        for (int i = 1; i < corners.Count; i++)
            Assert.False(NavFixture.CrossesBox(corners[i - 1], corners[i], centre, size, yaw),
                $"segment {corners[i - 1]} → {corners[i]} passes through the obstacle");
        Assert.True(NavFixture.Length(corners) > 16f + 0.5f, $"path length {NavFixture.Length(corners)}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LineOfSight_AlongTheEdgeOfAnObstacle_IsClear_ButOneStepInIsNot(bool alongX)
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        // The grid is read after the box is added, so that its cells already include the obstacle.
        NavGrid grid = f.Navigation.Grid!;
        // the border below the obstacle's lowest blocked row of cells (or left of its first column)
        int k = 0;
        while (grid.IsWalkable(alongX ? grid.Width / 2 : k, alongX ? k : grid.Depth / 2)) k++;
        // k ends as the index of the first blocked row or column, and that index times the cell
        // size is the distance from the grid's origin to its near border: k = 10 with 0.5 m cells
        // would give 5 m. The count follows the middle of the other axis, which must therefore run
        // into the obstacle.
        float edge = (alongX ? grid.OriginZ : grid.OriginX) + k * grid.CellSize;
        // Swaps the two ground axes, so the same four checks serve a line along X and one along Z.
        Vector3 At(float along, float across) => alongX ? new Vector3(along, 0f, across) : new Vector3(across, 0f, along);

        // A line lying exactly on the border between walkable and blocked cells counts as clear,
        // and the reversed query must agree, so the result can't depend on which way the border is
        // rounded.
        Assert.True(f.Navigation.LineOfSight(At(-6f, edge), At(6f, edge)));
        Assert.True(f.Navigation.LineOfSight(At(6f, edge), At(-6f, edge)));
        Assert.True(f.Navigation.LineOfSight(At(-6f, edge - 0.2f), At(6f, edge - 0.2f)));
        // Both ends are still in the open at ±6; it is the middle stretch, beside the 4 m box,
        // that meets blocked cells.
        Assert.False(f.Navigation.LineOfSight(At(-6f, edge + 0.2f), At(6f, edge + 0.2f)));
    }

    [Fact]
    public void Path_AroundObstacle_KeepsAgentRadiusFromIt()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), corners));

        // the bend goes round an end of the wall (x = ±5) at least the agent radius out, allowing half a cell
        Vector3 bend = corners[1];
        // The first corner is the start, so index 1 is the first bend. The bound comes to 5.15 m,
        // and the absolute value accepts either end of the wall.
        Assert.True(MathF.Abs(bend.X) >= 5f + 0.4f - 0.25f, $"bend at {bend}");
    }

    [Fact]
    public void Path_AroundWall_IsTheShortestWayRoundOneEnd()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), corners));

        // round an end of the 10 × 1 m wall keeping c metres off it: 2·√((5 + c)² + (7.5 − c)²) + 1 + 2c;
        // c = 0.4 (the agent radius) is the least possible, c = 1 would be a wasteful detour
        static float Round(float c) => 2f * MathF.Sqrt((5f + c) * (5f + c) + (7.5f - c) * (7.5f - c)) + 1f + 2f * c;
        // The range is about 19.64 m to 20.69 m: below it the path would cut into the margin,
        // above it the path would be wandering.
        Assert.InRange(NavFixture.Length(corners), Round(0.4f), Round(1f));
        // Start, one bend at each of the two corners of the wall's end, and goal; a leftover point
        // along a straight stretch would raise the count.
        Assert.Equal(4, corners.Count);
    }

    [Fact]
    public void Path_WithClearLine_IsTheTwoEndPoints()
    {
        using var f = new NavFixture();
        // The box spans x = 9 to 11 and the line ends at x = 5, so an obstacle is present without
        // touching the route.
        f.Box(new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f), corners));

        Assert.Equal([new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)], corners);
    }

    [Fact]
    public void Path_ToEnclosedPoint_IsNotFoundAndLeavesNoCorners()
    {
        using var f = new NavFixture();
        // a closed courtyard of four walls around (10, 10)
        f.Box(new Vector3(10f, 1f, 6f), new Vector3(9f, 2f, 1f));
        // The walls are 9 m long with centres 4 m from the middle, so each reaches 4.5 m either
        // way and overlaps its neighbours at the corners, leaving no gap to slip through.
        f.Box(new Vector3(10f, 1f, 14f), new Vector3(9f, 2f, 1f));
        f.Box(new Vector3(6f, 1f, 10f), new Vector3(1f, 2f, 9f));
        f.Box(new Vector3(14f, 1f, 10f), new Vector3(1f, 2f, 9f));
        // The list starts with a stale point, so the empty check below proves that a failed query
        // clears it.
        var corners = new List<Vector3> { Vector3.One };

        Assert.False(f.Navigation.CalculatePath(new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f), corners));

        Assert.Empty(corners);
        Assert.False(f.Navigation.AreConnected(new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f)));
    }

    [Theory]
    [InlineData(100f, 0f)]     // far outside the surface
    [InlineData(25f, 0f)]      // 5 m beyond its edge
    public void Path_ToPointOffTheSurface_IsNotFound(float x, float z)
    {
        // A 40 m surface reaches 20 m from its centre, which puts x = 25 outside it by 5 m. That
        // is too far for the end point to be pulled back onto the surface, unlike an end just
        // inside a wall's margin.
        using var f = new NavFixture(size: 40f);
        var corners = new List<Vector3>();

        Assert.False(f.Navigation.CalculatePath(Vector3.Zero, new Vector3(x, 0f, z), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Path_EndingBesideAWall_EndsOnTheWalkablePointNearest()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        var corners = new List<Vector3>();

        // 0.2 m from the wall's face: inside the agent radius, so moved out
        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, 8f), new Vector3(0f, 0f, 0.7f), corners));

        // The lower bound is the wall's face at 0.5 m plus the 0.4 m radius, less 1 cm of
        // tolerance. The upper one keeps the end within 1 m of the face, so the point is moved out
        // but not far.
        Assert.True(corners[^1].Z >= 0.5f + 0.4f - 0.01f, $"end at {corners[^1]}");
        Assert.True(corners[^1].Z < 1.5f, $"end at {corners[^1]}");
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("rigidbody")]
    [InlineData("disabled")]
    [InlineData("ground slab")]
    [InlineData("overhead")]
    public void Path_ThroughShapeThatIsNotAnObstacle_GoesStraight(string kind)
    {
        using var f = new NavFixture();
        // The slab's top is level with the ground at y = 0 and it covers the whole area, so
        // counting it as an obstacle would leave nowhere to walk. The overhead box starts at y =
        // 3.5, above an agent's head. The remaining kinds use a wall that would block the line if
        // it counted.
        BoxCollider box = kind switch
        {
            "ground slab" => f.Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)),
            "overhead" => f.Box(new Vector3(0f, 4f, 0f), new Vector3(10f, 1f, 10f)),
            _ => f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f)),
        };
        // These changes come after the box is created but before the first path query, which has
        // to take them into account.
        if (kind == "trigger") box.IsTrigger = true;
        if (kind == "rigidbody") box.SceneObject.AddComponent<Rigidbody>();
        if (kind == "disabled") box.Enabled = false;
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), corners));

        Assert.Equal(2, corners.Count);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Path_PastRoundObstacle_GoesAroundIt(string kind)
    {
        using var f = new NavFixture();
        SceneObject pillar = f.Runtime.CreateObject("Pillar");
        pillar.Transform.Position = new Vector3(0f, 1f, 0f);
        if (kind == "sphere") pillar.AddComponent<SphereCollider>().Radius = 2f;
        else
        {
            var capsule = pillar.AddComponent<CapsuleCollider>();
            capsule.Radius = 2f;
            capsule.Height = 4f;
        }
        // The pillar is created directly on the runtime and not through the fixture's box helper,
        // so the grid is marked out of date by hand before the query.
        f.Navigation.MarkDirty();
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), corners));

        for (int i = 1; i < corners.Count; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i], ab = b - a;
            // Finds the point of the leg nearest the pillar's axis at the origin by projecting
            // onto the leg and clamping to its ends. From (-3, 0, -3) to (3, 0, -3) the dot
            // product is 18 and the squared length 36, so t = 0.5 and the clearance is 3 m. Two
            // equal corners in a row would make t NaN and fail the check.
            float t = Math.Clamp(Vector3.Dot(-a, ab) / ab.LengthSquared(), 0f, 1f);
            float clearance = NavFixture.FlatDistance(a + ab * t, Vector3.Zero);
            Assert.True(clearance >= 2f, $"segment {a} → {b} comes {clearance} m from the pillar's axis");
        }
    }

    [Fact]
    public void Path_IsAtTheSurfaceHeight()
    {
        using var f = new NavFixture(groundHeight: 3f);
        // The wall's centre is raised with the ground, so it spans y = 3 to 5 and still stands on
        // the surface.
        f.Box(new Vector3(0f, 4f, 0f), new Vector3(10f, 2f, 1f));
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 3f, -8f), new Vector3(0f, 3f, 8f), corners));

        Assert.All(corners, c => Assert.Equal(3f, c.Y));
    }

    [Fact]
    public void Rebuild_AfterWallAdded_PathGoesAroundIt()
    {
        using var f = new NavFixture();
        var corners = new List<Vector3>();
        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), corners));
        Assert.Equal(2, corners.Count);

        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        // The first query has already planned over open ground, so the new wall matters only once
        // the grid is built again.
        f.Navigation.Rebuild();

        Assert.True(f.Navigation.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), corners));
        Assert.True(corners.Count >= 3);
    }

    [Fact]
    public void SamplePosition_InsideObstacle_ReturnsNearestWalkablePointWithinReach()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));

        // The query point is 5 m up while the reach is 2 m, so height must not count towards the
        // reach. On the ground the point has to move about 0.7 m to leave the wall's margin.
        Assert.True(f.Navigation.SamplePosition(new Vector3(0f, 5f, 0.2f), 2f, out Vector3 hit));
        Assert.True(hit.Z >= 0.5f + 0.4f - 0.01f && hit.Z < 1.5f, $"hit {hit}");
        Assert.Equal(0f, hit.Y);
        // From the wall's middle the nearest free ground is about 0.9 m away, beyond the 0.5 m
        // reach.
        Assert.False(f.Navigation.SamplePosition(new Vector3(0f, 0f, 0f), 0.5f, out _));
    }

    [Fact]
    public void Path_WithoutSurface_IsNotFound()
    {
        using var host = new HeadlessHost();
        var corners = new List<Vector3>();

        // With no surface in the scene the query must report failure instead of throwing.
        Assert.False(host.Runtime.Navigation.CalculatePath(Vector3.Zero, Vector3.One, corners));
    }

    [Fact]
    public void Path_AcrossCityBlocks_FollowsTheStreets()
    {
        // 4 × 4 blocks of 16 m with 4 m streets: corner to corner must bend along streets and never enter a block
        using var f = new NavFixture(size: 100f);
        var blocks = new List<Vector3>();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                var centre = new Vector3(-30f + i * 20f, 5f, -30f + j * 20f);
                blocks.Add(centre);
                f.Box(centre, new Vector3(16f, 10f, 16f));
            }
        var corners = new List<Vector3>();

        Assert.True(f.Navigation.CalculatePath(new Vector3(-40f, 0f, -39f), new Vector3(39f, 0f, 40f), corners));

        for (int i = 1; i < corners.Count; i++)
            foreach (Vector3 block in blocks)
                Assert.False(NavFixture.CrossesBox(corners[i - 1], corners[i], block, new Vector3(16f, 10f, 16f)));
        // the shortest street route is the Manhattan-like detour, far longer than nothing and not absurdly long
        float length = NavFixture.Length(corners);
        // The ends are 79 m apart on both axes: about 111.7 m in a straight line and 158 m along
        // the streets, just under the 160 m limit.
        Assert.InRange(length, Vector3.Distance(corners[0], corners[^1]), 160f);
    }

    [Theory]
    [InlineData(20f, true)]    // the second square touches the first
    [InlineData(24f, false)]   // a 4 m gap between them
    public void Path_BetweenTwoSurfaces_ExistsOnlyWhenTheyTouch_AndTakesEachOnesHeight(float offset, bool connected)
    {
        using var f = new NavFixture(size: 20f);
        SceneObject terrace = f.Runtime.CreateObject("Terrace");
        // The first surface ends at x = 10. An offset of 20 starts the second exactly there, while
        // 24 starts it at x = 14. The 0.2 m rise tells the two heights apart.
        terrace.Transform.Position = new Vector3(offset, 0.2f, 0f);
        terrace.AddComponent<NavMeshSurface>().Size = new Vector3(20f, 0f, 20f);
        var corners = new List<Vector3>();

        Assert.Equal(connected, f.Navigation.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(offset + 5f, 0f, 0f), corners));

        Assert.True(f.Navigation.SamplePosition(new Vector3(offset + 5f, 9f, 0f), 1f, out Vector3 onTerrace));
        Assert.Equal(0.2f, onTerrace.Y, 4);
        // A failed query leaves the list empty, so the last corner can be read only in the
        // connected case.
        if (connected) Assert.Equal(0.2f, corners[^1].Y, 4);
    }
}
