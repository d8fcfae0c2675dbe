/*
 * Checks what the animator's states do to the figure's transforms, not which state is current.
 * Figure builds a body with head, arms and legs under a root, and Part fetches one of them by
 * path. Pointing turns a limb's rotation into a world direction, in which +Z is forward. Tests
 * raise a parameter, let time pass and compare directions or local values with thresholds, so
 * small changes to a pose do not break them.
 */
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game.Tests.Animation;

public class PoseRigTests
{
    // a figure as scene authors build it: body at the feet, limbs hanging from their joints
    private static (HeadlessHost Host, Animator Animator, SceneObject Root) Figure(string controller = "Hero")
    {
        var host = new HeadlessHost(GameAssemblies.All);
        Runtime rt = host.Runtime;
        SceneObject root = rt.CreateObject("Figure");
        SceneObject body = rt.CreateObject("Body", root.Transform);
        rt.CreateObject("Head", body.Transform).Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        rt.CreateObject("ArmL", body.Transform).Transform.LocalPosition = new Vector3(-0.3f, 1.4f, 0f);
        rt.CreateObject("ArmR", body.Transform).Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
        rt.CreateObject("LegL", body.Transform).Transform.LocalPosition = new Vector3(-0.12f, 0.9f, 0f);
        rt.CreateObject("LegR", body.Transform).Transform.LocalPosition = new Vector3(0.12f, 0.9f, 0f);
        // The parts exist before the animator is added and the first frame runs, so the rig can
        // find them without an explicit Bind.
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        host.Step();
        return (host, animator, root);
    }

    private static Transform Part(SceneObject root, string path) => root.Transform.Find(path)!;

    // where a limb that hangs along −Y points, in world space
    private static Vector3 Pointing(Transform limb) => Vector3.Transform(-Vector3.UnitY, limb.Rotation);

    /// <summary>
    /// Sixty frames cover one stride. The legs are compared in each frame, so they must mirror each
    /// other throughout, and a forward share of 0.3 is a swing of about 17° from hanging.
    /// </summary>
    [Fact]
    public void Walking_LegAngleChangesOverTime_AndTheLegsSwingOpposite()
    {
        var (host, animator, root) = Figure();
        using var _ = host;
        animator.SetBool("walk", true);
        Transform legL = Part(root, "Body/LegL"), legR = Part(root, "Body/LegR");
        var forwardL = new List<float>();

        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            float l = Pointing(legL).Z, r = Pointing(legR).Z;
            forwardL.Add(l);
            Assert.Equal(-l, r, 3);
        }

        // a full 1 s stride: the left foot goes well forward and well back
        Assert.True(forwardL.Max() > 0.3f, $"max {forwardL.Max()}");
        Assert.True(forwardL.Min() < -0.3f, $"min {forwardL.Min()}");
    }

    /// <summary>
    /// A hanging arm has a Z of 0. Above 0.95 it lies within about 18° of straight forward.
    /// </summary>
    [Fact]
    public void Shooting_RaisesTheRightArmForward()
    {
        var (host, animator, root) = Figure();
        using var _ = host;
        animator.SetBool("shoot", true);

        host.AdvanceSeconds(0.3f);

        Vector3 arm = Pointing(Part(root, "Body/ArmR"));
        Assert.True(arm.Z > 0.95f, $"right arm points {arm}");
    }

    [Fact]
    public void Laser_PointsBothArmsForward()
    {
        var (host, animator, root) = Figure();
        using var _ = host;
        animator.SetBool("Laser", true);

        host.AdvanceSeconds(0.5f);

        Assert.True(Pointing(Part(root, "Body/ArmL")).Z > 0.95f);
        Assert.True(Pointing(Part(root, "Body/ArmR")).Z > 0.95f);
    }

    /// <summary>
    /// At 0.3 s the 0.7 s clip is about 43 % through, inside the window in which the leg is fully
    /// out. A different clip length would need a different wait.
    /// </summary>
    [Fact]
    public void Kick_SwingsTheRightLegForward_AndLeavesTheLeftOne()
    {
        var (host, animator, root) = Figure();
        using var _ = host;
        animator.SetTrigger("KickR");

        // the kick is fully out at 30–60 % of its 0.7 s clip
        host.AdvanceSeconds(0.3f);

        Assert.True(Pointing(Part(root, "Body/LegR")).Z > 0.9f);
        // the standing leg keeps its rest rotation inside the (leaning) body
        Assert.True(MathUtil.Angle(Quaternion.Identity, Part(root, "Body/LegL").LocalRotation) < 0.1f);
    }

    /// <summary>
    /// The body's own up axis must end within about 8° of world −Z. The second 3 s wait shows that
    /// the pose holds after the fall instead of returning to rest.
    /// </summary>
    [Fact]
    public void Death_TipsTheBodyOverBackwards_AndItStaysDown()
    {
        var (host, animator, root) = Figure("MeleeEnemy");
        using var _ = host;
        animator.SetBool("death", true);

        host.AdvanceSeconds(3f);

        Vector3 up = Vector3.Transform(Vector3.UnitY, Part(root, "Body").Rotation);
        Assert.True(up.Z < -0.99f, $"body up is {up}");
        host.AdvanceSeconds(3f);
        Assert.True(Vector3.Transform(Vector3.UnitY, Part(root, "Body").Rotation).Z < -0.99f);
    }

    /// <summary>
    /// Figure leaves the body at local height 0, so the recorded heights are offsets from rest. The
    /// 120 frames span the whole 2 s idle clip, which brings in both the rise and the fall.
    /// </summary>
    [Fact]
    public void Idle_Breathes_BodyRisesAndFallsFromItsRestPlace()
    {
        var (host, _, root) = Figure();
        using var hostScope = host;
        Transform body = Part(root, "Body");
        var heights = new List<float>();

        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            heights.Add(body.LocalPosition.Y);
        }

        Assert.True(heights.Max() > 0.005f);
        Assert.True(heights.Min() < -0.005f);
    }

    [Fact]
    public void Pose_KeepsEachPartsRestRotation_AsItsStartingPoint()
    {
        var host = new HeadlessHost(GameAssemblies.All);
        using var _ = host;
        SceneObject root = host.Runtime.CreateObject("Figure");
        SceneObject arm = host.Runtime.CreateObject("ArmR", root.Transform);
        // an arm authored turned 90° about Y
        arm.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        // Added only after the arm has been turned, so the turned rotation is the one the rig
        // meets as rest.
        root.AddComponent<Animator>().Controller = "Hero";

        // Frames of zero length apply the pose without moving the clip on. The 10° tolerance
        // leaves room for the idle pose's own offset, while a lost rest rotation would be about
        // 90° off.
        host.StepFrames(2, 0f);

        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 90f, 0f), arm.Transform.LocalRotation) < 10f);
    }
}
