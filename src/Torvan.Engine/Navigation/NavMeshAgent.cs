using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Moves its object along navigation paths towards <see cref="Destination"/>. The path is planned at once inside
/// <see cref="SetDestination"/>, so <see cref="RemainingDistance"/> is valid right after the call. In
/// <see cref="Update"/> the agent either writes its transform (feet on the ground, plus <see cref="BaseOffset"/>)
/// or, when its object has a <see cref="CharacterMotor"/>, steers that motor: it gives the walk along the path as
/// the motor's velocity and the body goes where physics lets it (stopped by walls and cars, shoved by blows and
/// by other characters), keeping its distance from other agents. Either way it turns towards its motion at most
/// <see cref="AngularSpeed"/>.
/// </summary>
public sealed class NavMeshAgent : Component
{
    // a new target this close to the last planned one only moves the path's end when the last leg stays clear
    private const float RetargetDistance = 1f;    // m
    private const float ArrivalEpsilon = 1e-3f;   // m
    // a steered body counts a corner as passed this close to it (its capsule cannot always reach the exact point)
    private const float CornerReach = 0.35f;      // m
    private const int CornerRoom = 64;            // corners of a planned way held without the list growing
    // a steered body pressed against a wall stands up to this far inside the margin the grid keeps from it
    private const float MotorOffGrid = 1f;        // m
    // a steered body never stands exactly on its stopping point: this close counts as there
    private const float SteeredArrival = 0.05f;   // m
    // a steered body that lost sight of its next corner plans again, at most this often
    private const float ReplanInterval = 0.25f;   // s

    public float Speed { get; set; } = 3.5f;          // m/s
    public float Acceleration { get; set; } = 8f;     // m/s²
    public float AngularSpeed { get; set; } = 360f;   // degrees/s
    public float StoppingDistance { get; set; }       // m
    public float Radius { get; set; } = 0.4f;         // m
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset { get; set; }             // m
    /// <summary>Slows down before the end so that the agent comes to rest within <see cref="StoppingDistance"/>.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Turns the object towards its motion; off when the game turns it itself.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>
    /// With a motor: how much room (m) a body keeps beyond its and another agent's radius; closer agents are eased
    /// apart, so a group does not crowd into one spot.
    /// </summary>
    public float SeparationMargin { get; set; } = 0.5f;
    /// <summary>With a motor: the speed (m/s) at which two agents standing on one spot are eased apart.</summary>
    public float SeparationSpeed { get; set; } = 1.5f;

    [NotSerialized] public bool IsStopped { get; set; }
    [NotSerialized] public Vector3 Destination { get => _destination; set => SetDestination(value); }
    /// <summary>Length of the path still to walk (not the straight line); infinite without a path.</summary>
    [NotSerialized] public float RemainingDistance { get; internal set; } = float.PositiveInfinity;
    [NotSerialized] public bool HasPath { get; internal set; }
    /// <summary>The agent's horizontal velocity: where it moved in the last frame, or with a motor the body's own.</summary>
    [NotSerialized] public Vector3 Velocity { get; internal set; }
    /// <summary>The velocity the agent asks for: the walk along the path plus, with a motor, the easing apart.</summary>
    [NotSerialized] public Vector3 DesiredVelocity { get; private set; }
    /// <summary>True once the path's end is within <see cref="StoppingDistance"/>.</summary>
    public bool HasArrived => HasPath && RemainingDistance <= StoppingDistance + (Motor is null ? ArrivalEpsilon : SteeredArrival);
    /// <summary>The motor the agent steers instead of writing its transform; null when the object has none.</summary>
    public CharacterMotor? Motor => _motor is { IsDestroyed: false } m ? m : null;

    // room for a way across a big city: the list does not grow in play
    private readonly List<Vector3> _corners = new(CornerRoom);
    private Vector3 _destination;
    private Vector3 _plannedTarget;
    private int _next;
    private float _speed;
    private CharacterMotor? _motor;
    private float _sinceReplan = float.PositiveInfinity;

    /// <summary>The corners of the current path, the first one where the path started.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    protected internal override void Awake() => _motor = SceneObject.GetComponent<CharacterMotor>();

    protected internal override void OnEnable() => Runtime.Navigation.Agents.Add(this);

    protected internal override void OnDisable() => Runtime.Navigation.Agents.Remove(this);

    /// <summary>
    /// Plans a path from the object to <paramref name="target"/>; false (and no path) when it cannot be reached.
    /// Game code may call this every frame: a target that barely moved keeps the path and only moves its end.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        IFrameProfiler? profiler = Runtime.Profiler;
        if (profiler is null) return Retarget(target);
        profiler.Begin(FramePhase.Navigation);
        try { return Retarget(target); }
        finally { profiler.End(FramePhase.Navigation); }
    }

    private bool Retarget(Vector3 target)
    {
        _destination = target;
        NavigationWorld navigation = Runtime.Navigation;
        if (HasPath && _corners.Count >= 2 && Vector3.DistanceSquared(target, _plannedTarget) < RetargetDistance * RetargetDistance)
        {
            Vector3 legStart = _next < _corners.Count - 1 ? _corners[^2] : GridFeet(navigation);
            if (navigation.IsWalkable(target) && navigation.LineOfSight(legStart, target))
            {
                _corners[^1] = new Vector3(target.X, _corners[^1].Y, target.Z);
                if (_next >= _corners.Count) _next = _corners.Count - 1;
                RemainingDistance = Remaining(Feet());
                return true;
            }
        }
        return Plan(target);
    }

    /// <summary>Forgets the path; the agent slows to a halt where it stands.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        HasPath = false;
        RemainingDistance = float.PositiveInfinity;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once (onto the walkable area) and re-plans to its destination.</summary>
    public void Warp(Vector3 position)
    {
        if (Runtime.Navigation.SamplePosition(position, NavigationWorld.SnapDistance, out Vector3 onGround))
            position = onGround + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = position;
        _speed = 0f;
        Velocity = Vector3.Zero;
        if (HasPath) Plan(_destination);
    }

    private bool Plan(Vector3 target)
    {
        _plannedTarget = target;
        _sinceReplan = 0f;
        if (!Runtime.Navigation.CalculatePath(Feet(), target, _corners))
        {
            ResetPath();
            return false;
        }
        HasPath = true;
        // an agent that stood off the walkable area first walks onto it where the path starts
        Vector3 feet = Feet();
        float offX = feet.X - _corners[0].X, offZ = feet.Z - _corners[0].Z;
        float off = offX * offX + offZ * offZ;
        // a body pressed against a wall stands a little inside the margin the grid keeps: it walks on from there
        _next = off <= 1e-4f || (Motor is not null && off <= MotorOffGrid * MotorOffGrid) ? 1 : 0;
        RemainingDistance = Remaining(Feet());
        return true;
    }

    /// <summary>Each frame: speeds up, brakes or halts, walks the path by the frame's game time and turns.</summary>
    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (dt <= 0f) return;
        if (Motor is { } motor)
        {
            Steer(motor, dt);
            return;
        }
        if (!HasPath)
        {
            _speed = 0f;
            Velocity = Vector3.Zero;
            return;
        }

        Vector3 start = Feet();
        float remaining = Remaining(start);
        float target = IsStopped || remaining <= StoppingDistance + ArrivalEpsilon ? 0f : Speed;
        if (AutoBraking && !IsStopped)
            target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
        _speed = target > _speed ? MathF.Min(target, _speed + Acceleration * dt) : MathF.Max(target, _speed - Acceleration * dt);

        float step = _speed * dt;
        // never run past the stopping point of the path's end
        if (!IsStopped) step = MathF.Min(step, MathF.Max(0f, remaining - StoppingDistance));
        Vector3 position = start;
        while (step > 0f && _next < _corners.Count)
        {
            Vector3 corner = _corners[_next];
            float d = Vector3.Distance(position, corner);
            if (d <= step)
            {
                position = corner;
                step -= d;
                _next++;
            }
            else
            {
                position += (corner - position) / d * step;
                step = 0f;
            }
        }

        Velocity = (position - start) / dt;
        DesiredVelocity = Velocity;
        Transform.Position = position + new Vector3(0f, BaseOffset, 0f);
        RemainingDistance = Remaining(position);
        // at rest on arrival, so that a new destination starts from standstill
        if (!IsStopped && RemainingDistance <= StoppingDistance + ArrivalEpsilon) _speed = 0f;
        if (UpdateRotation) Turn(Velocity, dt);
    }

    /// <summary>
    /// Each frame with a motor: passes the corners the body has reached (or can see past, after a shove), plans
    /// again when a shove took it out of sight of its path, and sets the motor to walk the next leg at the agent's
    /// speed, eased apart from other agents. The motor moves the body in the physics steps of the next frame.
    /// </summary>
    private void Steer(CharacterMotor motor, float dt)
    {
        NavigationWorld navigation = Runtime.Navigation;
        Vector3 feet = Feet();
        Vector3 apart = Separation(feet, navigation);
        Vector3 walk = Vector3.Zero;
        _sinceReplan += dt;
        if (HasPath)
        {
            // a body sliding along a wall stands inside the margin the grid keeps from it: sight is judged from
            // the nearest walkable point
            bool onGrid = GridPoint(navigation, feet, out Vector3 seen);
            while (_next < _corners.Count - 1
                && (FlatDistance(feet, _corners[_next]) <= CornerReach || (onGrid && navigation.LineOfSight(seen, _corners[_next + 1]))))
                _next++;
            if (onGrid && _next < _corners.Count && _sinceReplan >= ReplanInterval && !navigation.LineOfSight(seen, _corners[_next]))
            {
                Plan(_destination);
                feet = Feet();
            }
        }
        if (HasPath && _next < _corners.Count)
        {
            float remaining = Remaining(feet);
            bool there = remaining <= StoppingDistance + SteeredArrival;
            float target = IsStopped || there ? 0f : Speed;
            if (AutoBraking && !IsStopped)
                target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
            _speed = target > _speed ? MathF.Min(target, _speed + Acceleration * dt) : MathF.Max(target, _speed - Acceleration * dt);
            // the body walks a frame at this speed before the agent looks again: never past the stopping point
            float walkable = IsStopped ? _speed : MathF.Min(_speed, MathF.Max(0f, remaining - StoppingDistance) / dt);
            Vector3 toCorner = _corners[_next] - feet;
            toCorner.Y = 0f;
            float length = toCorner.Length();
            if (length > 1e-4f && walkable > 0f) walk = toCorner / length * walkable;
            RemainingDistance = remaining;
            if (!IsStopped && there) _speed = 0f;
        }
        else
        {
            _speed = 0f;
        }

        DesiredVelocity = walk + apart;
        motor.Velocity = DesiredVelocity;
        Vector3 actual = motor.ActualVelocity;
        Velocity = new Vector3(actual.X, 0f, actual.Z);
        if (UpdateRotation) Turn(walk, dt);
    }

    // where a steered body's sight is judged from: its feet, or the walkable point nearest them when it stands in
    // the margin the grid keeps from walls; false when neither is near
    private static bool GridPoint(NavigationWorld navigation, Vector3 feet, out Vector3 point)
    {
        point = feet;
        if (navigation.IsWalkable(feet)) return true;
        if (!navigation.SamplePosition(feet, MotorOffGrid, out Vector3 near)) return false;
        point = new Vector3(near.X, feet.Y, near.Z);
        return true;
    }

    private Vector3 GridFeet(NavigationWorld navigation)
    {
        Vector3 feet = Feet();
        return Motor is not null && GridPoint(navigation, feet, out Vector3 point) ? point : feet;
    }

    /// <summary>A push away from every other agent closer than the two radii and the margin, strongest when they overlap.</summary>
    private Vector3 Separation(Vector3 feet, NavigationWorld navigation)
    {
        Vector3 push = Vector3.Zero;
        List<NavMeshAgent> agents = navigation.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent other = agents[i];
            if (other == this) continue;
            float range = Radius + other.Radius + SeparationMargin;
            Vector3 p = other.Transform.Position;
            float dx = feet.X - p.X, dz = feet.Z - p.Z;
            float squared = dx * dx + dz * dz;
            if (squared >= range * range) continue;
            float distance = MathF.Sqrt(squared);
            // two on the very same spot part along a fixed axis, the later one of the list to one side
            Vector3 away = distance > 1e-4f ? new Vector3(dx / distance, 0f, dz / distance)
                : new Vector3(agents.IndexOf(this) > i ? 1f : -1f, 0f, 0f);
            push += away * (1f - distance / range);
        }
        float strength = push.Length();
        // never faster than the separation speed, however many crowd in
        return strength > 1f ? push / strength * SeparationSpeed : push * SeparationSpeed;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Turn(Vector3 velocity, float dt)
    {
        if (velocity.X * velocity.X + velocity.Z * velocity.Z < 1e-6f) return;
        float current = Transform.EulerAngles.Y;
        float wanted = MathUtil.Deg(MathF.Atan2(velocity.X, velocity.Z));
        float turn = Math.Clamp(MathUtil.DeltaAngle(current, wanted), -AngularSpeed * dt, AngularSpeed * dt);
        Transform.Rotation = MathUtil.Euler(0f, current + turn, 0f);
    }

    // the point on the ground under the object, at the height of the path being walked
    private Vector3 Feet()
    {
        Vector3 p = Transform.Position;
        float ground = _corners.Count > 0 ? _corners[Math.Min(_next, _corners.Count - 1)].Y : p.Y - BaseOffset;
        return new Vector3(p.X, ground, p.Z);
    }

    private float Remaining(Vector3 from)
    {
        if (_corners.Count == 0) return float.PositiveInfinity;
        if (_next >= _corners.Count) return Vector3.Distance(from, _corners[^1]);
        float length = Vector3.Distance(from, _corners[_next]);
        for (int i = _next; i < _corners.Count - 1; i++) length += Vector3.Distance(_corners[i], _corners[i + 1]);
        return length;
    }
}
