/*
 * Builds Jitter2 sphere shapes from one radius and the object's scale; creation and the fit check
 * share ScaledRadius, so they agree on the size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvan.Engine;

/// <summary>Sphere collider; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale) => new SphereShape(ScaledRadius(lossyScale));

    internal override RigidBodyShape CreateBare(Vector3 lossyScale) => new BareSphere(this, ScaledRadius(lossyScale));

    /// <summary>
    /// Exact float equality works here because CreatePrimitive took its radius from the same
    /// calculation.
    /// </summary>
    internal override bool Fits(RigidBodyShape primitive, Vector3 lossyScale) =>
        primitive is SphereShape sphere && sphere.Radius == ScaledRadius(lossyScale);

    private float ScaledRadius(Vector3 lossyScale)
    {
        // Mirrored axes count by size: scale (-3, 1, 2) with radius 0.5 passes 1.5 to Positive.
        Vector3 s = Vector3.Abs(lossyScale);
        return Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
