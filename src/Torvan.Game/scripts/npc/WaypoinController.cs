using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A walker on a loop of waypoints: it faces its current waypoint and walks forward at <see cref="movementSpeed"/>;
/// any trigger tagged "NextPoint" it enters moves it on to the next waypoint, and after the last it heads for the
/// first again. With a character motor beside it, the walk goes through the motor, so the walker is stopped by
/// what stands in its way and bumps into other people.
/// </summary>
public sealed class WaypoinController : Behaviour
{
    private const string NextPointTag = "NextPoint";

    /// <summary>The route, in order; walked as a loop.</summary>
    public Transform[] waypoints = [];

    [NotSerialized] public Transform? targetWaypoint;

    /// <summary>Index of <see cref="targetWaypoint"/> in <see cref="waypoints"/>.</summary>
    [NotSerialized] public int CurrentIndex;

    [NotSerialized] public int lastIndex;

    /// <summary>Forward speed, m/s: the scene's until the walker's health first sets it.</summary>
    public float movementSpeed = 1f;

    private CharacterMotor? _motor;

    protected override void Awake()
    {
        if (waypoints.Length == 0)
            throw new InvalidOperationException($"WaypoinController on '{Transform.Path}': the route needs at least one waypoint.");
        _motor = GetComponent<CharacterMotor>();
        lastIndex = waypoints.Length - 1;
        targetWaypoint = waypoints[CurrentIndex];
    }

    protected override void Update()
    {
        if (targetWaypoint is null) return;
        Upright.Face(Transform, targetWaypoint.Position);
        if (_motor is not null) _motor.Velocity = Transform.Forward * movementSpeed;
        else Transform.Position += Transform.Forward * (movementSpeed * DeltaTime);
    }

    protected override void OnDisable() => _motor?.Stop();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(NextPointTag)) return;
        CurrentIndex += 1;
        TargetWaypoint();
    }

    /// <summary>Wraps the index after the last waypoint and takes the waypoint at it as the target.</summary>
    public void TargetWaypoint()
    {
        if (CurrentIndex > lastIndex) CurrentIndex = 0;
        targetWaypoint = waypoints[CurrentIndex];
    }
}
