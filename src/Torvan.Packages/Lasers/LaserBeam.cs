using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Lasers;

/// <summary>
/// A laser beam that shows while its object is on: it shines along the object's forward (or, with
/// <see cref="AimLevel"/>, level along the way its body faces) until it meets something
/// solid or reaches <see cref="MaxLength"/>, its glowing core and the trigger box along it (tagged by the scene, so
/// what the trigger enters knows it was burnt) stretch to that length, and sparks fly where it ends. The object
/// that carries the beam (the hand, say) and the body it belongs to are never in its way.
/// </summary>
public sealed class LaserBeam : Behaviour
{
    public float MaxLength = 28f;        // m
    /// <summary>Width of the trigger box around the beam (m): what it burns, a little wider than what is drawn.</summary>
    public float Reach = 0.6f;
    /// <summary>How far the trigger reaches past the point the beam hits (m), so it enters what stopped it.</summary>
    public float Overshoot = 0.5f;

    /// <summary>The drawn beam (a glowing core, a haze round it): each stretched along the beam to its length.</summary>
    public MeshRenderer[] Parts = [];
    /// <summary>The box trigger along the beam.</summary>
    public BoxCollider? Trigger;
    /// <summary>Sparks where the beam ends.</summary>
    public ParticleEffect? HitEffect;

    /// <summary>Shine level along the way the carrying body faces, wherever the hand that holds it points.</summary>
    public bool AimLevel = true;

    // the trigger is rebuilt by physics when it changes size: only when the length moved by more than this
    private const float ResizeStep = 0.25f;  // m

    private SceneObject? _owner;
    private float _triggerLength = -1f;

    /// <summary>Length of the beam as of the last frame (m).</summary>
    [NotSerialized] public float Length { get; private set; }

    /// <summary>Whether the beam ended on something solid in the last frame.</summary>
    [NotSerialized] public bool Blocked { get; private set; }

    protected override void Awake()
    {
        Trigger ??= GetComponent<BoxCollider>();
        // the body that carries the beam: the nearest above it (the beam may have a kinematic body of its own)
        _owner = Transform.Parent?.SceneObject.GetComponentInParent<Rigidbody>()?.SceneObject ?? SceneObject;
    }

    protected override void OnEnable()
    {
        _triggerLength = -1f;
        Shine();
        HitEffect?.Play();
    }

    protected override void OnDisable() => HitEffect?.Stop();

    /// <summary>After the pose of the frame: the arm may have moved the beam.</summary>
    protected override void LateUpdate() => Shine();

    private void Shine()
    {
        Vector3 from = Transform.Position;
        if (AimLevel && _owner is not null && _owner != SceneObject)
        {
            Vector3 f = _owner.Transform.Forward;
            var level = new Vector3(f.X, 0f, f.Z);
            if (level.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(level);
        }
        Vector3 along = Transform.Forward;
        Blocked = Runtime.Physics.Raycast(from, along, out RaycastHit hit, MaxLength, ignore: _owner);
        Length = Blocked ? hit.Distance : MaxLength;
        // sizes below are in the object's own units: a bigger hero's scale must not stretch the beam past the wall
        float perMetre = 1f / MathF.Max(1e-3f, Transform.LossyScale.Z);

        foreach (MeshRenderer part in Parts)
        {
            if (part is null) continue;
            Vector3 size = part.Size;
            part.Size = new Vector3(size.X, size.Y, Length * perMetre);
            part.Offset = new Vector3(0f, 0f, Length * perMetre * 0.5f);
        }
        if (Trigger is not null && MathF.Abs(Length - _triggerLength) > ResizeStep)
        {
            _triggerLength = Length;
            float reach = (Length + (Blocked ? Overshoot : 0f)) * perMetre;
            Trigger.Size = new Vector3(Reach * perMetre, Reach * perMetre, reach);
            Trigger.Center = new Vector3(0f, 0f, reach * 0.5f);
        }
        if (HitEffect is not null) HitEffect.Transform.Position = from + along * Length;
    }
}
