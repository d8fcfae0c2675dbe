using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Torvan.Engine;

/// <summary>
/// Base of the box, capsule and sphere colliders. A collider takes part in physics while it is enabled and its
/// object is active in the hierarchy: it joins the nearest <see cref="Rigidbody"/> on its object or an ancestor,
/// and without one it is static (the city). Its size is scaled by the object's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private const float MinimumExtent = 1e-3f; // m; Jitter2 rejects empty shapes

    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports entries and blocks nothing; raycasts skip it unless asked.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>
    /// A muted trigger reports no entries and counts no overlaps, as if it were switched off, but stays in the
    /// physics world: cheap to flip every moment (a weapon that hurts only while it comes down). Unmuted while it
    /// overlaps something, it reports that as an entry in the next physics step.
    /// </summary>
    [NotSerialized] public bool Muted { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>The body this collider moves with; null for a static collider or one not in physics.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>The object's physics layer (0–31).</summary>
    public int Layer => SceneObject.Layer;

    #region Physics bookkeeping (owned by PhysicsWorld)

    // a fresh number on every registration, so overlaps from before a disable never match a later entry
    internal int RegistrationId;
    internal bool Dirty;
    internal Rigidbody? Attached;
    internal RigidBodyShape? Shape;
    internal RigidBody? StaticBody;
    // the shape (and a static collider's body, without it) kept while the collider is switched off or rebuilt
    internal RigidBodyShape? KeptShape;
    internal RigidBody? KeptStaticBody;
    internal bool EverMoved;
    // where a trigger's body was at the start of the step, to find what a fast trigger passed through
    internal Vector3 SweepFrom;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal Vector3 SyncedScale;
    // the transform's pose version when the shape was last placed: equal means not moved since
    internal int SyncedPoseVersion;
    // a child collider's: the stamp of the transforms between it and its body, and the body's scale, as last placed
    internal int SyncedChainStamp = -1;
    internal Vector3 SyncedBodyScale;

    /// <summary>The shape at the given world scale, centred on the origin, unrotated.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 lossyScale);

    /// <summary>The same shape carrying this collider, for a solid collider at its body's centre.</summary>
    internal abstract RigidBodyShape CreateBare(Vector3 lossyScale);

    /// <summary>Whether <paramref name="primitive"/> is the shape this collider would make at the given world scale.</summary>
    internal abstract bool Fits(RigidBodyShape primitive, Vector3 lossyScale);

    protected void ShapeChanged()
    {
        if (RegistrationId != 0) SceneObject.Runtime?.Physics.MarkDirty(this);
    }

    #endregion

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);

    protected internal override void OnDestroy() => Runtime.Physics.Forget(this);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), MinimumExtent);
}
