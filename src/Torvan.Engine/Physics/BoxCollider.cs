/*
 * Builds box shapes from the local size times the object's scale; a new size calls ShapeChanged,
 * and Fits tells whether an existing primitive still matches.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvan.Engine;

/// <summary>Box collider; <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale) => new BoxShape(Extent(lossyScale));

    internal override RigidBodyShape CreateBare(Vector3 lossyScale) => new BareBox(this, Extent(lossyScale));

    internal override bool Fits(RigidBodyShape primitive, Vector3 lossyScale) =>
        primitive is BoxShape box && box.Size == Extent(lossyScale);

    /// <summary>
    /// Creation and Fits must share this calculation because Fits compares exactly, without
    /// tolerance; size 2 at scale 3 passes 6 to Positive.
    /// </summary>
    private Jitter2.LinearMath.JVector Extent(Vector3 lossyScale) =>
        new(Positive(_size.X * lossyScale.X), Positive(_size.Y * lossyScale.Y), Positive(_size.Z * lossyScale.Z));
}
