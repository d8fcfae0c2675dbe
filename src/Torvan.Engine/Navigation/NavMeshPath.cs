using System.Numerics;

namespace Torvan.Engine;

/// <summary>The result of a path query: its corner points from start to end, reused by every query into it.</summary>
public sealed class NavMeshPath
{
    /// <summary>Corner points at ground height, the start first; empty when no path was found.</summary>
    public List<Vector3> Corners { get; } = new();

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < Corners.Count; i++) length += Vector3.Distance(Corners[i - 1], Corners[i]);
            return length;
        }
    }

    public void Clear() => Corners.Clear();
}
