using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The rig set-up of a traffic car, an authoring step (CarRigAuthoring runs it on the car templates; nothing in play
/// does): wheel colliders from the named wheel meshes, the ray origin, a heavy enough body, the full lock from the
/// wheelbase and a centre of mass between the wheels' contact points. Works on a template that is not in a running
/// scene as well as on a live car.
/// </summary>
public sealed partial class TrafficCar
{
    /// <summary>What follows a wheel's name in the name of its wheel collider's object.</summary>
    public const string ColliderSuffix = " - WheelCollider";
    public const string RayOriginName = "RayC";

    private const string MeasureName = "Center";
    private const float MinimumMass = 4000f;                // kg
    private const float WheelColliderMass = 1500f;          // kg, each wheel
    private const float RigSuspensionDistance = 0.05f;      // m of travel
    private const float RayOriginHeight = 0.5f;             // m above the car's origin
    private const float RayOriginAhead = 0.6f;              // m ahead of the front axle
    private const float LockPerMetreOfWheelbase = 12f;      // degrees
    private const float MinimumLock = 35f;                  // degrees
    private const float MaximumLock = 72f;                  // degrees

    /// <summary>
    /// Builds the rig: wheel objects by name, rigid body, ray origin, full lock, wheel colliders, centre of mass. A
    /// model that cannot be rigged (a wheel missing, a wheel without a mesh to measure) is refused before anything of
    /// it changes, so no half-built rig is left behind.
    /// </summary>
    public void Configure()
    {
        CarWheelsTransform w = wheelsTransforms;
        Transform? frontRight = w.frontRight ?? GetTransformWheel("FR");
        Transform? frontLeft = w.frontLeft ?? GetTransformWheel("FL");
        Transform? backRight = w.backRight ?? GetTransformWheel("BR");
        Transform? backLeft = w.backLeft ?? GetTransformWheel("BL");
        if (frontRight is null || frontLeft is null || backRight is null || backLeft is null)
            throw new InvalidOperationException(
                $"'{Transform.Path}' needs wheel objects named FR, FL, BR and BL below it (and must be the root of its own objects) to be rigged.");
        // measured now for the refusal only: each collider measures its wheel again as it is made
        foreach (Transform wheelObject in new[] { frontRight, frontLeft, backRight, backLeft }) WheelRadius(wheelObject);

        w.frontRight = frontRight;
        w.frontLeft = frontLeft;
        w.backRight = backRight;
        w.backLeft = backLeft;
        w.backRight2 ??= DirectChild("BR2");
        w.backLeft2 ??= DirectChild("BL2");

        Rigidbody body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        if (body.Mass < MinimumMass) body.Mass = MinimumMass;

        float frontAxle = frontRight.LocalPosition.Z;
        Transform? rayOrigin = DirectChild(RayOriginName);
        if (rayOrigin is null)
        {
            rayOrigin = NewChild(RayOriginName).Transform;
            rayOrigin.LocalRotation = Quaternion.Identity;
            rayOrigin.LocalPosition = new Vector3(0f, RayOriginHeight, frontAxle + RayOriginAhead);
            mRayC = rayOrigin;
        }
        else
        {
            mRayC ??= rayOrigin;
        }

        float wheelbase = Vector3.Distance(frontRight.Position, backRight.Position);
        carSetting.maxSteerAngle = MathF.Truncate(Math.Clamp(LockPerMetreOfWheelbase * wheelbase, MinimumLock, MaximumLock));

        wheel = [frontRight, frontLeft, backRight, backLeft];
        wCollider = new WheelCollider?[4];

        // measures each wheel's centre in the car's frame; never part of a running scene
        var centre = new SceneObject(MeasureName);
        Vector3 contacts = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            WheelCollider collider = SetWheelComponent(i);
            wCollider[i] = collider;
            centre.Transform.SetParent(wheel[i], keepWorldPose: false);
            centre.Transform.LocalPosition = Vector3.Zero;
            centre.Transform.SetParent(Transform, keepWorldPose: true);
            Vector3 p = centre.Transform.LocalPosition;
            contacts += new Vector3(p.X, p.Y - collider.Radius, p.Z);
        }
        shiftCentre = contacts / 4f;
        centre.Transform.SetParent(null, keepWorldPose: false);
    }

    /// <summary>Replaces the wheel collider object of <c>wheel[w]</c> with a new one at the wheel, turned as the car, and returns its collider.</summary>
    public WheelCollider SetWheelComponent(int w)
    {
        Transform visual = wheel[w] ?? throw new InvalidOperationException($"'{Transform.Path}' has no wheel {w} to build a collider for.");
        string name = visual.SceneObject.Name + ColliderSuffix;
        if (DirectChild(name) is { } old) DestroyAtOnce(old.SceneObject);

        SceneObject holder = NewChild(name);
        holder.Transform.Position = visual.Position;
        holder.Transform.Rotation = Transform.Rotation;
        WheelCollider collider = holder.AddComponent<WheelCollider>();
        // the suspension's target position stays the collider's own
        collider.Spring = carSetting.springs;
        collider.Damper = carSetting.dampers;
        collider.SuspensionDistance = RigSuspensionDistance;
        collider.Radius = WheelRadius(visual);
        collider.WheelMass = WheelColliderMass;
        return collider;
    }

    /// <summary>
    /// The wheel object called <paramref name="wheelName"/> (exactly) among this car's active objects, or null. Only a
    /// car that is the root of its own objects finds any.
    /// </summary>
    public Transform? GetTransformWheel(string wheelName)
    {
        if (Transform.Parent is not null) return null;
        foreach (SceneObject o in SceneObject.SelfAndDescendants())
        {
            if (o.Transform.Parent is null || o.Name != wheelName || !o.ActiveInHierarchy) continue;
            if (o.Transform.Parent.Root == Transform) return o.Transform;
        }
        return null;
    }

    /// <summary>Half the depth of the wheel's mesh along its local z, times the object's own z scale.</summary>
    private static float WheelRadius(Transform visual)
    {
        MeshRenderer mesh = visual.SceneObject.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"The wheel '{visual.Path}' has no mesh to measure its radius from.");
        // the primitive's bounds in the object: its sized unit box, turned by the renderer's own rotation
        Matrix4x4 turn = Matrix4x4.CreateFromQuaternion(mesh.Rotation);
        float depth = MathF.Abs(turn.M13) * mesh.Size.X + MathF.Abs(turn.M23) * mesh.Size.Y + MathF.Abs(turn.M33) * mesh.Size.Z;
        return depth * visual.LocalScale.Z * 0.5f;
    }

    private Transform? DirectChild(string name)
    {
        foreach (Transform child in Transform.Children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    // a live car gets live objects (their colliders join physics); a template gets plain ones
    private SceneObject NewChild(string name)
    {
        if (SceneObject.Runtime is { } runtime) return runtime.CreateObject(name, Transform);
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    // gone from the car at once, so a second set-up in the same frame sees one collider per wheel
    private static void DestroyAtOnce(SceneObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(null, keepWorldPose: false);
        obj.Runtime?.Destroy(obj);
    }
}
