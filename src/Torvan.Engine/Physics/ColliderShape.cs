using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvan.Engine;

/// <summary>
/// A collider's shape inside Jitter2: the primitive placed in its body's frame, carrying the collider back to
/// queries (Jitter2 shapes have no user data of their own).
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
