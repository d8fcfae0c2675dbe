using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Movement;

namespace Torvan.Packages.Vehicle;

/// <summary>
/// The driving view: behind and above the car being driven, swinging round after it as it turns and looking a
/// little ahead of it. Switched on, it starts behind the car at once. The look axis (mouse drag, right stick) swings
/// the view to the side for as long as it is held. Like the on-foot view it keeps a clear line to the car: a building,
/// a tree or the city's edge behind it pulls the camera in at once to stand in front of it, it eases back out when
/// there is room, and where it has to come so close that the car would fill the view the car fades out instead.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>A car of the scene's choosing; empty follows the car being driven.</summary>
    public SceneObject? Target;

    public float Distance = 8f;        // m behind the car
    public float Height = 3.2f;        // m above its origin
    public float LookAhead = 4f;       // m in front of the car the camera looks at
    public float LookHeight = 1f;      // m above the car's origin
    /// <summary>How fast the camera swings round after the car's heading (1/s).</summary>
    public float TurnRate = 4f;
    /// <summary>How fast it closes the distance to where it wants to be (1/s).</summary>
    public float Rate = 8f;
    /// <summary>How fast the camera eases back out once a wall no longer holds it in (1/s), as exponential damping.</summary>
    public float OutRate = 3f;
    /// <summary>Radius of the sphere swept out from above the car (m): the camera's lens never comes nearer a wall than this.</summary>
    public float LensRadius = 0.3f;
    /// <summary>
    /// From this gap between the camera and the car's body (m) the car would start to fill the view: a wall that forces
    /// the camera nearer fades the car out.
    /// </summary>
    public float FadeGap = 1.2f;
    /// <summary>At this gap from the car's body or nearer the car is gone from the view entirely (m).</summary>
    public float HiddenGap = 0.1f;

    private const float SnapDistance = 25f;  // m; a placed car is followed at once
    private const float LookSwingDecay = 3f; // 1/s; a let-go look swing returns behind the car
    private const float MaxLookSwing = 150f; // degrees either way: a look back over the boot, not a full circle

    private float _yaw;                      // degrees the camera looks along
    private float _swing;                    // degrees of look swing
    private Vector3 _chase;                  // where the camera would stand with no wall behind the car
    private bool _placed;
    private SceneObject? _followed;
    private readonly CameraBoom _boom = new();
    private readonly BodyFade _fade = new();

    /// <summary>Metres from the point above the car the view line starts at to the camera, as it stands now (pulled in by a wall, or not).</summary>
    public float CurrentDistance => _boom.Length;

    /// <summary>How much of the car shows: 1 in full, 0 faded out because the camera stands too close to it.</summary>
    public float BodyVisibility => _fade.Visibility;

    protected override void OnEnable()
    {
        _placed = false;
        if (Followed() is { } car) Place(car, 0f);
    }

    protected override void OnDisable()
    {
        // the car shows in full to any other camera
        _fade.Release();
    }

    protected override void LateUpdate()
    {
        if (Followed() is { } car) Place(car, DeltaTime);
        else _fade.Release();
    }

    private SceneObject? Followed() => Target ?? CarController.Current?.SceneObject;

    private void Place(SceneObject car, float dt)
    {
        Transform t = car.Transform;
        Vector3 forward = t.Forward;
        float carYaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        bool snap = !_placed || car != _followed;
        if (snap)
        {
            _yaw = carYaw;
            _swing = 0f;
            _placed = true;
            _followed = car;
        }
        else
        {
            _yaw += MathUtil.DeltaAngle(_yaw, carYaw) * (1f - MathF.Exp(-TurnRate * dt));
            float look = Runtime.Input.Look.X;
            _swing = look != 0f ? Math.Clamp(_swing + look * dt, -MaxLookSwing, MaxLookSwing) : MathUtil.Damp(_swing, 0f, LookSwingDecay, dt);
        }

        Quaternion heading = MathUtil.Euler(0f, _yaw + _swing, 0f);
        Vector3 wanted = t.Position + Vector3.Transform(new Vector3(0f, Height, -Distance), heading);
        bool jump = snap || Vector3.Distance(wanted, _chase) > SnapDistance;
        _chase = jump ? wanted : MathUtil.Damp(_chase, wanted, Rate, dt);

        // the trailing place, then pulled in along the line to it from above the car where a wall stands in between
        Vector3 pivot = t.Position + Vector3.UnitY * LookHeight;
        Vector3 line = _chase - pivot;
        float reach = line.Length();
        Vector3 back = reach > 1e-4f ? line / reach : -forward;
        Transform.Position = _boom.Place(Runtime.Physics, pivot, back, reach, LensRadius, OutRate, car, jump, dt);
        Vector3 target = t.Position + Vector3.UnitY * LookHeight + Vector3.Transform(Vector3.UnitZ * LookAhead, heading);
        Vector3 look3 = target - Transform.Position;
        if (look3.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look3);

        float visible = MathUtil.Clamp01((GapTo(car, Transform.Position) - HiddenGap) / MathF.Max(1e-3f, FadeGap - HiddenGap));
        _fade.Apply(car, visible);
    }

    /// <summary>Metres from <paramref name="point"/> to the car's body box (0 inside it); far away for a car without one.</summary>
    private static float GapTo(SceneObject car, Vector3 point)
    {
        if (car.GetComponent<BoxCollider>() is not { } box) return float.MaxValue;
        Transform t = car.Transform;
        Vector3 local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation)) - box.Center;
        Vector3 half = box.Size * 0.5f;
        Vector3 outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length();
    }
}
