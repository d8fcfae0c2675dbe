using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvan.Engine;

/// <summary>
/// Solid shapes sorted into square cells of the ground plane by their world bounds, for the short rays wheels cast
/// down every step: such a ray meets the few shapes listed in its cells instead of walking Jitter2's whole tree,
/// which holds the city, every body and every trigger. A shape over more cells than <see cref="MaxCellsPerShape"/>
/// (the ground under the whole city) is listed once, for every ray. Filled by <see cref="Add"/> between
/// <see cref="Clear"/> and <see cref="Build"/>; reuses its arrays, so a rebuild of the same shapes allocates nothing.
/// </summary>
internal sealed class ShapeGrid
{
    private const float CellSize = 8f;            // m: a car with the lane beside it, a building in four
    private const int MaxCellsPerShape = 64;
    // a world spread far (a body flung off the city) gets larger cells rather than more of them
    private const int MaxCells = 1 << 14;

    private float _minX, _minZ, _cellSize = CellSize;
    private int _columns, _rows;
    private int[] _cellStart = new int[1];
    private int[] _cursor = new int[1];
    private Entry[] _entries = new Entry[16];
    private Added[] _added = new Added[16];
    private int _addedCount;
    private Entry[] _everywhere = new Entry[4];
    private int _everywhereCount;
    private bool _cellsGiven;

    /// <summary>A shape and the collider it stands for.</summary>
    public struct Entry
    {
        public RigidBodyShape Shape;
        public Collider Collider;
    }

    private struct Added
    {
        public Entry Entry;
        public JBoundingBox Box;
        public int X0, Z0, X1, Z1;
    }

    /// <summary>Shapes listed, the ones tested by every ray included.</summary>
    public int Count => _addedCount;

    /// <summary>The shapes every ray meets, whatever its cell.</summary>
    public ReadOnlySpan<Entry> Everywhere => _everywhere.AsSpan(0, _everywhereCount);

    /// <summary>
    /// Empties the grid. With <paramref name="cellsOf"/> (a grid built with shapes) it takes that grid's cells, so that
    /// shapes are placed as they come; otherwise it lays its cells over what is added once it is built.
    /// </summary>
    public void Clear(ShapeGrid? cellsOf = null)
    {
        _addedCount = 0;
        _cellsGiven = cellsOf is { Count: > 0 };
        if (!_cellsGiven) return;
        _minX = cellsOf!._minX;
        _minZ = cellsOf._minZ;
        _cellSize = cellsOf._cellSize;
        _columns = cellsOf._columns;
        _rows = cellsOf._rows;
    }

    public void Add(RigidBodyShape shape, Collider collider, in JBoundingBox box)
    {
        if (_addedCount == _added.Length) Array.Resize(ref _added, _added.Length * 2);
        ref Added a = ref _added[_addedCount++];
        a.Entry.Shape = shape;
        a.Entry.Collider = collider;
        a.Box = box;
        if (_cellsGiven) Range(in box, out a.X0, out a.Z0, out a.X1, out a.Z1);
    }

    /// <summary>Lays the cells over what was added (unless given) and lists each shape in the cells its bounds cover.</summary>
    public void Build()
    {
        if (!_cellsGiven)
        {
            Layout();
            for (int i = 0; i < _addedCount; i++)
            {
                ref Added a = ref _added[i];
                Range(in a.Box, out a.X0, out a.Z0, out a.X1, out a.Z1);
            }
        }
        int cells = _columns * _rows;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
            _cursor = new int[cells + 1];
        }
        Array.Clear(_cellStart, 0, cells + 1);
        _everywhereCount = 0;

        // counted per cell, then placed: each cell's shapes lie together in one array
        for (int i = 0; i < _addedCount; i++)
        {
            ref Added a = ref _added[i];
            if ((a.X1 - a.X0 + 1) * (a.Z1 - a.Z0 + 1) > MaxCellsPerShape)
            {
                if (_everywhereCount == _everywhere.Length) Array.Resize(ref _everywhere, _everywhere.Length * 2);
                _everywhere[_everywhereCount++] = a.Entry;
                continue;
            }
            for (int z = a.Z0; z <= a.Z1; z++)
                for (int x = a.X0; x <= a.X1; x++) _cellStart[z * _columns + x + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        int total = _cellStart[cells];
        if (_entries.Length < total) _entries = new Entry[Math.Max(total, _entries.Length * 2)];
        Array.Copy(_cellStart, _cursor, cells + 1);
        for (int i = 0; i < _addedCount; i++)
        {
            ref Added a = ref _added[i];
            if ((a.X1 - a.X0 + 1) * (a.Z1 - a.Z0 + 1) > MaxCellsPerShape) continue;
            for (int z = a.Z0; z <= a.Z1; z++)
                for (int x = a.X0; x <= a.X1; x++) _entries[_cursor[z * _columns + x]++] = a.Entry;
        }
        // the shapes are held by the entries alone: the list of added ones lets go of them
        Array.Clear(_added, 0, _addedCount);
    }

    /// <summary>The cells that the ground-plane bounds from (minX, minZ) to (maxX, maxZ) touch, as ranges of columns and rows.</summary>
    public void Cells(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Column(minX);
        x1 = Column(maxX);
        z0 = Row(minZ);
        z1 = Row(maxZ);
    }

    /// <summary>The shapes listed in one cell.</summary>
    public ReadOnlySpan<Entry> Cell(int x, int z)
    {
        int c = z * _columns + x;
        return _entries.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }

    private void Layout()
    {
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < _addedCount; i++)
        {
            ref JBoundingBox box = ref _added[i].Box;
            minX = MathF.Min(minX, box.Min.X);
            minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X);
            maxZ = MathF.Max(maxZ, box.Max.Z);
        }
        if (!(minX <= maxX && minZ <= maxZ) || !float.IsFinite(maxX - minX) || !float.IsFinite(maxZ - minZ))
        {
            minX = minZ = maxX = maxZ = 0f;
        }
        float width = maxX - minX, depth = maxZ - minZ;
        _cellSize = MathF.Max(CellSize, MathF.Sqrt(width * depth / MaxCells));
        _minX = minX;
        _minZ = minZ;
        _columns = Math.Clamp((int)(width / _cellSize) + 1, 1, MaxCells);
        _rows = Math.Clamp((int)(depth / _cellSize) + 1, 1, MaxCells / _columns);
    }

    // outside the grid counts as its border cells: two ranges that overlap still do once both are clamped
    private int Column(float x) => float.IsNaN(x) ? 0 : (int)Math.Clamp((x - _minX) / _cellSize, 0f, _columns - 1);

    private int Row(float z) => float.IsNaN(z) ? 0 : (int)Math.Clamp((z - _minZ) / _cellSize, 0f, _rows - 1);

    private void Range(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1) =>
        Cells(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z, out x0, out z0, out x1, out z1);
}
