using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Path search over a <see cref="NavGrid"/>: jump-point search (A* that skips the uniform runs of an 8-connected
/// grid, diagonals only past two open sides), then line-of-sight string pulling over the jump points.
/// Every buffer is kept between queries and cells are reset lazily by a search stamp: no allocation per query.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;
    // a slight preference for cells nearer the goal breaks the many equal-cost ties of a grid
    private const float HeuristicWeight = 1.001f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;     // stamp of the search that last touched the cell
    private readonly int[] _closed;   // stamp of the search that closed the cell
    private HeapEntry[] _heap = new HeapEntry[1024];
    private int _heapCount;
    private int _stamp;
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _raw = new();
    private int _goalX, _goalZ;

    private readonly struct HeapEntry(float f, int node)
    {
        public readonly float F = f;
        public readonly int Node = node;
    }

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        _g = new float[grid.CellCount];
        _parent = new int[grid.CellCount];
        _seen = new int[grid.CellCount];
        _closed = new int[grid.CellCount];
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the smoothed path from <paramref name="start"/> to <paramref name="goal"/>
    /// (both already on walkable cells <paramref name="startCell"/> and <paramref name="goalCell"/> of one region).
    /// </summary>
    public bool FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, List<Vector3> corners)
    {
        corners.Clear();
        if (startCell == goalCell || _grid.LineOfSight(start, goal))
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }
        if (!Search(startCell, goalCell)) return false;

        // jump points from the start to the goal, the exact end points in place of their cell centres
        _cells.Clear();
        for (int c = _parent[goalCell]; c != startCell && c >= 0; c = _parent[c]) _cells.Add(c);
        _raw.Clear();
        _raw.Add(start);
        for (int i = _cells.Count - 1; i >= 0; i--) _raw.Add(_grid.CellCenter(_cells[i]));
        _raw.Add(goal);

        // string pulling: from each kept corner go as far along the raw points as stays in sight
        corners.Add(start);
        int anchor = 0;
        while (anchor < _raw.Count - 1)
        {
            int next = anchor + 1;
            while (next + 1 < _raw.Count && _grid.LineOfSight(_raw[anchor], _raw[next + 1])) next++;
            corners.Add(_raw[next]);
            anchor = next;
        }
        return true;
    }

    #region Search

    private bool Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _goalX = goal % _grid.Width;
        _goalZ = goal / _grid.Width;
        _heapCount = 0;
        Touch(start, 0f, -1);
        Push(start, Heuristic(start));
        while (_heapCount > 0)
        {
            int node = Pop();
            if (_closed[node] == _stamp) continue;
            _closed[node] = _stamp;
            if (node == goal) return true;
            ExpandSuccessors(node);
        }
        return false;
    }

    private void ExpandSuccessors(int node)
    {
        int w = _grid.Width;
        int x = node % w, z = node / w;
        int parent = _parent[node];
        if (parent < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dz != 0) && CanStep(x, z, dx, dz)) TryJump(node, x, z, dx, dz);
            return;
        }
        int pdx = Math.Sign(x - parent % w), pdz = Math.Sign(z - parent / w);
        if (pdx != 0 && pdz != 0)
        {
            bool alongZ = W(x, z + pdz), alongX = W(x + pdx, z);
            if (alongZ) TryJump(node, x, z, 0, pdz);
            if (alongX) TryJump(node, x, z, pdx, 0);
            if (alongZ && alongX) TryJump(node, x, z, pdx, pdz);
        }
        else if (pdx != 0)
        {
            bool ahead = W(x + pdx, z), up = W(x, z + 1), down = W(x, z - 1);
            if (ahead)
            {
                TryJump(node, x, z, pdx, 0);
                if (up) TryJump(node, x, z, pdx, 1);
                if (down) TryJump(node, x, z, pdx, -1);
            }
            if (up) TryJump(node, x, z, 0, 1);
            if (down) TryJump(node, x, z, 0, -1);
        }
        else
        {
            bool ahead = W(x, z + pdz), right = W(x + 1, z), left = W(x - 1, z);
            if (ahead)
            {
                TryJump(node, x, z, 0, pdz);
                if (right) TryJump(node, x, z, 1, pdz);
                if (left) TryJump(node, x, z, -1, pdz);
            }
            if (right) TryJump(node, x, z, 1, 0);
            if (left) TryJump(node, x, z, -1, 0);
        }
    }

    private void TryJump(int node, int x, int z, int dx, int dz)
    {
        int jump = Jump(x, z, dx, dz);
        if (jump < 0 || _closed[jump] == _stamp) return;
        int w = _grid.Width;
        float g = _g[node] + Octile(Math.Abs(jump % w - x), Math.Abs(jump / w - z));
        if (_seen[jump] == _stamp && g >= _g[jump]) return;
        Touch(jump, g, node);
        Push(jump, g + Heuristic(jump));
    }

    // walks from (x, z) in one direction until a jump point (a cell with a forced neighbour, or the goal) or a wall
    private int Jump(int x, int z, int dx, int dz)
    {
        while (true)
        {
            x += dx;
            z += dz;
            if (!W(x, z)) return -1;
            if (x == _goalX && z == _goalZ) return _grid.Index(x, z);
            if (dx != 0 && dz != 0)
            {
                if (Jump(x, z, dx, 0) >= 0 || Jump(x, z, 0, dz) >= 0) return _grid.Index(x, z);
                if (!(W(x + dx, z) && W(x, z + dz))) return -1;
            }
            else if (dx != 0)
            {
                if ((W(x, z - 1) && !W(x - dx, z - 1)) || (W(x, z + 1) && !W(x - dx, z + 1))) return _grid.Index(x, z);
            }
            else
            {
                if ((W(x - 1, z) && !W(x - 1, z - dz)) || (W(x + 1, z) && !W(x + 1, z - dz))) return _grid.Index(x, z);
            }
        }
    }

    private bool CanStep(int x, int z, int dx, int dz) =>
        W(x + dx, z + dz) && (dx == 0 || dz == 0 || (W(x + dx, z) && W(x, z + dz)));

    private bool W(int x, int z) => _grid.IsWalkable(x, z);

    private static float Octile(int dx, int dz) => dx > dz ? dx - dz + dz * Sqrt2 : dz - dx + dx * Sqrt2;

    private float Heuristic(int node)
    {
        int w = _grid.Width;
        return Octile(Math.Abs(node % w - _goalX), Math.Abs(node / w - _goalZ)) * HeuristicWeight;
    }

    private void Touch(int node, float g, int parent)
    {
        _seen[node] = _stamp;
        _g[node] = g;
        _parent[node] = parent;
    }

    #endregion

    #region Binary heap (stale entries are skipped when popped)

    private void Push(int node, float f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heap[up].F <= f) break;
            _heap[i] = _heap[up];
            i = up;
        }
        _heap[i] = new HeapEntry(f, node);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        HeapEntry last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    #endregion
}
