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

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale) =>
        new BoxShape(Positive(_size.X * lossyScale.X), Positive(_size.Y * lossyScale.Y), Positive(_size.Z * lossyScale.Z));
}

/// <summary>Sphere collider; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        return new SphereShape(Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}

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

/// <summary>What a raycast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

/// <summary>
/// Physics layers 0–31 and masks of them. The engine gives a meaning to two; a game names the ones it uses
/// itself.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    /// <summary>Every layer except "ignore raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
