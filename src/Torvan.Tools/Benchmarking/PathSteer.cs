using System.Numerics;
using Torvan.Engine;

namespace Torvan.Tools.Benchmarking;

/// <summary>A path planned on the city's navigation grid and the heading along it from where a character stands.</summary>
internal sealed class PathSteer
{
    // room for a path across the whole city, so that planning allocates nothing while measured
    private readonly List<Vector3> _corners = new(256);
    private int _next;

    /// <summary>Whether the last plan found a path and corners remain to walk.</summary>
    public bool HasPath => _next < _corners.Count;

    public bool Plan(Runtime runtime, Vector3 from, Vector3 to)
    {
        bool found = runtime.Navigation.CalculatePath(from, to, _corners);
        _next = found ? 1 : _corners.Count;
        return found;
    }

    /// <summary>Unit heading on the ground towards the next corner not yet within <paramref name="reach"/> metres; zero at the end.</summary>
    public Vector3 Heading(Vector3 position, float reach)
    {
        while (_next < _corners.Count)
        {
            Vector3 d = _corners[_next] - position;
            d.Y = 0f;
            float length = d.Length();
            if (length > reach) return d / length;
            _next++;
        }
        return Vector3.Zero;
    }
}
