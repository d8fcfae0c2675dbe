using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Traffic;

/// <summary>
/// Keeps the city's traffic at its number. At the start it places <see cref="Count"/> cars at the first nodes of
/// lane paths spread over the whole network; whenever cars have gone (removed when stuck, destroyed) it brings in
/// one new car per refill, where the camera does not see it appear and nothing stands in its way. Every car gets
/// its path (<see cref="ITrafficVehicle.Init"/>) right after it is placed, before its first frame.
/// Cars come from a pool per template: the ones the lanes cannot take at the start are made then too, and a car
/// that leaves (<see cref="Runtime.Release"/>) goes back to its pool, so a refill copies nothing in play.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    private const float RefillInterval = 1f;    // s between looks for missing cars
    private const int AttemptsPerRefill = 24;   // random lanes tried per refill before waiting for the next one
    private const float SpawnLift = 0.05f;      // m above the node, so the wheels settle instead of starting in the ground
    private const float ProbeHeight = 1f;       // m above the node where the free-space check is centred
    private const float DefaultAspect = 16f / 9f;

    /// <summary>Car templates, taken in turn so that every kind and colour shows up.</summary>
    public SceneObject[] Cars = [];

    /// <summary>Parent of the paths cars may start on: its direct children that carry a container with two nodes or more.</summary>
    public SceneObject? Lanes;

    /// <summary>Cars kept in the city.</summary>
    public int Count = 20;

    /// <summary>Least distance (m) between a new car and any other car of this spawner.</summary>
    public float Spacing = 15f;

    /// <summary>Radius (m) round a spawn point in which no body (a parked car, the hero, a walker) may stand.</summary>
    public float ClearRadius = 5f;

    /// <summary>Beyond this distance (m) from the camera a car may appear anywhere.</summary>
    public float HiddenDistance = 120f;

    /// <summary>Closer than this (m) to the camera a car never appears, even behind it.</summary>
    public float NearDistance = 30f;

    /// <summary>Degrees added round the camera's field of view when deciding what it sees.</summary>
    public float ViewMargin = 15f;

    private readonly List<WaypointsContainer> _starts = new();
    private readonly List<SceneObject> _live = new();
    private readonly List<Collider> _overlaps = new();
    private readonly HashSet<SceneObject> _cannotDrive = new();
    private ObjectPool[] _pools = [];
    private int _nextTemplate;

    /// <summary>The cars this spawner placed that are still in the city.</summary>
    public IReadOnlyList<SceneObject> LiveCars
    {
        get
        {
            // a car released went back to its pool, inactive
            _live.RemoveAll(static c => c.IsDestroyed || !c.ActiveSelf);
            return _live;
        }
    }

    protected override void Start()
    {
        if (Lanes is not null)
            foreach (Transform child in Lanes.Transform.Children)
                if (child.SceneObject.GetComponent<WaypointsContainer>() is { NodeCount: >= 2 } lane) _starts.Add(lane);
        if (_starts.Count == 0 || Cars.Length == 0)
        {
            Runtime.Log.Error($"{nameof(TrafficSpawner)} on '{Transform.Path}' has no lanes to start cars on or no car templates: no traffic.");
            return;
        }

        _pools = new ObjectPool[Cars.Length];
        for (int i = 0; i < Cars.Length; i++) _pools[i] = new ObjectPool(Runtime, Cars[i], Transform);

        // the scene has not been drawn yet: the first cars may stand anywhere, spread at random over the lanes
        int[] order = Shuffled(_starts.Count);
        for (int i = 0; i < order.Length && _live.Count < Count; i++)
        {
            WaypointsContainer lane = _starts[order[i]];
            if (IsFree(lane.Node(0).Position)) Place(lane);
        }
        MakeAhead(Count - _live.Count);
        InvokeRepeating(nameof(Refill), RefillInterval, RefillInterval);
    }

    // the cars the lanes did not take at the start, made now with the templates that come next in turn
    private void MakeAhead(int missing)
    {
        var extra = new int[Cars.Length];
        for (int k = 0, turn = _nextTemplate; k < missing; k++)
            for (int tried = 0; tried < Cars.Length; tried++)
            {
                int index = turn++ % Cars.Length;
                if (_cannotDrive.Contains(Cars[index])) continue;
                extra[index]++;
                break;
            }
        for (int i = 0; i < Cars.Length; i++) _pools[i].Fill(extra[i]);
        // each of them starts its driving tick when it is placed, and any car's horn a delayed stop
        Runtime.Scheduler.Reserve(missing + Count);
    }

    private void Refill()
    {
        if (LiveCars.Count >= Count) return;
        Camera? camera = Camera.FindActive(Runtime);
        for (int attempt = 0; attempt < AttemptsPerRefill; attempt++)
        {
            WaypointsContainer lane = _starts[Runtime.Random.Range(0, _starts.Count)];
            Vector3 at = lane.Node(0).Position;
            if (IsSeen(camera, at) || !IsFree(at)) continue;
            Place(lane);
            return;
        }
    }

    private void Place(WaypointsContainer lane)
    {
        if (NextTemplate() is not { } index) return;
        SceneObject template = Cars[index];
        Vector3 from = lane.Node(0).Position;
        Vector3 ahead = lane.Node(1).Position - from;
        ahead.Y = 0f;
        Quaternion facing = ahead.LengthSquared() > 1e-6f ? MathUtil.LookRotation(ahead) : Quaternion.Identity;
        SceneObject car = _pools[index].Take(from + new Vector3(0f, SpawnLift, 0f), facing);
        if (car.GetComponent<ITrafficVehicle>() is not { } vehicle)
        {
            Runtime.Log.Error($"{nameof(TrafficSpawner)} on '{Transform.Path}': the template '{template.Name}' has no component that drives a path; it is left out.");
            _cannotDrive.Add(template);
            Destroy(car);
            return;
        }
        vehicle.Init(lane.SceneObject);
        _live.Add(car);
    }

    /// <summary>
    /// The index of the next template in turn that can drive and has a car in its pool; without any such, the next
    /// that can drive (its pool then makes a car); null when none can.
    /// </summary>
    private int? NextTemplate()
    {
        int? fallback = null;
        for (int tried = 0; tried < Cars.Length; tried++)
        {
            int index = (_nextTemplate + tried) % Cars.Length;
            if (_cannotDrive.Contains(Cars[index])) continue;
            fallback ??= index;
            if (_pools[index].Available == 0) continue;
            _nextTemplate = index + 1;
            return index;
        }
        if (fallback is { } next) _nextTemplate = next + 1;
        return fallback;
    }

    /// <summary>No car of ours within <see cref="Spacing"/> and no body within <see cref="ClearRadius"/>.</summary>
    private bool IsFree(Vector3 at)
    {
        float spacing = Spacing * Spacing;
        IReadOnlyList<SceneObject> live = LiveCars;
        // by index: the list's enumerator through its interface would be boxed
        for (int i = 0; i < live.Count; i++)
            if (Vector3.DistanceSquared(live[i].Transform.Position, at) < spacing) return false;
        Runtime.Physics.OverlapSphere(at + new Vector3(0f, ProbeHeight, 0f), ClearRadius, _overlaps);
        foreach (Collider c in _overlaps)
            if (c.AttachedRigidbody is not null) return false;
        return true;
    }

    /// <summary>Whether the camera could show a car appearing at <paramref name="at"/>.</summary>
    private bool IsSeen(Camera? camera, Vector3 at)
    {
        if (camera is null) return false;
        Vector3 toPoint = at - camera.Transform.Position;
        float distance = toPoint.Length();
        if (distance > HiddenDistance) return false;
        if (distance < NearDistance) return true;
        Vector2 screen = Runtime.Input.ScreenSize;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : DefaultAspect;
        // the widest angle off the camera's axis that is still on screen: the corner of the view
        float halfHeight = MathF.Tan(MathUtil.Rad(camera.FieldOfView) * 0.5f);
        float halfDiagonal = MathUtil.Deg(MathF.Atan(halfHeight * MathF.Sqrt(1f + aspect * aspect)));
        return MathUtil.Angle(camera.Transform.Forward, toPoint) <= halfDiagonal + ViewMargin;
    }

    private int[] Shuffled(int n)
    {
        int[] order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = n - 1; i > 0; i--)
        {
            int j = Runtime.Random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }
}
