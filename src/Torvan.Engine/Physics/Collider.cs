using System.Numerics;

namespace Torvan.Engine;

/// <summary>Base of the box, capsule and sphere colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }
}
