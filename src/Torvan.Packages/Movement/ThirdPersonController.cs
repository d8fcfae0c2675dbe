using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Packages.Movement;

/// <summary>
/// Walks and runs the shown one of its <see cref="Bodies"/> from the movement stick, relative to where the view
/// camera looks: the stick's forward is away from the camera. The body turns towards where it goes, stays upright,
/// keeps to the ground by gravity and stops at buildings through its <see cref="CharacterMotor"/>; its animator's
/// walk and run parameters follow. The live instance also carries one kill object per body
/// (<see cref="EnemyKillObject"/>) that combat switches on and off.
/// </summary>
public sealed class ThirdPersonController : Behaviour
{
    /// <summary>The live controller, set on creation.</summary>
    public static ThirdPersonController? Instance;

    /// <summary>The bodies it may move, one per hero; it moves whichever is shown.</summary>
    public SceneObject[] Bodies = [];

    /// <summary>One kill object per body, in the same order; switched by the game's combat, not here.</summary>
    public SceneObject[] EnemyKillObject = [];

    /// <summary>The camera whose heading makes "forward"; none moves along the world's axes.</summary>
    public Transform? ViewCamera;

    /// <summary>Name of the on-screen stick that moves the body.</summary>
    public string JoystickName = "Move";

    public float WalkSpeed = 2.4f;      // m/s
    public float RunSpeed = 7.5f;       // m/s
    /// <summary>Stick deflection from which the body runs instead of walking (keys give full deflection).</summary>
    public float RunThreshold = 0.6f;
    /// <summary>How fast the body gains and loses speed, m/s².</summary>
    public float Acceleration = 40f;
    /// <summary>How fast the body turns towards where it goes, degrees per second.</summary>
    public float TurnSpeed = 720f;

    // the animator's bools this controller writes, and the one that, raised, stops the body (it has died)
    public string WalkParameter = "walk";
    public string RunParameter = "run";
    public string StopParameter = "death";

    private const float StickDeadZone = 0.05f;      // of full deflection
    private const float MovingSpeed = 0.2f;         // m/s; slower than this the animator stands

    private SceneObject? _body;
    private CharacterMotor? _motor;
    private Animator? _animator;
    private Vector3 _velocity;                      // horizontal, m/s, as last given to the motor
    private float _faceYaw;                         // degrees the body is held facing, while _faceLeft lasts
    private float _faceLeft;                        // s

    /// <summary>The body being moved now (the first shown one of <see cref="Bodies"/>), or null.</summary>
    public SceneObject? ActiveBody => FindBody();

    /// <summary>Horizontal velocity the controller asks of the body's motor (m/s).</summary>
    [NotSerialized] public Vector3 WantedVelocity => _velocity;

    /// <summary>Where the stick points on the ground, as a unit vector in the view; zero while it rests.</summary>
    [NotSerialized]
    public Vector3 StickDirection
    {
        get
        {
            Vector3 wanted = WantedFromStick();
            return wanted == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(wanted);
        }
    }

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Turns the shown body to face <paramref name="direction"/> (on the ground) at once and holds it so for
    /// <paramref name="seconds"/> of game time whatever way it walks: a blow or a shot aimed at someone.
    /// </summary>
    public void FaceFor(Vector3 direction, float seconds)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-8f || FindBody() is not { } body) return;
        _faceYaw = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        _faceLeft = seconds;
        body.Transform.Rotation = MathUtil.Euler(0f, _faceYaw, 0f);
    }

    /// <summary>
    /// In every physics step: the stick of this frame, turned into a velocity for the motor. Working per step, not
    /// per frame, makes the distance covered the same at any frame rate.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!Bind()) return;
        Vector3 wanted = CanMove() ? WantedFromStick() : Vector3.Zero;
        _velocity = MathUtil.MoveTowards(_velocity, wanted, Acceleration * GameClock.FixedDeltaTime);
        _motor!.Move(_velocity);
    }

    /// <summary>Each frame: the body turns towards where it goes and the animator hears whether it walks or runs.</summary>
    protected override void Update()
    {
        if (!Bind()) return;
        Transform body = _body!.Transform;
        Vector3 forward = body.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        float speed = _velocity.Length();
        if (_faceLeft > 0f)
        {
            _faceLeft = MathF.Max(0f, _faceLeft - DeltaTime);
            yaw = _faceYaw;
        }
        else if (speed > MovingSpeed)
        {
            float wantedYaw = MathF.Atan2(_velocity.X, _velocity.Z) * MathUtil.Rad2Deg;
            yaw += Math.Clamp(MathUtil.DeltaAngle(yaw, wantedYaw), -TurnSpeed * DeltaTime, TurnSpeed * DeltaTime);
        }
        // upright always: a body placed from a tipped car must not walk on tilted
        Quaternion upright = MathUtil.Euler(0f, yaw, 0f);
        if (MathF.Abs(Quaternion.Dot(upright, body.Rotation)) < 0.999999f) body.Rotation = upright;

        if (_animator is null) return;
        bool moving = speed > MovingSpeed;
        bool running = moving && speed > (WalkSpeed + RunSpeed) * 0.5f;
        _animator.SetBool(WalkParameter, moving && !running);
        _animator.SetBool(RunParameter, running);
    }

    private bool CanMove() => _animator is null || StopParameter.Length == 0 || !_animator.GetBool(StopParameter);

    private Vector3 WantedFromStick()
    {
        Vector2 stick = TouchInput.GetMove(Runtime, JoystickName);
        float amount = MathF.Min(1f, stick.Length());
        if (amount < StickDeadZone) return Vector3.Zero;
        Vector3 forward = Vector3.UnitZ;
        if (ViewCamera is not null)
        {
            Vector3 f = ViewCamera.Forward;
            var flat = new Vector3(f.X, 0f, f.Z);
            // a camera looking straight down still has an up that points where it faces
            if (flat.LengthSquared() < 1e-6f) flat = new Vector3(ViewCamera.Up.X, 0f, ViewCamera.Up.Z);
            if (flat.LengthSquared() > 1e-6f) forward = Vector3.Normalize(flat);
        }
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        Vector3 direction = Vector3.Normalize(right * stick.X + forward * stick.Y);
        float speed = amount >= RunThreshold ? RunSpeed : WalkSpeed;
        return direction * speed;
    }

    // the body shown now; a new one (the hero came back from the car) starts at rest
    private bool Bind()
    {
        SceneObject? body = FindBody();
        if (body != _body)
        {
            _body = body;
            _motor = body?.GetComponent<CharacterMotor>();
            _animator = body?.GetComponent<Animator>();
            _velocity = Vector3.Zero;
            _faceLeft = 0f;
        }
        return _body is not null && _motor is not null;
    }

    private SceneObject? FindBody()
    {
        for (int i = 0; i < Bodies.Length; i++)
            if (Bodies[i] is { IsDestroyed: false } b && b.ActiveInHierarchy) return b;
        return null;
    }
}
