using System.Numerics;
using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>
/// The bench's hero: runs a loop of street junctions round the city centre by driving its character motor, so
/// the chasers always have somewhere to go. Stands in for a player's held joystick until the hero can be walked
/// by its own controls.
/// </summary>
internal sealed class BenchRoute : Behaviour
{
    private const float RunSpeed = 6f;        // m/s
    private const float CornerReach = 0.6f;   // m: a corner this close counts as passed

    // junctions of the roads one block out from the centre of the city, walked anticlockwise seen from above
    private static readonly Vector3[] Loop =
    [
        new(-54f, 0f, -54f), new(54f, 0f, -54f), new(54f, 0f, 54f), new(-54f, 0f, 54f),
    ];

    private readonly PathSteer _path = new();
    private CharacterMotor? _motor;
    private int _target;

    protected override void Start()
    {
        _motor = GetComponent<CharacterMotor>();
        _target = Nearest(Transform.Position);
        _path.Plan(Runtime, Transform.Position, Loop[_target]);
    }

    protected override void Update()
    {
        if (_motor is null) return;
        Vector3 heading = _path.Heading(Transform.Position, CornerReach);
        if (heading == Vector3.Zero)
        {
            _target = (_target + 1) % Loop.Length;
            _path.Plan(Runtime, Transform.Position, Loop[_target]);
            heading = _path.Heading(Transform.Position, CornerReach);
        }
        _motor.Move(heading * RunSpeed);
        if (heading != Vector3.Zero) Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
    }

    private static int Nearest(Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < Loop.Length; i++)
            if (Vector3.DistanceSquared(p, Loop[i]) < Vector3.DistanceSquared(p, Loop[best])) best = i;
        return best;
    }
}
