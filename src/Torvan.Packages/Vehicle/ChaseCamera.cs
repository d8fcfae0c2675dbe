using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Vehicle;

/// <summary>
/// The driving view: behind and above the car being driven, swinging round after it as it turns and looking a
/// little ahead of it. Switched on, it starts behind the car at once. The look axis (mouse drag, right stick) swings
/// the view to the side for as long as it is held.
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

    private const float SnapDistance = 25f;  // m; a placed car is followed at once
    private const float LookSwingDecay = 3f; // 1/s; a let-go look swing returns behind the car
    private const float MaxLookSwing = 150f; // degrees either way: a look back over the boot, not a full circle

    private float _yaw;                      // degrees the camera looks along
    private float _swing;                    // degrees of look swing
    private bool _placed;
    private SceneObject? _followed;

    protected override void OnEnable()
    {
        _placed = false;
        if (Followed() is { } car) Place(car, 0f);
    }

    protected override void LateUpdate()
    {
        if (Followed() is { } car) Place(car, DeltaTime);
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
        if (snap || Vector3.Distance(wanted, Transform.Position) > SnapDistance) Transform.Position = wanted;
        else Transform.Position = MathUtil.Damp(Transform.Position, wanted, Rate, dt);
        Vector3 target = t.Position + Vector3.UnitY * LookHeight + Vector3.Transform(Vector3.UnitZ * LookAhead, heading);
        Vector3 look3 = target - Transform.Position;
        if (look3.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look3);
    }
}
