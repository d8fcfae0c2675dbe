using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Procedural poses for a character built from primitives. It turns the descendants of the animated object
/// named <see cref="BodyName"/>, <see cref="HeadName"/>, <see cref="ArmLName"/>, <see cref="ArmRName"/>,
/// <see cref="LegLName"/> and <see cref="LegRName"/> away from the rotations they had when bound:
/// "Body" holds the rest of the figure and has its origin at the feet (death tips it backwards about that point);
/// "Head" pivots at the neck; arms and legs pivot at shoulder and hip and hang along −Y, so a turn of −90° about X
/// points them forward. Missing parts are skipped; angles are in degrees.
/// </summary>
public sealed class PoseRig
{
    public const string BodyName = "Body";
    public const string HeadName = "Head";
    public const string ArmLName = "ArmL";
    public const string ArmRName = "ArmR";
    public const string LegLName = "LegL";
    public const string LegRName = "LegR";

    // swing amplitudes in degrees, bob in metres
    private const float WalkLegSwing = 30f;
    private const float WalkArmSwing = 25f;
    private const float RunLegSwing = 50f;
    private const float RunArmSwing = 45f;
    /// <summary>
    /// A steady tilt, not scaled by the cycle. Positive X tips the body forward, the opposite of
    /// the fall in the death pose.
    /// </summary>
    private const float RunLean = 12f;
    private const float WalkBob = 0.03f;
    private const float RunBob = 0.06f;
    private const float BreathBob = 0.01f;

    /// <summary>
    /// Where the weapon of an attack pose (<see cref="PoseKind.Attack"/>, <see cref="PoseKind.Attack2"/>) comes
    /// down, as fractions of its clip: wound up until <see cref="SwingStrikeFrom"/>, sweeping through the next
    /// <see cref="SwingBlow"/>, past its target by <see cref="SwingStrikeTo"/>, and drawn back from
    /// <see cref="SwingRecoverFrom"/>. A hitbox that should hurt only where the weapon comes down is live between
    /// the first and <see cref="SwingStrikeTo"/>.
    /// </summary>
    public const float SwingStrikeFrom = 0.42f;
    public const float SwingBlow = 0.1f;
    public const float SwingStrikeTo = 0.56f;
    public const float SwingRecoverFrom = 0.68f;

    /// <summary>
    /// Indexed by Part; a null entry is a part the figure lacks. The length has to match the number
    /// of Part values.
    /// </summary>
    private readonly Limb?[] _limbs = new Limb?[6];

    /// <summary>
    /// The rest values are read when the limb is constructed and never refreshed, so they stay the
    /// fixed base that every pose is measured from.
    /// </summary>
    private sealed class Limb(Transform transform)
    {
        public readonly Transform Transform = transform;
        public readonly Quaternion RestRotation = transform.LocalRotation;
        public readonly Vector3 RestPosition = transform.LocalPosition;
    }

    /// <summary>
    /// The values serve as indices into _limbs, so a new part also needs a larger array, a line in
    /// Bind and a Set call in Apply.
    /// </summary>
    private enum Part { Body, Head, ArmL, ArmR, LegL, LegR }

    public PoseRig(Transform root) => Bind(root);

    /// <summary>
    /// Searches just the bound parts, not the whole tree, and compares their present object names;
    /// null when no bound part has that name.
    /// </summary>
    public Transform? Find(string partName) => Array.Find(_limbs, l => l?.Transform.SceneObject.Name == partName)?.Transform;

    /// <summary>Looks up the parts again and takes their present rotations as the rest pose.</summary>
    public void Bind(Transform root)
    {
        // Call this while the figure stands at rest. After an Apply the posed rotations would
        // become the new rest: a leg caught at −30° would have later swings added to that.
        _limbs[(int)Part.Body] = Bind(root, BodyName);
        _limbs[(int)Part.Head] = Bind(root, HeadName);
        _limbs[(int)Part.ArmL] = Bind(root, ArmLName);
        _limbs[(int)Part.ArmR] = Bind(root, ArmRName);
        _limbs[(int)Part.LegL] = Bind(root, LegLName);
        _limbs[(int)Part.LegR] = Bind(root, LegRName);
    }

    private static Limb? Bind(Transform root, string name)
    {
        Transform? found = FindDescendant(root, name);
        return found is null ? null : new Limb(found);
    }

    /// <summary>
    /// Depth first: a child is tested before its own descendants, and those before the next
    /// sibling, so the first match in that order wins. The root itself is not tested.
    /// </summary>
    private static Transform? FindDescendant(Transform t, string name)
    {
        foreach (Transform child in t.Children)
        {
            if (child.SceneObject.Name == name) return child;
            if (FindDescendant(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Poses the parts for <paramref name="pose"/> at <paramref name="normalizedTime"/> of its clip (looping clips wrap).</summary>
    public void Apply(PoseKind pose, float normalizedTime, bool loop, float stateSeconds)
    {
        float n = loop ? normalizedTime - MathF.Floor(normalizedTime) : MathUtil.Clamp01(normalizedTime);
        float cycle = MathF.Sin(n * 2f * MathF.PI);
        Vector3 body = default, head = default, armL = default, armR = default, legL = default, legR = default;
        float bob = 0f;
        switch (pose)
        {
            case PoseKind.Idle:
                bob = BreathBob * cycle;
                armL = new Vector3(0f, 0f, -4f - 2f * cycle);
                armR = new Vector3(0f, 0f, 4f + 2f * cycle);
                head = new Vector3(2f * cycle, 0f, 0f);
                break;
            case PoseKind.Walk:
                legL = new Vector3(-WalkLegSwing * cycle, 0f, 0f);
                legR = new Vector3(WalkLegSwing * cycle, 0f, 0f);
                armL = new Vector3(WalkArmSwing * cycle, 0f, -5f);
                armR = new Vector3(-WalkArmSwing * cycle, 0f, 5f);
                bob = WalkBob * MathF.Abs(cycle);
                break;
            case PoseKind.Run:
                legL = new Vector3(-RunLegSwing * cycle, 0f, 0f);
                legR = new Vector3(RunLegSwing * cycle, 0f, 0f);
                armL = new Vector3(RunArmSwing * cycle - 10f, 0f, -8f);
                armR = new Vector3(-RunArmSwing * cycle - 10f, 0f, 8f);
                body = new Vector3(RunLean, 0f, 0f);
                bob = RunBob * MathF.Abs(cycle);
                break;
            case PoseKind.Punch:
                {
                    // a left and a right jab per clip; the torso turns the punching shoulder forward (a turn to the
                    // right, positive, brings the left one forward), so the fist lands on the middle line
                    float left = Jab(n * 2f), right = Jab(n * 2f - 1f);
                    armL = new Vector3(-30f - 60f * left, 0f, 0f);
                    armR = new Vector3(-30f - 60f * right, 0f, 0f);
                    body = new Vector3(5f, 25f * (left - right), 0f);
                    break;
                }
            case PoseKind.JabLeft:
                armL = new Vector3(-30f - 60f * Jab(n), 0f, 0f);
                armR = new Vector3(-40f, 0f, 0f);
                body = new Vector3(5f, 25f * Jab(n), 0f);
                break;
            case PoseKind.JabRight:
                armR = new Vector3(-30f - 60f * Jab(n), 0f, 0f);
                armL = new Vector3(-40f, 0f, 0f);
                body = new Vector3(5f, -25f * Jab(n), 0f);
                break;
            case PoseKind.Kick:
                {
                    float k = Jab(n);
                    legR = new Vector3(-95f * k, 0f, 0f);
                    body = new Vector3(-12f * k, 0f, 0f);
                    armL = new Vector3(0f, 0f, -35f * k);
                    armR = new Vector3(0f, 0f, 35f * k);
                    break;
                }
            case PoseKind.Smash:
                {
                    // both fists up over the head, then down onto the ground
                    float raise = MathUtil.Clamp01(n / 0.5f), slam = MathUtil.Clamp01((n - 0.5f) / 0.2f);
                    float arms = -170f * raise + 110f * slam;
                    armL = new Vector3(arms, 0f, 0f);
                    armR = new Vector3(arms, 0f, 0f);
                    body = new Vector3(-8f * raise + 30f * slam, 0f, 0f);
                    legL = new Vector3(-20f * slam, 0f, 0f);
                    legR = new Vector3(20f * slam, 0f, 0f);
                    break;
                }
            case PoseKind.Shoot:
                {
                    float raise = MathUtil.Clamp01(n / 0.25f);
                    armR = new Vector3(-90f * raise - 5f * MathF.Sin(MathUtil.Clamp01(n) * MathF.PI), 0f, 0f);
                    armL = new Vector3(-20f * raise, 0f, 0f);
                    head = new Vector3(0f, 5f * raise, 0f);
                    break;
                }
            case PoseKind.Laser:
                {
                    float tremble = 1.5f * MathF.Sin(stateSeconds * 40f);
                    armL = new Vector3(-90f + tremble, 0f, 4f);
                    armR = new Vector3(-90f - tremble, 0f, -4f);
                    body = new Vector3(-5f, 0f, 0f);
                    head = new Vector3(-5f, 0f, 0f);
                    break;
                }
            case PoseKind.Attack:
                {
                    // a one-armed swing: a slow wind-up behind the shoulder anyone can see coming, the blow across,
                    // a held follow-through and a slow recovery (the phases are the swing's constants above)
                    float wind = Ease(n / SwingStrikeFrom), swing = MathUtil.Clamp01((n - SwingStrikeFrom) / SwingBlow);
                    float back = 1f - Ease((n - SwingRecoverFrom) / (1f - SwingRecoverFrom));
                    armR = new Vector3((-150f * wind + 120f * swing) * back, 0f, 20f * wind * back);
                    body = new Vector3(-6f * wind + 10f * swing, (-30f * wind + 60f * swing) * back, 0f);
                    break;
                }
            case PoseKind.Attack2:
                {
                    // both hands overhead, then down in front
                    float wind = Ease(n / SwingStrikeFrom), swing = MathUtil.Clamp01((n - SwingStrikeFrom) / SwingBlow);
                    float back = 1f - Ease((n - SwingRecoverFrom) / (1f - SwingRecoverFrom));
                    float arms = (-165f * wind + 120f * swing) * back;
                    armL = new Vector3(arms, 0f, 0f);
                    armR = new Vector3(arms, 0f, 0f);
                    body = new Vector3((-12f * wind + 28f * swing) * back, 0f, 0f);
                    break;
                }
            case PoseKind.Hit:
                {
                    float recoil = MathF.Sin(n * MathF.PI);
                    body = new Vector3(-15f * recoil, 0f, 0f);
                    head = new Vector3(-20f * recoil, 0f, 0f);
                    armL = new Vector3(-20f * recoil, 0f, -15f * recoil);
                    armR = new Vector3(-20f * recoil, 0f, 15f * recoil);
                    break;
                }
            case PoseKind.Talk:
                head = new Vector3(5f * MathF.Sin(n * 4f * MathF.PI), 8f * cycle, 0f);
                armR = new Vector3(-35f - 10f * cycle, 0f, 10f);
                armL = new Vector3(0f, 0f, -5f);
                break;
            case PoseKind.Death:
                {
                    // tips over backwards about the feet and stays down
                    float fall = Ease(n);
                    body = new Vector3(-90f * fall, 0f, 0f);
                    head = new Vector3(-15f * fall, 0f, 0f);
                    armL = new Vector3(-60f * fall, 0f, -50f * fall);
                    armR = new Vector3(-60f * fall, 0f, 50f * fall);
                    legL = new Vector3(-10f * fall, 0f, 0f);
                    legR = new Vector3(5f * fall, 0f, 0f);
                    break;
                }
        }
        Set(Part.Body, body, bob);
        Set(Part.Head, head, 0f);
        Set(Part.ArmL, armL, 0f);
        Set(Part.ArmR, armR, 0f);
        Set(Part.LegL, legL, 0f);
        Set(Part.LegR, legR, 0f);
    }

    private void Set(Part part, Vector3 euler, float lift)
    {
        Limb? limb = _limbs[(int)part];
        if (limb is null) return;
        // Written from the stored rest, not from the present rotation, so repeated calls do not
        // drift. The rest rotation stands on the left, so the pose turns about the part's own rest
        // axes. Other changes to a bound part's local rotation or position are overwritten on each
        // Apply.
        limb.Transform.LocalRotation = limb.RestRotation * MathUtil.Euler(euler);
        limb.Transform.LocalPosition = limb.RestPosition + new Vector3(0f, lift, 0f);
    }

    // out fast, hold, back: 0 → 1 by 20 % of the clip, held to 55 %, back to 0 at the end
    private static float Jab(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        if (t < 0.2f) return Ease(t / 0.2f);
        if (t < 0.55f) return 1f;
        return 1f - Ease((t - 0.55f) / 0.45f);
    }

    private static float Ease(float t)
    {
        t = MathUtil.Clamp01(t);
        // Smoothstep, flat at both ends, so moves start and stop without a jerk: 0.25 gives about
        // 0.16, and 0.5 gives 0.5.
        return t * t * (3f - 2f * t);
    }
}
