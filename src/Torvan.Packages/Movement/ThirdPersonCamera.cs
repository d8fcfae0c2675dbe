using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Movement;

/// <summary>
/// The on-foot view: orbits the body the movement controller moves, at a set distance behind and above a point at
/// its chest. Dragging the mouse or the right stick (the input's look axis) turns the view round the body and
/// tilts it. It keeps a clear line to the body: a building, a tree or the city's edge behind the body pulls it in at
/// once to stand in front of it (a sphere the size of its lens is swept back from the chest), and it eases back
/// out when there is room again, standing where it stood meanwhile rather than closing in on a hero who walks
/// off. Pulled in closer than <see cref="ShoulderDistance"/>, the body fades out, so that it never fills the view.
/// Switched on, it starts behind the body as it faces. A blow that lands shakes it a little (<see cref="Shake"/>).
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
    /// <summary>How fast the camera eases back out once a wall no longer holds it in (1/s), as exponential damping.</summary>
    public float OutRate = 3f;
    /// <summary>Radius of the sphere swept back from the chest (m): the camera's lens never comes nearer a wall than this.</summary>
    public float LensRadius = 0.3f;
    /// <summary>
    /// From this distance between the camera and the chest (m) the body's shoulders would start to fill the view:
    /// a wall that forces the camera nearer fades the body out.
    /// </summary>
    public float ShoulderDistance = 2.2f;
    /// <summary>At this distance from the chest or nearer the body is gone from the view entirely (m).</summary>
    public float HiddenDistance = 1f;

    // a jump this far (a placed body, a new hero) is followed at once, not flown across the city
    private const float SnapDistance = 8f;  // m
    // a shake fades by this rate (1/s) and sways the camera at this frequency (Hz)
    private const float ShakeDamping = 14f;
    private const float ShakeFrequency = 31f;
    private const float ShakeLargest = 0.4f; // m: shakes that add up never sway it further

    private Vector3 _pivot;
    private float _yaw;                     // degrees, the direction the camera looks along
    private float _pitch;
    private bool _placed;
    private SceneObject? _followed;
    private float _shake;                   // m of sway left
    private float _shakeTime;               // s, the phase of the sway
    private readonly CameraBoom _boom = new();
    private readonly BodyFade _fade = new();

    /// <summary>Degrees the view looks along about the vertical (0 along +Z, 90 along +X).</summary>
    public float Yaw => _yaw;

    /// <summary>Degrees the view looks down.</summary>
    public float CurrentPitch => _pitch;

    /// <summary>Metres from the look point at the chest to the camera, as it stands now (pulled in by a wall, or not).</summary>
    public float CurrentDistance => _boom.Length;

    /// <summary>How much of the followed body shows: 1 in full, 0 faded out because the camera stands too close to its chest.</summary>
    public float BodyVisibility => _fade.Visibility;

    /// <summary>Metres the view still sways by from the last <see cref="Shake"/>; 0 once it has died down.</summary>
    public float CurrentShake => _shake;

    /// <summary>
    /// Sways the view by up to <paramref name="metres"/>, fading within a fraction of a second (a blow that landed);
    /// nothing when the player switched the camera shake off.
    /// </summary>
    public void Shake(float metres)
    {
        if (!Runtime.Settings.CameraShake) return;
        _shake = MathF.Min(ShakeLargest, _shake + metres);
    }

    protected override void OnEnable()
    {
        // placed at once, so the frame in which it comes on is already drawn from behind the body
        _placed = false;
        if (Followed() is { } body) Place(body, 0f);
    }

    protected override void OnDisable()
    {
        // the body shows in full to any other camera (the car's, a cutscene's)
        _fade.Release();
    }

    protected override void LateUpdate()
    {
        if (Followed() is { } body) Place(body, DeltaTime);
        else _fade.Release();
    }

    private SceneObject? Followed() => Target ?? ThirdPersonController.Instance?.ActiveBody;

    private void Place(SceneObject body, float dt)
    {
        Transform t = body.Transform;
        Vector3 pivot = t.Position + Vector3.UnitY * LookHeight;
        bool snap = !_placed || body != _followed || Vector3.Distance(pivot, _pivot) > SnapDistance;
        if (snap)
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
        Vector3 position = _boom.Place(Runtime.Physics, _pivot, back, Distance, LensRadius, OutRate, body, snap, dt);
        if (_shake > 1e-4f)
        {
            _shakeTime += dt;
            Vector3 right = Vector3.Transform(Vector3.UnitX, view);
            Vector3 up = Vector3.Transform(Vector3.UnitY, view);
            float phase = _shakeTime * ShakeFrequency * 2f * MathF.PI;
            position += (right * MathF.Sin(phase) + up * MathF.Cos(phase * 1.3f)) * _shake;
            _shake *= MathF.Exp(-ShakeDamping * dt);
        }
        else
        {
            _shake = 0f;
        }
        Transform.Position = position;
        Transform.Rotation = view;

        // judged from where the body is now, not from the look point trailing it: a hero running at the camera is
        // nearer to it than the look point
        float near = Vector3.Distance(position, pivot);
        float visible = MathUtil.Clamp01((near - HiddenDistance) / MathF.Max(1e-3f, ShoulderDistance - HiddenDistance));
        _fade.Apply(body, visible);
    }
}
