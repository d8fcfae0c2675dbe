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
        Vector3 s = Vector3.Abs(lossyScale);
        float radius = Positive(_radius * MathF.Max(s.X, s.Z));
        float height = _height * s.Y;
        // a capsule shorter than its two caps is a sphere
        return new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius));
    }
}
