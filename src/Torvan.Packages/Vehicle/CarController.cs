using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Packages.Vehicle;

/// <summary>
/// Drives a car on its four wheel colliders from the driving controls: the gas pedal pushes the rear wheels, the
/// brake pedal brakes and, once the car has nearly stopped, reverses, the handbrake locks the rear wheels, and the
/// steering wheel turns the front ones, less at speed. The pedals and the handbrake are touch buttons found by name
/// (their keys press them); hidden controls drive nothing, so a car left alone rolls to a stop. The wheels' visuals
/// follow their colliders: suspension, steering and spin.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>The car being driven: the one that came on last and is still on.</summary>
    public static CarController? Current;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    [ArrayLength(4)] public WheelCollider[] Wheels = [];

    /// <summary>What is drawn of each wheel, same order; posed from its collider every frame.</summary>
    [ArrayLength(4)] public Transform[] WheelVisuals = [];

    public float MotorTorque = 1300f;       // N·m per rear wheel at full gas
    public float ReverseTorque = 800f;      // N·m per rear wheel backing up
    public float BrakeTorque = 2600f;       // N·m per wheel at full brake
    public float HandbrakeTorque = 6000f;   // N·m per rear wheel
    public float CoastBrakeTorque = 120f;   // N·m per wheel with no pedal pressed: engine braking
    public float MaxSteerAngle = 34f;       // degrees at low speed
    public float HighSpeedSteerAngle = 12f; // degrees at TopSpeed
    public float SteerSpeed = 150f;         // degrees per second the front wheels turn
    public float TopSpeed = 32f;            // m/s forward (about 115 km/h); no more push above it
    public float ReverseSpeed = 8f;         // m/s backwards

    public string AccelerateButton = "Accelerate";
    public string BrakeButton = "Brake";
    public string HandbrakeButton = "Handbrake";
    public string SteeringWheelName = "Steer";

    // below this the brake pedal reverses instead of braking
    private const float ReverseBelow = 0.8f;   // m/s forward

    private Rigidbody? _body;
    private Quaternion[] _visualRest = [];
    private float _steer;                      // degrees, as the front wheels stand

    /// <summary>Forward speed (m/s), negative when backing up.</summary>
    public float ForwardSpeed => _body is null ? 0f : Vector3.Dot(_body.Velocity, Transform.Forward);

    /// <summary>Where the front wheels point now, degrees (positive right).</summary>
    public float SteerAngle => _steer;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _visualRest = new Quaternion[WheelVisuals.Length];
        for (int i = 0; i < WheelVisuals.Length; i++)
            _visualRest[i] = WheelVisuals[i] is { } v ? v.LocalRotation : Quaternion.Identity;
    }

    protected override void OnEnable()
    {
        Current = this;
        _steer = 0f;
    }

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Each physics step: pedals and wheel of this frame become torques and steering angles.</summary>
    protected override void FixedUpdate()
    {
        if (Wheels.Length < 4) return;
        bool gas = TouchInput.GetButton(Runtime, AccelerateButton);
        bool brake = TouchInput.GetButton(Runtime, BrakeButton);
        bool handbrake = TouchInput.GetButton(Runtime, HandbrakeButton);
        float steering = SteeringWheel.Find(Runtime, SteeringWheelName)?.Value ?? 0f;
        float speed = ForwardSpeed;

        float drive = 0f, braking = 0f;
        if (gas && brake) braking = BrakeTorque;
        else if (gas) { if (speed < -ReverseBelow) braking = BrakeTorque; else if (speed < TopSpeed) drive = MotorTorque; }
        else if (brake) { if (speed > ReverseBelow) braking = BrakeTorque; else if (speed > -ReverseSpeed) drive = -ReverseTorque; }
        else braking = CoastBrakeTorque;

        float lockAngle = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, MathF.Abs(speed) / TopSpeed);
        _steer = MathUtil.MoveTowards(_steer, steering * lockAngle, SteerSpeed * GameClock.FixedDeltaTime);

        for (int i = 0; i < 4; i++)
        {
            WheelCollider w = Wheels[i];
            if (w is null) continue;
            bool front = i < 2;
            w.SteerAngle = front ? _steer : 0f;
            w.MotorTorque = front ? 0f : drive;
            w.BrakeTorque = !front && handbrake ? HandbrakeTorque : braking;
        }
    }

    /// <summary>After the frame's physics: each wheel's visual where its collider says.</summary>
    protected override void LateUpdate()
    {
        int n = Math.Min(Wheels.Length, WheelVisuals.Length);
        for (int i = 0; i < n; i++)
        {
            if (Wheels[i] is not { } w || WheelVisuals[i] is not { } visual) continue;
            w.GetWorldPose(out Vector3 position, out Quaternion rotation);
            visual.Position = position;
            visual.Rotation = rotation * _visualRest[i];
        }
    }
}
