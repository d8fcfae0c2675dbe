using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

public sealed partial class PhysicsWorld
{
    // the filters read the query in progress from these fields: cached delegates, no closure per query
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private bool _queryStaticOnly;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private int _queryMask;
    private bool _queryTriggers;
    private Transform? _queryIgnore;
    private RigidBody? _queryIgnoreBody;

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> in <paramref name="direction"/> within
    /// <paramref name="maxDistance"/> metres, on a layer of <paramref name="layerMask"/>. Triggers count only with
    /// <see cref="QueryTriggers.Collide"/>; colliders on <paramref name="ignore"/> and below it never count, nor does
    /// a collider the ray starts inside. Sees the bodies as of the last physics step (and colliders enabled since).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null)
    {
        hit = default;
        Flush();
        if (!CastRay(origin, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide, ignore?.Transform, null,
                out RigidBodyShape? shape, out float distance, out Vector3 normal)) return false;
        Vector3 unit = Vector3.Normalize(direction);
        hit = new RaycastHit(ColliderShapes.ColliderOf(shape!)!, distance, origin + unit * distance, normal);
        return true;
    }

    /// <summary>Whether anything is hit along the ray (see the overload with a hit).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers, ignore);

    /// <summary>
    /// The first collider that a sphere of <paramref name="radius"/> meets when it moves from <paramref name="origin"/>
    /// along <paramref name="direction"/> for at most <paramref name="maxDistance"/> metres, on a layer of
    /// <paramref name="layerMask"/>: <see cref="RaycastHit.Distance"/> is how far the sphere's centre got (0 when it
    /// overlaps something where it starts) and <see cref="RaycastHit.Point"/> where the centre stopped. Colliders on
    /// <paramref name="ignore"/> and below it never count; with <paramref name="staticOnly"/> only colliders without
    /// a moving body do (the buildings and the ground, not the people and cars). Sees the bodies as of the last
    /// physics step.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null,
        bool staticOnly = false)
    {
        hit = default;
        Flush();
        float length = direction.Length();
        if (_world is null || length < 1e-9f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        JVector o = origin.ToJitter();
        JVector d = (direction / length).ToJitter();
        BeginQuery(layerMask, triggers == QueryTriggers.Collide, ignore?.Transform, null);
        _queryStaticOnly = staticOnly;
        bool found = _world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, _sweepPre, null,
            out IDynamicTreeProxy? proxy, out _, out _, out JVector n, out float lambda);
        _queryStaticOnly = false;
        EndQuery();
        if (!found || ColliderShapes.ColliderOf(proxy!) is not { } collider) return false;
        Vector3 unit = direction / length;
        Vector3 normal = n.LengthSquared() > 0f ? Vector3.Normalize(n.ToNumerics()) : Vector3.Zero;
        hit = new RaycastHit(collider, lambda, origin + unit * lambda, normal);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere, on a layer of
    /// <paramref name="layerMask"/>; triggers only with <see cref="QueryTriggers.Collide"/>. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!(radius > 0f)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        return Overlap(in sphere, centre, Quaternion.Identity, radius, results, layerMask, triggers);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap a box of
    /// <paramref name="halfExtents"/> round <paramref name="centre"/>, turned by <paramref name="rotation"/>, on a
    /// layer of <paramref name="layerMask"/>; triggers only with <see cref="QueryTriggers.Collide"/>. Returns the count.
    /// </summary>
    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return 0;
        var box = SupportPrimitives.CreateBox(halfExtents.ToJitter());
        // the sphere round the box bounds it whatever its turn
        return Overlap(in box, centre, Quaternion.Normalize(rotation), halfExtents.Length(), results, layerMask, triggers);
    }

    private int Overlap<TShape>(in TShape shape, Vector3 centre, Quaternion rotation, float reach, List<Collider> results,
        int layerMask, QueryTriggers triggers) where TShape : ISupportMappable
    {
        Flush();
        if (_world is null) return 0;
        JVector c = centre.ToJitter();
        JQuaternion turn = rotation.ToJitter();
        var bounds = new JBoundingBox(c - new JVector(reach), c + new JVector(reach));
        _queryCandidates.Clear();
        var sink = new ProxyListSink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, in bounds);
        BeginQuery(layerMask, triggers == QueryTriggers.Collide, null, null);
        foreach (IDynamicTreeProxy proxy in _queryCandidates)
        {
            if (proxy is not RigidBodyShape other || !Accepts(other)) continue;
            RigidBody body = other.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            if (NarrowPhase.Overlap(in shape, in other, in turn, in orientation, in c, in position))
                results.Add(ColliderShapes.ColliderOf(other)!);
        }
        EndQuery();
        _queryCandidates.Clear();
        return results.Count;
    }

    /// <summary>A new list of the colliders that overlap a sphere; prefer the overload with a list in frame code.</summary>
    public List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = Layers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var results = new List<Collider>();
        OverlapSphere(centre, radius, results, layerMask, triggers);
        return results;
    }

    /// <summary>The raycast shared by queries, wheels and the ground probe of character motors.</summary>
    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers,
        Transform? ignore, RigidBody? ignoreBody, out RigidBodyShape? shape, out float distance, out Vector3 normal)
    {
        shape = null;
        distance = 0f;
        normal = Vector3.Zero;
        float length = direction.Length();
        if (_world is null || length < 1e-9f || !(maxDistance > 0f)) return false;
        JVector o = origin.ToJitter();
        JVector d = (direction / length).ToJitter();
        BeginQuery(layerMask, includeTriggers, ignore, ignoreBody);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector n;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out proxy, out n, out lambda);
        else
            found = _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out n, out lambda);
        EndQuery();
        if (!found || proxy is not RigidBodyShape hitShape) return false;
        shape = hitShape;
        distance = lambda;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n.ToNumerics()) : Vector3.Zero;
        return true;
    }

    private void BeginQuery(int layerMask, bool includeTriggers, Transform? ignore, RigidBody? ignoreBody)
    {
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _queryIgnore = ignore;
        _queryIgnoreBody = ignoreBody;
    }

    private void EndQuery()
    {
        _queryIgnore = null;
        _queryIgnoreBody = null;
    }

    private bool Accepts(RigidBodyShape shape)
    {
        if (ColliderShapes.ColliderOf(shape) is not { } c) return false;
        if (!_queryTriggers && ColliderShapes.IsTrigger(shape)) return false;
        if (!Layers.Contains(_queryMask, c.SceneObject.Layer)) return false;
        if (_queryIgnoreBody is not null && shape.RigidBody == _queryIgnoreBody) return false;
        return _queryIgnore is null || !c.Transform.IsChildOf(_queryIgnore);
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape && Accepts(shape);

    private bool SweepPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && Accepts(shape) && (!_queryStaticOnly || shape.RigidBody.MotionType == MotionType.Static);

    // a ray that starts inside a shape reports it at distance 0: such a shape is not in the way
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
