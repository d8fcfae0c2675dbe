using Torvan.Engine;

namespace Torvan.Packages.Traffic;

/// <summary>
/// A path for traffic: its child objects are the nodes, in driving order, and <see cref="NextPaths"/> lists the
/// paths a car may take from its last node. Nodes are read live, so a path may be moved or reshaped in play.
/// </summary>
public sealed class WaypointsContainer : Behaviour
{
    /// <summary>Paths that may follow this one (each carries its own container); a car draws one of them at random.</summary>
    public List<SceneObject> NextPaths = new();

    /// <summary>The path's nodes in driving order.</summary>
    public int NodeCount => Transform.ChildCount;

    public Transform Node(int index) => Transform.GetChild(index);
}
