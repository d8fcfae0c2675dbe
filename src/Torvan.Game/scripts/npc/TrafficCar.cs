using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Traffic;

namespace Torvan.Game;

/// <summary>
/// A car of the city's traffic: on a 0.02 s tick it steers towards the next node of its path, moves on to the node
/// after it within 5 m and to a random successor path at the path's end, drives its front wheels towards its speed
/// limit, brakes for what its forward ray meets (honking at the hero) and removes itself after about a minute
/// standing still (back into the traffic's pool, when it came from one). The rig it drives on (wheel colliders,
/// ray origin) is built by the authoring step in TrafficCar.Rig.cs.
/// </summary>
public sealed partial class TrafficCar : Behaviour, ITrafficVehicle
{
    private const float TickInterval = 0.02f;        // s of game time between driving ticks
    private const float NodeReach = 5f;              // m: closer than this the car heads for the next node
    private const float KmhPerMetrePerSecond = 3.6f;
    private const float RayTilt = -11.159f;          // degrees about the car's x axis: the ray rises ahead
    private const float RayLength = 6f;              // m
    private const float ObstacleBrake = 6000f;       // brake demand times metres: 1000 at 6 m, 6000 at 1 m
    private const int TicksPerRaycast = 6;           // the obstacle ray every 0.12 s
    private const float StandstillSpeed = 1f;        // km/h
    private const float StuckTime = 60f;             // s of accumulated frame time below the standstill speed
    private const float OverSpeedDemandMin = 100f;   // brake demand just over the limit
    private const float OverSpeedDemandMax = 1000f;  // brake demand at 10 km/h or more over it
    private const float OverSpeedRange = 10f;        // km/h over the limit for the whole demand
    private const float TorquePerPower = 30f;        // N·m of front-wheel torque at standstill per unit of carPower
    private const float HornLength = 1f;             // s until the horn (and all the car plays) is cut
    // a car that cannot drive holds still as it would in front of an obstacle 6 m away
    private const float ParkingBrakeDemand = ObstacleBrake / RayLength;
    private const string PlayerTag = "Player";
    private const int NodeRoom = 32;                 // nodes of the longest path the buffer holds without growing (an avenue's lane)

    #region Driving state

    /// <summary>The path the car starts on: set in the scene, or by the traffic spawner before the car's first frame.</summary>
    public SceneObject? path;

    [NotSerialized] public SceneObject? atualWay;
    [NotSerialized] public WaypointsContainer? atualWayScript;
    /// <summary>Node objects of the current path; entries from <see cref="countWays"/> on are unused.</summary>
    [NotSerialized] public Transform?[] nodes = [];
    [NotSerialized] public int countWays;
    [NotSerialized] public int currentNode;
    /// <summary>Distance (m) to the current node as of the last check.</summary>
    [NotSerialized] public float distance;
    [NotSerialized] public Vector3 relativeVector;
    /// <summary>Steering angle (degrees), positive to the right.</summary>
    [NotSerialized] public float steer;
    /// <summary>The body's speed (km/h).</summary>
    [NotSerialized] public float speed;
    /// <summary>Brake demand; each wheel brakes with this times <see cref="CarSetting.brakePower"/>.</summary>
    [NotSerialized] public float brake;
    [NotSerialized] public float motorTorque;
    [NotSerialized] public float timeStoped;
    [NotSerialized] public float iRC;
    [NotSerialized] public Rigidbody? myRigidbody;
    [NotSerialized] public AudioSource? audi;

    /// <summary>Clip sounded at the hero.</summary>
    public string hornsound = "";

    #endregion

    #region Rig (stored with the car template)

    /// <summary>Visual wheels: front-right, front-left, back-right, back-left.</summary>
    [ArrayLength(4)] public Transform?[] wheel = new Transform?[4];
    /// <summary>Wheel colliders in the order of <see cref="wheel"/>; 0 and 1 steer and drive.</summary>
    [ArrayLength(4)] public WheelCollider?[] wCollider = new WheelCollider?[4];
    public CarWheelsTransform wheelsTransforms = new();
    public CarSetting carSetting = new();
    /// <summary>Origin of the obstacle ray, the child "RayC".</summary>
    public Transform? mRayC;
    /// <summary>Centre of mass in the car's frame; the rig set-up works out another in memory only.</summary>
    [NotSerialized] public Vector3 shiftCentre = new(0f, -0.05f, 0f);

    #endregion

    private bool _parked;
    private bool _removed;

    protected override void Awake()
    {
        audi = GetComponent<AudioSource>();
        // made when the car is (a pool's cars ahead of play), not on its first path
        nodes = new Transform?[NodeRoom];
        if (path is not null) Init(path);
    }

    /// <summary>
    /// Starts driving on <paramref name="pth"/>, heading for its second node; the driving tick runs from here on. A
    /// car the traffic takes from its pool again starts here as a new one: nothing of its last drive is left.
    /// </summary>
    public void Init(SceneObject pth)
    {
        StartAfresh();
        path = pth;
        myRigidbody = GetComponent<Rigidbody>();
        if (myRigidbody is null || mRayC is null || Array.IndexOf(wCollider, null) >= 0 || Array.IndexOf(wheel, null) >= 0)
        {
            Park("it has no rig (run the car set-up on its template)");
            return;
        }
        myRigidbody.CenterOfMass = shiftCentre;
        atualWay = pth;
        atualWayScript = pth.GetComponent<WaypointsContainer>();
        DefineNewPath();
        if (countWays < 2)
        {
            Park($"its path '{pth.Transform.Path}' has fewer than two nodes");
            return;
        }
        currentNode = 1;
        distance = Vector3.Distance(Transform.Position, nodes[currentNode]!.Position);
        InvokeRepeating(nameof(MoveCar), TickInterval, TickInterval);
    }

    private void StartAfresh()
    {
        CancelInvoke();
        _parked = _removed = false;
        timeStoped = iRC = 0f;
        brake = motorTorque = steer = speed = distance = 0f;
        relativeVector = Vector3.Zero;
        foreach (WheelCollider? collider in wCollider)
        {
            if (collider is null) continue;
            collider.MotorTorque = collider.BrakeTorque = collider.SteerAngle = 0f;
        }
    }

    /// <summary>Loads the current path's nodes in child order and heads for its first.</summary>
    private void DefineNewPath()
    {
        Transform way = atualWay!.Transform;
        int count = way.ChildCount;
        // the buffer is kept between paths: a car changes paths every few seconds for as long as it drives
        if (nodes.Length < count) nodes = new Transform?[count];
        for (int i = 0; i < count; i++) nodes[i] = way.GetChild(i);
        Array.Clear(nodes, count, nodes.Length - count);
        countWays = count;
        currentNode = 0;
    }

    /// <summary>One driving tick, every 0.02 s of game time.</summary>
    private void MoveCar()
    {
        Rigidbody body = myRigidbody!;
        CarSetting setting = carSetting;

        relativeVector = Transform.InverseTransformPoint(nodes[currentNode]!.Position);
        // the sine of the bearing: full lock only for a node straight to the side, none for one on the car itself
        float reach = relativeVector.Length();
        steer = reach > 0f ? relativeVector.X / reach * setting.maxSteerAngle : 0f;
        speed = body.Velocity.Length() * KmhPerMetrePerSecond;
        mRayC!.LocalRotation = MathUtil.Euler(RayTilt, steer, 0f);

        VerificaPoints();
        if (_parked) return;

        iRC += 1f;
        if (iRC >= TicksPerRaycast)
        {
            brake = FixedRaycasts();
            iRC = 0f;
        }

        // the frame's time, not the tick's: the count runs with the frame rate, as it always has
        if (speed < StandstillSpeed)
        {
            timeStoped += DeltaTime;
            if (timeStoped > StuckTime && !_removed) RemoveStuck();
        }
        else
        {
            timeStoped = 0f;
        }

        for (int i = 0; i < 4; i++)
        {
            WheelCollider collider = wCollider[i]!;
            if (speed > setting.limitSpeed)
            {
                float overSpeed = MathUtil.Lerp(OverSpeedDemandMin, OverSpeedDemandMax, (speed - setting.limitSpeed) / OverSpeedRange);
                if (overSpeed > brake) brake = overSpeed;
            }
            if (brake != 0f)
            {
                collider.MotorTorque = 0f;
                collider.BrakeTorque = brake * setting.brakePower;
            }
            else
            {
                collider.BrakeTorque = 0f;
            }
            // the front wheels drive on every tick, braking or not: the brake works against the drive
            if (i < 2)
            {
                motorTorque = MathUtil.Lerp(setting.carPower * TorquePerPower, 0f, speed / setting.limitSpeed);
                collider.MotorTorque = motorTorque;
                collider.SteerAngle = steer;
            }
            collider.GetWorldPose(out Vector3 position, out Quaternion rotation);
            Transform visual = wheel[i]!;
            visual.Position = position;
            visual.Rotation = rotation;
        }

        CarWheelsTransform wheels = wheelsTransforms;
        if (wheels.backRight2 is not null && wheels.backRight is not null) wheels.backRight2.Rotation = wheels.backRight.Rotation;
        if (wheels.backLeft2 is not null && wheels.backLeft is not null) wheels.backLeft2.Rotation = wheels.backLeft.Rotation;
        if (setting.carSteer is not null) setting.carSteer.LocalEulerAngles = new Vector3(0f, 0f, -steer);
    }

    /// <summary>Moves on to the next node, or to a random successor path after the last, using the distance of the last check.</summary>
    private void VerificaPoints()
    {
        if (distance < NodeReach)
        {
            if (currentNode < countWays - 1)
            {
                currentNode += 1;
            }
            else
            {
                int n = atualWayScript?.NextPaths.Count ?? 0;
                if (n == 0)
                {
                    Park($"its path '{atualWay!.Transform.Path}' leads nowhere");
                    return;
                }
                SceneObject? next = atualWayScript!.NextPaths[Runtime.Random.Range(0, n)];
                if (next is null || next.IsDestroyed || next.Transform.ChildCount == 0)
                {
                    Park($"a path after '{atualWay!.Transform.Path}' has no nodes");
                    return;
                }
                atualWay = next;
                atualWayScript = next.GetComponent<WaypointsContainer>();
                DefineNewPath();
            }
        }
        distance = Vector3.Distance(Transform.Position, nodes[currentNode]!.Position);
    }

    /// <summary>The obstacle ray: the brake demand for what lies within 6 m ahead, 0 for nothing.</summary>
    private float FixedRaycasts()
    {
        Transform ray = mRayC!;
        ray.LocalRotation = MathUtil.Euler(RayTilt, steer, 0f);
        // triggers (markers, waypoints) are not in the way of a car
        if (!Runtime.Physics.Raycast(ray.Position, ray.Forward, out RaycastHit hit, RayLength, Layers.DefaultRaycastLayers,
                QueryTriggers.Ignore, SceneObject))
            return 0f;
        if (hit.SceneObject.CompareTag(PlayerTag))
        {
            audi?.PlayOneShot(hornsound);
            // one delayed stop per horn, each a second after its own: the calls are recycled, no allocation per honk
            Invoke(nameof(delaysound), HornLength);
        }
        else
        {
            audi?.Play();
        }
        return ObstacleBrake / hit.Distance;
    }

    /// <summary>Cuts the horn, and anything else the car plays; invoked a second after each horn.</summary>
    private void delaysound() => audi?.Stop();

    private void RemoveStuck()
    {
        _removed = true;
        CancelInvoke();
        Vector3 p = Transform.Position;
        Runtime.Log.Info($"Traffic car '{Transform.Path}' stood still for more than {StuckTime:0} s at ({p.X:0}, {p.Z:0}) and was removed.");
        Release(SceneObject);
    }

    /// <summary>A car that cannot drive stays where it is, brakes held, and says why once.</summary>
    private void Park(string why)
    {
        _parked = true;
        CancelInvoke(nameof(MoveCar));
        foreach (WheelCollider? collider in wCollider)
        {
            if (collider is null) continue;
            collider.MotorTorque = 0f;
            collider.BrakeTorque = ParkingBrakeDemand * carSetting.brakePower;
        }
        Runtime.Log.Info($"Traffic car '{Transform.Path}' stays parked: {why}.");
    }

    protected override string? CheckLoaded(Runtime runtime) =>
        hornsound.Length > 0 && runtime.Audio.Clips.Find(hornsound) is null ? $"{nameof(hornsound)}: no sound clip '{hornsound}'" : null;
}
