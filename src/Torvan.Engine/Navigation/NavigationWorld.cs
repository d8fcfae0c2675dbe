using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The navigation mesh of the running scenes and path queries over it. The mesh is a walkable grid
/// (<see cref="NavMeshSurface"/> gives the ground, static colliders the obstacles); it is built at the first query
/// after a surface appeared or went, or on <see cref="Rebuild"/> when obstacles changed. Queries run on the main
/// thread and allocate nothing once the grid is built.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>How far off the walkable area a query end may lie and still be moved onto it.</summary>
    public const float SnapDistance = 3f;   // m

    private readonly Runtime _runtime;
    private NavGrid? _grid;
    private NavPathfinder? _pathfinder;
    private bool _dirty = true;
    private bool _reportedNoSurface;

    internal NavigationWorld(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;

    /// <summary>Agents that are enabled and active, so that agents steering bodies can keep apart.</summary>
    internal List<NavMeshAgent> Agents { get; } = new();

    /// <summary>Number of times the grid was built (a diagnostic for tools and tests).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Cell size of the built grid in metres, 0 without a surface.</summary>
    public float CellSize => Grid?.CellSize ?? 0f;

    /// <summary>Marks the grid out of date; the next query rebuilds it.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Builds the grid now from the active surfaces and obstacles.</summary>
    public void Rebuild()
    {
        _runtime.Profiler?.Begin(FramePhase.Navigation);
        var surfaces = _runtime.FindAllActive<NavMeshSurface>();
        surfaces.RemoveAll(static s => !s.Enabled);
        var obstacles = new List<Collider>();
        foreach (Collider c in _runtime.FindAllActive<Collider>())
            if (IsObstacle(c)) obstacles.Add(c);
        _grid = NavGrid.Build(surfaces, obstacles);
        _pathfinder = _grid is null ? null : new NavPathfinder(_grid);
        _dirty = false;
        BuildCount++;
        if (_grid is null && !_reportedNoSurface)
        {
            _reportedNoSurface = true;
            _runtime.Log.Info("navigation: no NavMeshSurface in the scene, so no path can be found");
        }
        _runtime.Profiler?.End(FramePhase.Navigation);
    }

    // the static city: enabled solid shapes that no body moves and that are not the agents themselves
    private static bool IsObstacle(Collider c) =>
        c.Enabled && !c.IsTrigger
        && c.GetComponentInParent<Rigidbody>() is null
        && c.GetComponentInParent<NavMeshAgent>() is null;

    internal NavGrid? Grid
    {
        get
        {
            if (_dirty) Rebuild();
            return _grid;
        }
    }

    #region Queries

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="from"/> to <paramref name="to"/>, both moved
    /// onto the walkable area when they lie within <see cref="SnapDistance"/> of it. False, with no corners, when
    /// either end is off the area or the two are not connected.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        IFrameProfiler? profiler = _runtime.Profiler;
        if (profiler is null) return FindPath(from, to, corners);
        profiler.Begin(FramePhase.Navigation);
        try { return FindPath(from, to, corners); }
        finally { profiler.End(FramePhase.Navigation); }
    }

    private bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        NavGrid? grid = Grid;
        if (grid is null || _pathfinder is null) return false;
        if (!Snap(grid, from, SnapDistance, out Vector3 start, out int startCell)) return false;
        if (!Snap(grid, to, SnapDistance, out Vector3 goal, out int goalCell)) return false;
        if (grid.Region[startCell] != grid.Region[goalCell]) return false;
        return _pathfinder.FindPath(start, startCell, goal, goalCell, corners);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path) => CalculatePath(from, to, path.Corners);

    /// <summary>The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, at ground height.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        NavGrid? grid = Grid;
        if (grid is not null && Snap(grid, point, maxDistance, out hit, out _)) return true;
        hit = point;
        return false;
    }

    /// <summary>True when <paramref name="point"/> (its X and Z) lies on the walkable area.</summary>
    public bool IsWalkable(Vector3 point)
    {
        NavGrid? grid = Grid;
        if (grid is null) return false;
        var (x, z) = grid.CellOf(point);
        return grid.IsWalkable(x, z);
    }

    /// <summary>True when a straight walk between the two points stays on the walkable area.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to) => Grid?.LineOfSight(from, to) ?? false;

    /// <summary>True when both points are on (or near) the walkable area and a path joins them.</summary>
    public bool AreConnected(Vector3 a, Vector3 b)
    {
        NavGrid? grid = Grid;
        return grid is not null
            && Snap(grid, a, SnapDistance, out _, out int ca) && Snap(grid, b, SnapDistance, out _, out int cb)
            && grid.Region[ca] == grid.Region[cb];
    }

    // a point on a walkable cell stays where it is (at ground height); one beside the area moves to the nearest cell centre
    private static bool Snap(NavGrid grid, Vector3 p, float maxDistance, out Vector3 snapped, out int cell)
    {
        var (x, z) = grid.CellOf(p);
        if (grid.IsWalkable(x, z))
        {
            cell = grid.Index(x, z);
            snapped = new Vector3(p.X, grid.Height[cell], p.Z);
            return true;
        }
        cell = grid.NearestWalkable(p, maxDistance);
        snapped = cell >= 0 ? grid.CellCenter(cell) : p;
        return cell >= 0;
    }

    #endregion
}
