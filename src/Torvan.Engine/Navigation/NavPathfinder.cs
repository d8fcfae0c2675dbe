using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Path search over the rectangles of a <see cref="NavGrid"/>: A* from rectangle to rectangle through the points
/// where the way crosses each shared border, then the funnel (string pulling) through the chain of borders, which
/// gives the shortest polyline inside that chain. Every buffer is kept between queries and per-node state is reset
/// lazily by a search stamp: no allocation per query once warm.
/// </summary>
internal sealed class NavPathfinder
{
    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;      // rectangle we came from
    private readonly int[] _parentEdge;  // the edge of the parent we crossed
    private readonly Vector2[] _point;   // where the way enters the rectangle
    private readonly int[] _seen;
    private readonly int[] _closed;
    // sized by the grid when it is built, so that a long way across a big city does not grow them in play
    private HeapEntry[] _heap;
    private int _heapCount;
    private int _stamp;
    private readonly List<int> _chain;
    private Vector2[] _left;
    private Vector2[] _right;

    private readonly struct HeapEntry(float f, int node)
    {
        public readonly float F = f;
        public readonly int Node = node;
    }

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = Math.Max(1, grid.RectCount);
        _g = new float[n];
        _parent = new int[n];
        _parentEdge = new int[n];
        _point = new Vector2[n];
        _seen = new int[n];
        _closed = new int[n];
        // a rectangle may wait in the heap more than once; a way crosses each at most once
        _heap = new HeapEntry[Math.Max(256, 2 * n)];
        _chain = new List<int>(n);
        _left = new Vector2[n + 2];
        _right = new Vector2[n + 2];
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="start"/> to <paramref name="goal"/>
    /// (both already on walkable cells <paramref name="startCell"/> and <paramref name="goalCell"/> of one region).
    /// </summary>
    public bool FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, List<Vector3> corners)
    {
        corners.Clear();
        int from = _grid.RectOf[startCell], to = _grid.RectOf[goalCell];
        // a rectangle is convex, and a clear straight line needs no search
        if (from == to || _grid.LineOfSight(start, goal))
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }
        if (!Search(from, to, Flat(start), Flat(goal))) return false;

        _chain.Clear();
        for (int r = to; r != from; r = _parent[r]) _chain.Add(r);
        int portals = _chain.Count + 2;
        if (_left.Length < portals)
        {
            Array.Resize(ref _left, portals * 2);
            Array.Resize(ref _right, portals * 2);
        }
        _left[0] = _right[0] = Flat(start);
        int k = 1;
        for (int i = _chain.Count - 1; i >= 0; i--, k++)
        {
            int r = _chain[i];
            int e = _parentEdge[r];
            Vector2 a = _grid.EdgeA[e], b = _grid.EdgeB[e];
            // the side of each border end as seen walking from the parent's centre into this rectangle
            Vector2 direction = Centre(r) - Centre(_parent[r]);
            if (Cross(direction, a - (a + b) / 2f) > 0f) { _left[k] = a; _right[k] = b; }
            else { _left[k] = b; _right[k] = a; }
        }
        _left[k] = _right[k] = Flat(goal);
        Funnel(k + 1, start, goal, corners);
        return true;
    }

    #region Search

    private bool Search(int start, int goal, Vector2 startPoint, Vector2 goalPoint)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _heapCount = 0;
        _seen[start] = _stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _point[start] = startPoint;
        Push(start, Vector2.Distance(startPoint, goalPoint));
        while (_heapCount > 0)
        {
            int node = Pop();
            if (_closed[node] == _stamp) continue;
            _closed[node] = _stamp;
            if (node == goal) return true;
            Vector2 here = _point[node];
            for (int e = _grid.EdgeStart[node]; e < _grid.EdgeStart[node + 1]; e++)
            {
                int next = _grid.EdgeTo[e];
                if (_closed[next] == _stamp) continue;
                Vector2 crossing = ClosestOnSegment(here, _grid.EdgeA[e], _grid.EdgeB[e]);
                float g = _g[node] + Vector2.Distance(here, crossing);
                if (next == goal) g += Vector2.Distance(crossing, goalPoint);
                if (_seen[next] == _stamp && g >= _g[next]) continue;
                _seen[next] = _stamp;
                _g[next] = g;
                _parent[next] = node;
                _parentEdge[next] = e;
                _point[next] = crossing;
                Push(next, next == goal ? g : g + Vector2.Distance(crossing, goalPoint));
            }
        }
        return false;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    private Vector2 Centre(int r) => new(
        _grid.OriginX + (_grid.RectX0[r] + _grid.RectX1[r] + 1) * 0.5f * _grid.CellSize,
        _grid.OriginZ + (_grid.RectZ0[r] + _grid.RectZ1[r] + 1) * 0.5f * _grid.CellSize);

    #endregion

    #region Funnel

    // the simple stupid funnel: keep the apex and the two sides of the widest view through the borders so far; when a
    // side would cross the other, the other side's end is a corner of the path and becomes the new apex
    private void Funnel(int count, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Add(start);
        Vector2 apex = _left[0], left = _left[0], right = _right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            Vector2 l = _left[i], r = _right[i];

            // tighten the right side
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = right = left;
                    apexIndex = rightIndex = leftIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // tighten the left side
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = left = right;
                    apexIndex = leftIndex = rightIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (!Same(Flat(corners[^1]), Flat(goal))) corners.Add(goal);
        else corners[^1] = goal;
    }

    private void AddCorner(List<Vector3> corners, Vector2 p)
    {
        if (Same(Flat(corners[^1]), p)) return;
        corners.Add(new Vector3(p.X, _grid.HeightAt(p), p.Y));
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-8f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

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
