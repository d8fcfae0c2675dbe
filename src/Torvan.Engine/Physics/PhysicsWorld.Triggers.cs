using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

public sealed partial class PhysicsWorld
{
    // a trigger that moved farther than half its smallest width in a step is tested along its path, so a fast
    // projectile cannot skip a thin target; longer jumps than this are placements, not motion
    private const float MaxSweep = 10f;         // m per step
    private const int MaxSweepSamples = 16;

    // shapes within one trigger's bounds: a marker on a crowded crossing
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new(64);
    // overlapping pairs by registration numbers; swapped each step, so "new in this step" is one lookup
    private HashSet<long> _overlaps = new();
    private HashSet<long> _overlapsNow = new();
    private readonly List<TriggerEntry> _entries = new(16);

    private readonly record struct TriggerEntry(Collider Trigger, int TriggerId, Collider Other, int OtherId);

    /// <summary>
    /// Every trigger asks the tree for shapes in its bounds and tests the exact overlap: this sees kinematic,
    /// static and sleeping bodies alike (Jitter2's contact callbacks do not). Pairs new since the last step are
    /// entries; a muted trigger has no pairs. Two colliders that never moved and have no body (the city and a marker on it) are never a pair.
    /// </summary>
    private void ReportTriggerEntries()
    {
        _overlapsNow.Clear();
        DynamicTree tree = _world!.DynamicTree;
        foreach (Collider trigger in _triggers)
        {
            if (trigger.Shape is not { } shape || trigger.Muted) continue;
            RigidBody body = shape.RigidBody;
            JBoundingBox box = shape.WorldBoundingBox;
            JVector position = body.Position;
            JVector travel = (position.ToNumerics() - trigger.SweepFrom).ToJitter();
            int samples = SweepSamples(in box, travel.Length());
            if (samples > 1)
            {
                var start = new JBoundingBox(box.Min - travel, box.Max - travel);
                box = JBoundingBox.CreateMerged(in box, in start);
            }
            _triggerCandidates.Clear();
            var sink = new ProxyListSink(_triggerCandidates);
            tree.Query(ref sink, in box);
            foreach (IDynamicTreeProxy proxy in _triggerCandidates)
            {
                if (proxy is not RigidBodyShape otherShape || ColliderShapes.ColliderOf(otherShape) is not { } other) continue;
                if (other == trigger || other.Muted || !CanPair(trigger, other)) continue;
                // two triggers find each other twice: the lower number speaks for the pair
                if (other.RegistrationId < trigger.RegistrationId && ColliderShapes.IsTrigger(otherShape)) continue;
                RigidBody otherBody = otherShape.RigidBody;
                JQuaternion orientation = body.Orientation, otherOrientation = otherBody.Orientation;
                JVector otherPosition = otherBody.Position;
                bool overlaps = false;
                for (int k = 0; k < samples && !overlaps; k++)
                {
                    JVector at = position - travel * ((float)k / samples);
                    overlaps = NarrowPhase.Overlap(in shape, in otherShape, in orientation, in otherOrientation, in at, in otherPosition);
                }
                if (!overlaps) continue;
                long key = PairKey(trigger.RegistrationId, other.RegistrationId);
                if (_overlapsNow.Add(key) && !_overlaps.Contains(key))
                    _entries.Add(new TriggerEntry(trigger, trigger.RegistrationId, other, other.RegistrationId));
            }
        }
        _triggerCandidates.Clear();
        (_overlaps, _overlapsNow) = (_overlapsNow, _overlaps);

        // callbacks may disable colliders, spawn and deactivate: an entry whose collider left physics meanwhile is dropped
        for (int i = 0; i < _entries.Count; i++)
        {
            TriggerEntry e = _entries[i];
            if (e.Trigger.RegistrationId != e.TriggerId || e.Other.RegistrationId != e.OtherId) continue;
            Notify(e.Trigger, e.Other);
            Notify(e.Other, e.Trigger);
        }
        _entries.Clear();
    }

    private static int SweepSamples(in JBoundingBox box, float travel)
    {
        if (!(travel > 0f) || travel > MaxSweep) return 1;
        JVector size = box.Max - box.Min;
        float spacing = 0.5f * MathF.Max(MathF.Min(size.X, MathF.Min(size.Y, size.Z)), 0.01f);
        return travel <= spacing ? 1 : Math.Min(MaxSweepSamples, (int)MathF.Ceiling(travel / spacing) + 1);
    }

    private static bool CanPair(Collider a, Collider b)
    {
        if (a.Attached is not null && a.Attached == b.Attached) return false;
        return a.Attached is not null || b.Attached is not null || a.EverMoved || b.EverMoved;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Calls <c>OnTriggerEnter(other)</c> on the components of the receiver's object and of its body's object.</summary>
    private void Notify(Collider receiver, Collider other)
    {
        Deliver(receiver.SceneObject, other);
        if (receiver.Attached is { } rb && rb.SceneObject != receiver.SceneObject) Deliver(rb.SceneObject, other);
    }

    private void Deliver(SceneObject obj, Collider other)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || !c.Awoken) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) when (e is not BehaviourException) { _runtime.ReportException(e, c, "OnTriggerEnter"); }
        }
    }
}
