using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvan.Engine;

/// <summary>
/// Capsule collider standing along local +Y; <see cref="Height"/> includes both caps. The radius scales with
/// the larger of the object's X and Z scale, the height with its Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale)
    {
        Scaled(lossyScale, out float radius, out float length);
        return new CapsuleShape(radius, length);
    }

    internal override RigidBodyShape CreateBare(Vector3 lossyScale)
    {
        Scaled(lossyScale, out float radius, out float length);
        return new BareCapsule(this, radius, length);
    }

    internal override bool Fits(RigidBodyShape primitive, Vector3 lossyScale)
    {
        Scaled(lossyScale, out float radius, out float length);
        return primitive is CapsuleShape capsule && capsule.Radius == radius && capsule.Length == length;
    }

    private void Scaled(Vector3 lossyScale, out float radius, out float length)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        radius = Positive(_radius * MathF.Max(s.X, s.Z));
        // a capsule shorter than its two caps is a sphere
        length = MathF.Max(0f, _height * s.Y - 2f * radius);
    }
}
