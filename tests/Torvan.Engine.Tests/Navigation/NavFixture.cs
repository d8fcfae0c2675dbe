/*
 * Sets up a headless host with one square navigation surface, and adds box obstacles and agents to
 * it on request. Boxes should be placed before the agent, because creating an agent also steps the
 * host by one frame. The static helpers are plain geometry on which tests base their expectations.
 * Disposing the fixture disposes the host it owns.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

/// <summary>A flat walkable square with obstacles and agents built in code.</summary>
internal sealed class NavFixture : IDisposable
{
    public NavFixture(float size = 40f, float groundHeight = 0f)
    {
        Host = new HeadlessHost();
        SceneObject ground = Runtime.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, groundHeight, 0f);
        Surface = ground.AddComponent<NavMeshSurface>();
        Surface.Size = new Vector3(size, 0f, size);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public NavigationWorld Navigation => Runtime.Navigation;
    public NavMeshSurface Surface { get; }

    public BoxCollider Box(Vector3 position, Vector3 size, float yaw = 0f)
    {
        SceneObject o = Runtime.CreateObject("Box");
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        // Called after position, rotation and size are set, to tell navigation that its obstacles
        // have changed.
        Navigation.MarkDirty();
        return box;
    }

    public NavMeshAgent Agent(Vector3 position, float yaw = 0f)
    {
        SceneObject o = Runtime.CreateObject("Agent");
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var agent = o.AddComponent<NavMeshAgent>();
        // The agent has lived through one frame when the caller gets it, so properties set
        // afterwards take effect from the next step.
        Host.Step();
        return agent;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>True when the segment a–b (on the ground plane) passes through the footprint of an upright box.</summary>
    public static bool CrossesBox(Vector3 a, Vector3 b, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        // into the box's frame, then a slab test on X and Z
        Quaternion inverse = Quaternion.Inverse(MathUtil.Euler(0f, yaw, 0f));
        // Undoing the box's position and yaw turns the test into one against an axis-aligned box
        // centred at the origin.
        Vector3 la = Vector3.Transform(a - centre, inverse), lb = Vector3.Transform(b - centre, inverse);
        // t0 to t1 is the part of the segment inside the slabs tested so far. From z = -4 to 4
        // through a box 1 deep, the Z slab narrows it to 0.4375 to 0.5625, so the segment crosses.
        float t0 = 0f, t1 = 1f;
        return Slab(la.X, lb.X, size.X / 2f, ref t0, ref t1) && Slab(la.Z, lb.Z, size.Z / 2f, ref t0, ref t1);
    }

    private static bool Slab(float a, float b, float half, ref float t0, ref float t1)
    {
        float d = b - a;
        // A segment parallel to the slab would divide by almost zero. It lies wholly inside or
        // wholly outside, so one end decides.
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(a) <= half;
        float ta = (-half - a) / d, tb = (half - a) / d;
        // With a negative d the segment enters at the far face, so the two values change places.
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        // Equal values count as a hit, so touching a corner is a crossing.
        return t0 <= t1;
    }

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float length = 0f;
        // Starts at the second corner, so an empty or one-point path has length 0.
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
