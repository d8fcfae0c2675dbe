using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Moves its object along navigation paths towards <see cref="Destination"/>. The path is planned at once inside
/// <see cref="SetDestination"/>, so <see cref="RemainingDistance"/> is valid right after the call; the object moves
/// in <see cref="Update"/> by writing its transform (feet on the ground, plus <see cref="BaseOffset"/>), turning
/// towards its motion at most <see cref="AngularSpeed"/>. A rigid body on the same object should be kinematic: the
/// agent sets the transform and nothing else.
/// </summary>
public sealed class NavMeshAgent : Component
{
    // a new target this close to the last planned one only moves the path's end when the last leg stays clear
    private const float RetargetDistance = 1f;    // m
    private const float ArrivalEpsilon = 1e-3f;   // m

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

    [NotSerialized] public bool IsStopped { get; set; }
    [NotSerialized] public Vector3 Destination { get => _destination; set => SetDestination(value); }
    /// <summary>Length of the path still to walk (not the straight line); infinite without a path.</summary>
    [NotSerialized] public float RemainingDistance { get; internal set; } = float.PositiveInfinity;
    [NotSerialized] public bool HasPath { get; internal set; }
    [NotSerialized] public Vector3 Velocity { get; internal set; }

    private readonly List<Vector3> _corners = new();
    private Vector3 _destination;
    private Vector3 _plannedTarget;
    private int _next;
    private float _speed;

    /// <summary>The corners of the current path, the first one where the path started.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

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
            Vector3 legStart = _next < _corners.Count - 1 ? _corners[^2] : Feet();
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
        if (!Runtime.Navigation.CalculatePath(Feet(), target, _corners))
        {
            ResetPath();
            return false;
        }
        HasPath = true;
        // an agent that stood off the walkable area first walks onto it where the path starts
        Vector3 feet = Feet();
        float offX = feet.X - _corners[0].X, offZ = feet.Z - _corners[0].Z;
        _next = offX * offX + offZ * offZ > 1e-4f ? 0 : 1;
        RemainingDistance = Remaining(Feet());
        return true;
    }

    /// <summary>Each frame: speeds up, brakes or halts, walks the path by the frame's game time and turns.</summary>
    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (dt <= 0f) return;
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
        Transform.Position = position + new Vector3(0f, BaseOffset, 0f);
        RemainingDistance = Remaining(position);
        // at rest on arrival, so that a new destination starts from standstill
        if (!IsStopped && RemainingDistance <= StoppingDistance + ArrivalEpsilon) _speed = 0f;
        if (UpdateRotation) Turn(Velocity, dt);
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
