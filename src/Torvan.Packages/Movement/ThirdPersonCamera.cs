using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Movement;

/// <summary>
/// The on-foot view: orbits the body the movement controller moves, at a set distance behind and above a point at
/// its chest. Dragging the mouse or the right stick (the input's look axis) turns the view round the body and
/// tilts it; a building between the body and the camera pulls the camera in. Switched on, it starts behind the
/// body as it faces.
/// </summary>
public sealed class ThirdPersonCamera : Behaviour
{
    /// <summary>A body of the scene's choosing; empty follows the live movement controller's body.</summary>
    public SceneObject? Target;

    public float Distance = 6.5f;           // m from the look point
    public float LookHeight = 1.6f;         // m above the body's feet: the chest, not the shoes
    public float Pitch = 16f;               // degrees down at the start
    public float MinPitch = -5f;            // degrees; a little from below
    public float MaxPitch = 65f;            // degrees; nearly overhead
    /// <summary>How fast the look point catches up with the body (1/s); about 63 % of the gap in 1/Rate seconds.</summary>
    public float Rate = 12f;
    /// <summary>Closest the camera comes to a wall it was pulled in by (m).</summary>
    public float WallMargin = 0.3f;

    // a jump this far (a placed body, a new hero) is followed at once, not flown across the city
    private const float SnapDistance = 8f;  // m
    private const float ClosestToBody = 0.5f; // m; pulled in by a wall, the camera never comes nearer than this

    private Vector3 _pivot;
    private float _yaw;                     // degrees, the direction the camera looks along
    private float _pitch;
    private bool _placed;
    private SceneObject? _followed;

    /// <summary>Degrees the view looks along about the vertical (0 along +Z, 90 along +X).</summary>
    public float Yaw => _yaw;

    /// <summary>Degrees the view looks down.</summary>
    public float CurrentPitch => _pitch;

    protected override void OnEnable()
    {
        // placed at once, so the frame in which it comes on is already drawn from behind the body
        _placed = false;
        if (Followed() is { } body) Place(body, 0f);
    }

    protected override void LateUpdate()
    {
        if (Followed() is { } body) Place(body, DeltaTime);
    }

    private SceneObject? Followed() => Target ?? ThirdPersonController.Instance?.ActiveBody;

    private void Place(SceneObject body, float dt)
    {
        Transform t = body.Transform;
        Vector3 pivot = t.Position + Vector3.UnitY * LookHeight;
        if (!_placed || body != _followed || Vector3.Distance(pivot, _pivot) > SnapDistance)
        {
            // behind the body as it faces, at the starting tilt
            Vector3 forward = t.Forward;
            _yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
            _pitch = Pitch;
            _pivot = pivot;
            _placed = true;
            _followed = body;
        }
        else
        {
            Vector2 look = Runtime.Input.Look;
            _yaw = MathUtil.Wrap360(_yaw + look.X * dt);
            _pitch = Math.Clamp(_pitch - look.Y * dt, MinPitch, MaxPitch);
            _pivot = MathUtil.Damp(_pivot, pivot, Rate, dt);
        }

        Quaternion view = MathUtil.Euler(_pitch, _yaw, 0f);
        Vector3 back = -Vector3.Transform(Vector3.UnitZ, view);
        float distance = Distance;
        // a wall between the body and the camera: stand in front of it
        if (Runtime.Physics.Raycast(_pivot, back, out RaycastHit hit, Distance, ignore: body))
            distance = MathF.Max(ClosestToBody, hit.Distance - WallMargin);
        Transform.Position = _pivot + back * distance;
        Transform.Rotation = view;
    }
}
