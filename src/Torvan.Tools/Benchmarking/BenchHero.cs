using System.Numerics;
using Torvan.Engine;
using Torvan.Game;
using Torvan.Packages.Movement;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// The bench's player: holds the movement stick as a player would (turned into the hero camera's view) to run the
/// hero to the first point of its route, then walk it round the loop of the others for ever, along paths planned on
/// the city's navigation grid. Walking, the hero stays within reach of the enemies chasing it. Its health is
/// filled up before every frame, so the chase never ends in a lost level.
/// </summary>
internal sealed class BenchHero
{
    private const float Reach = 1.5f;           // m: a route point this close counts as reached
    private const float CornerReach = 0.6f;     // m: a path corner this close counts as passed
    private const float RunPush = 1f;           // stick deflection: a run
    private const float WalkPush = 0.4f;        // stick deflection: a walk, slower than the enemies

    private readonly Runtime _runtime;
    private readonly Vector3[] _route;
    private readonly PathSteer _path = new();
    private readonly Transform? _camera;
    private readonly SceneObject? _stick;
    private int _target;
    private bool _planned;

    public BenchHero(Runtime runtime, Vector3[] route)
    {
        _runtime = runtime;
        _route = route;
        _camera = FindAny(runtime, "Cameras", "HeroCamera")?.Transform;
        _stick = FindAny(runtime, "UI", "HeroCanvas/JoyStick");
    }

    // an object of the scene whether it is shown yet or not (the camera and the stick come on as play starts)
    private static SceneObject? FindAny(Runtime runtime, string root, string path)
    {
        foreach (SceneObject r in runtime.Roots)
            if (r.Name == root && r.Transform.Find(path) is { } found) return found.SceneObject;
        return null;
    }

    /// <summary>The hero has reached the first point and walks the loop.</summary>
    public bool OnLoop => _target > 0;

    /// <summary>The hero's body in play, or null.</summary>
    public Transform? Body => ThirdPersonController.Instance?.ActiveBody?.Transform;

    /// <summary>Before a frame: the stick for this frame, and the hero's health full again.</summary>
    public void Drive()
    {
        if (PlayerHealth.Instance is { } health) health.PlayerHeal = health.Totalheal;
        Transform? body = Body;
        // in a cutscene the stick is not there to push
        if (body is null || _camera is null || _stick?.ActiveInHierarchy != true)
        {
            _runtime.Input.Move = Vector2.Zero;
            return;
        }
        Vector3 at = body.Position;
        Vector3 goal = _route[_target];
        if (Flat(goal - at).Length() < Reach)
        {
            _target = _target + 1 < _route.Length ? _target + 1 : Math.Min(1, _route.Length - 1);
            goal = _route[_target];
            _planned = false;
        }
        if (!_planned)
        {
            _path.Plan(_runtime, at, goal);
            _planned = true;
        }
        Vector3 heading = _path.HasPath ? _path.Heading(at, CornerReach) : Vector3.Zero;
        if (heading == Vector3.Zero) heading = Vector3.Normalize(Flat(goal - at) + new Vector3(0f, 0f, 1e-6f));
        Push(heading, _target == 0 ? RunPush : WalkPush);
    }

    // the stick's forward is the camera's heading on the ground
    private void Push(Vector3 direction, float amount)
    {
        Vector3 forward = Flat(_camera!.Forward);
        if (forward.LengthSquared() < 1e-9f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        _runtime.Input.Move = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward)) * amount;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
