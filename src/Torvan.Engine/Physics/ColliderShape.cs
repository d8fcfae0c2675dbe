using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvan.Engine;

/// <summary>
/// A collider's shape inside Jitter2 where it sits off its body's centre (or is a trigger): the primitive placed in
/// its body's frame, carrying the collider back to queries (Jitter2 shapes have no user data of their own). A solid
/// collider at its body's centre, the whole static city among them, is the bare primitive (<see cref="BareBox"/>,
/// <see cref="BareSphere"/>, <see cref="BareCapsule"/>): Jitter2 then meets the shape itself in every contact and ray.
/// </summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation, bool isTrigger)
    : TransformedShape(primitive, translation, rotation)
{
    public readonly Collider Collider = collider;

    // fixed at creation: a change of the flag rebuilds the shape, and the broad phase reads this from worker threads
    public readonly bool IsTrigger = isTrigger;

    /// <summary>
    /// The primitive's own ray test, exact and quick for boxes and spheres, where a transformed shape would fall
    /// back on the general iterative one: ground probes, kerb probes and wheels cast several rays per step each.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JMatrix rotation = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, rotation);
        JVector d = JVector.TransposedTransform(direction, rotation);
        if (!OriginalShape.LocalRayCast(o, d, out JVector n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, rotation);
        return true;
    }
}

internal sealed class BareBox(Collider collider, JVector size) : BoxShape(size)
{
    public readonly Collider Collider = collider;
}

internal sealed class BareSphere(Collider collider, float radius) : SphereShape(radius)
{
    public readonly Collider Collider = collider;
}

internal sealed class BareCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length)
{
    public readonly Collider Collider = collider;
}

/// <summary>The engine's colliders behind the shapes Jitter2 hands back.</summary>
internal static class ColliderShapes
{
    /// <summary>The collider of one of the engine's shapes; null for anything else in the tree.</summary>
    public static Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Collider,
        BareBox b => b.Collider,
        BareCapsule c => c.Collider,
        BareSphere s => s.Collider,
        _ => null,
    };

    /// <summary>Triggers are always placed shapes: the bare ones are solid.</summary>
    public static bool IsTrigger(IDynamicTreeProxy proxy) => proxy is ColliderShape { IsTrigger: true };
}

/// <summary>Keeps trigger shapes out of contact solving: triggers never push bodies.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is ColliderShape { IsTrigger: true } || proxyB is ColliderShape { IsTrigger: true });
}

/// <summary>Collects tree query results into a reused list without allocating.</summary>
internal readonly struct ProxyListSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
