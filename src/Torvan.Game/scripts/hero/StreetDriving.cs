using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game;

/// <summary>
/// Keeps the hero's car to the streets. A block's kerb stops it like a low wall: a corner of the car about to ride
/// up onto a sidewalk loses its speed into the kerb (a little of it comes back as a bounce), so the car glances off
/// and runs along the kerb instead of climbing it into the buildings. A car that has stuck — a pedal held for a
/// while without it getting anywhere, or lying on its side — is put back on its wheels at the nearest spot round
/// it with room, turned along its street. A car that came out on a sidewalk drives off it as it likes.
/// </summary>
public sealed class StreetDriving : Behaviour
{
    private const float LookAhead = 2f;        // physics steps of travel a corner is looked ahead by
    private const float Bounce = 0.2f;         // of the speed into the kerb that comes back out of it
    private const float EaseBack = 0.3f;       // of a corner's way over the kerb taken back in one physics step
    private const float MaxEaseBack = 2f;      // m/s at most it is taken back at
    private const float StuckSpeed = 0.4f;     // m/s: slower than this with a pedal held, the car is getting nowhere
    private const float StuckAfter = 2.5f;     // s of getting nowhere (or of lying on its side) before it is put back
    private const float UprightY = 0.5f;       // the car's up this far from vertical (60°) or more is on its side
    private const float Lift = 0.1f;           // m the car is put down above the ground
    private const float RoadAhead = 6f;        // m of street a freed car is turned to face

    public string AccelerateButton = "Accelerate";
    public string BrakeButton = "Brake";

    private Rigidbody? _body;
    private BoxCollider? _box;
    private CityGenerator? _city;
    private float _stuck;                      // s the car has been getting nowhere
    private readonly List<Collider> _inTheWay = new();

    /// <summary>Times the car was put back on its wheels (a stuck car freed).</summary>
    [NotSerialized] public int Freed { get; private set; }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        foreach (Component c in SceneObject.Components)
            if (c is BoxCollider { IsTrigger: false } box) { _box = box; break; }
    }

    protected override void Start() => _city = Runtime.FindActive<CityGenerator>();

    protected override void OnEnable() => _stuck = 0f;

    protected override void FixedUpdate()
    {
        if (_body is null || _box is null) return;
        if (_city is not null) KeepOffTheKerbs(_city, _body, _box);
        WatchForAStuckCar(_body);
    }

    /// <summary>
    /// While the car is on the road, each corner of its box that would be on a block a moment later meets the kerb:
    /// the kerb gives that corner the push a low wall would, which takes the corner's speed into it (a little comes
    /// back) and turns the car along the kerb, and a corner already over the kerb is eased back off it.
    /// </summary>
    private void KeepOffTheKerbs(CityGenerator city, Rigidbody body, BoxCollider box)
    {
        if (city.OnBlock(Transform.Position, out _, out _)) return;
        float dt = GameClock.FixedDeltaTime;
        Vector3 centre = body.WorldCenterOfMass;
        Vector3 half = box.Size * 0.5f;
        // the car's turning inertia about the vertical, per kilogram: a box's (w² + l²) / 12
        float gyration = (box.Size.X * box.Size.X + box.Size.Z * box.Size.Z) / 12f;
        for (int corner = 0; corner < 4; corner++)
        {
            var local = new Vector3(box.Center.X + (corner % 2 == 0 ? -half.X : half.X), 0f, box.Center.Z + (corner < 2 ? half.Z : -half.Z));
            Vector3 at = Transform.TransformPoint(local);
            Vector3 arm = at - centre;
            arm.Y = 0f;
            Vector3 velocity = body.Velocity + Vector3.Cross(body.AngularVelocity, arm);
            if (!city.OnBlock(at + velocity * (dt * LookAhead), out Vector3 kerb, out _)) continue;
            city.OnBlock(at, out _, out float over);
            float into = Vector3.Dot(velocity, kerb);
            float wanted = MathF.Min(MaxEaseBack, over / dt * EaseBack);
            float change = into < 0f ? -into * (1f + Bounce) : 0f;
            change = MathF.Max(change, wanted - into);
            if (change <= 0f) continue;
            // an impulse at the corner: part of it moves the car, part of it turns it (about the vertical only)
            float lever = Vector3.Cross(arm, kerb).Y;
            float share = change / (1f + lever * lever / gyration);
            body.Velocity += kerb * share;
            Vector3 spin = body.AngularVelocity;
            body.AngularVelocity = new Vector3(spin.X, spin.Y + lever * share / gyration, spin.Z);
        }
    }

    private void WatchForAStuckCar(Rigidbody body)
    {
        bool pedal = TouchInput.GetButton(Runtime, AccelerateButton) || TouchInput.GetButton(Runtime, BrakeButton);
        bool onItsSide = Transform.Up.Y < UprightY;
        bool nowhere = pedal && body.Velocity.Length() < StuckSpeed;
        _stuck = onItsSide || nowhere ? _stuck + GameClock.FixedDeltaTime : 0f;
        if (_stuck < StuckAfter) return;
        _stuck = 0f;
        Free(body);
    }

    /// <summary>
    /// Back on its wheels, at rest, at the nearest spot round it with room, turned along the street it stands in: of
    /// the four ways the streets run, the one nearest its heading that has road ahead.
    /// </summary>
    private void Free(Rigidbody body)
    {
        Vector3 spot = Transform.Position;
        spot.Y = 0f;
        Vector3 way = AlongTheStreet(spot, Transform.Forward);
        Quaternion heading = MathUtil.LookRotation(way);
        // nudged back off whatever it pressed against: where it stands is where it is wedged
        Vector3 position = spot - way;
        if (!CarRoom.Find(Runtime, SceneObject, ref position, ref heading, _inTheWay)) return;
        Transform.Position = position + new Vector3(0f, Lift, 0f);
        Transform.Rotation = heading;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Freed++;
    }

    private Vector3 AlongTheStreet(Vector3 spot, Vector3 forward)
    {
        Vector3 best = Vector3.Zero;
        float bestDot = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 way = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            float dot = Vector3.Dot(way, forward);
            if (dot <= bestDot || (_city is not null && _city.OnBlock(spot + way * RoadAhead, out _, out _))) continue;
            (best, bestDot) = (way, dot);
        }
        if (best != Vector3.Zero) return best;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
