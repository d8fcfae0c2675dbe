using System.Numerics;
using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>
/// The bench's stand-in for an enemy's own behaviour: plans a path to the hero twice a second and walks it with
/// the character motor at its agent's speed, halting at the agent's stopping distance. Enemies that chase by
/// themselves make this unnecessary: their crowd in <see cref="BenchCrowds"/> then adds nothing.
/// </summary>
internal sealed class BenchChase : Behaviour
{
    private const float ReplanPeriod = 0.5f;   // s of game time
    private const float CornerReach = 0.6f;    // m

    private readonly PathSteer _path = new();
    private CharacterMotor? _motor;
    private float _speed = 3.2f;               // m/s, until the agent says
    private float _stop = 1.4f;                // m
    private float _replanIn;

    /// <summary>What it chases.</summary>
    public Transform? Target;

    /// <summary>Delay of the first plan (s), so that a crowd does not plan all in the same frame.</summary>
    public float FirstPlan;

    protected override void Start()
    {
        _motor = GetComponent<CharacterMotor>();
        if (GetComponent<NavMeshAgent>() is { } agent)
        {
            _speed = agent.Speed;
            _stop = agent.StoppingDistance;
        }
        _replanIn = FirstPlan;
    }

    protected override void Update()
    {
        if (_motor is null || Target is null) return;
        _replanIn -= DeltaTime;
        Vector3 position = Transform.Position;
        if (_replanIn <= 0f)
        {
            _replanIn += ReplanPeriod;
            _path.Plan(Runtime, position, Target.Position);
        }
        Vector3 heading = Vector3.DistanceSquared(position, Target.Position) > _stop * _stop
            ? _path.Heading(position, CornerReach)
            : Vector3.Zero;
        _motor.Move(heading * _speed);
        if (heading != Vector3.Zero) Transform.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
    }
}
