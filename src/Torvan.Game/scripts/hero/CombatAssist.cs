using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Movement;

namespace Torvan.Game;

/// <summary>
/// Makes the hero's blows and shots go where the player means them, and shows it when they land. A blow turns the
/// hero to the best enemy within reach — the nearest one anywhere round him, or the one the stick points at when
/// it is held — and carries him in to striking distance; a shot leaves the muzzle towards the enemy nearest the
/// line the camera looks along. A landed blow holds both fighters still for a moment, thumps and shakes the view
/// (the enemy's own health flashes it, sparks and knocks it back) — a fist with a sharp smack, a foot with a deeper
/// thud; a blow that meets nobody whooshes through the air.
/// One per hero body: the combat controls ask the shown hero's.
/// </summary>
public sealed class CombatAssist : Behaviour
{
    private const float BlowReach = 2.5f;         // m, centre to centre: an enemy this close is struck at
    private const float Height = 1.5f;            // m of height between the two that still count as face to face
    // how much an enemy off the stick's way counts as farther: twice as far right behind, one and a half at the side
    private const float StickBias = 0.5f;
    private const float StrikeDistance = 0.95f;   // m, centre to centre: a jab's fist or a kick's foot sinks in here
    private const float FaceHold = 0.5f;          // s the hero keeps facing what he struck or shot at
    private const float WhiffAfter = 0.3f;        // s after the press: a blow that has not landed by now has missed
    private const float HitPause = 0.08f;         // s both fighters stand still as a blow lands
    private const float LandShake = 0.09f;        // m the view sways at a landed blow
    private const float ShotRange = 30f;          // m from the hero: farther enemies are not aimed at
    private const float ShotCone = 30f;           // degrees off the camera's line an enemy may stand and be aimed at
    private const float ChestHeight = 1.2f;       // m above the feet, where a shot is aimed
    private const int MostPaused = 4;             // animators held still at once (the hero and those he struck)

    /// <summary>Played as a punch lands (a jab or the heavy punch).</summary>
    public string LandClip = "punch";

    /// <summary>Played as a kick lands.</summary>
    public string KickLandClip = "kick";

    /// <summary>Played as a blow misses.</summary>
    public string WhiffClip = "whoosh";

    public AudioSource? Audio;

    /// <summary>The streak of air a missed blow leaves in front of the hero.</summary>
    public ParticleEffect? Whoosh;

    private CharacterMotor? _motor;
    private Animator? _animator;
    private float _whiffLeft;                     // s until an unlanded blow counts as missed; 0 with none pending
    private float _pauseLeft;                     // s of hit pause left
    private BlowKind _thrown;                     // the last blow thrown: what lands with it
    private readonly Animator?[] _paused = new Animator?[MostPaused];
    private readonly float[] _pausedSpeed = new float[MostPaused];

    protected override void Awake()
    {
        _motor = GetComponent<CharacterMotor>();
        _animator = GetComponent<Animator>();
    }

    protected override string? CheckLoaded(Runtime runtime) =>
        ClipNames.Check(runtime, (nameof(LandClip), LandClip), (nameof(KickLandClip), KickLandClip), (nameof(WhiffClip), WhiffClip));

    protected override void OnDisable()
    {
        // the hero turned into his car mid-blow: nobody stays frozen
        _whiffLeft = 0f;
        EndPause();
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        if (_pauseLeft > 0f)
        {
            _pauseLeft = MathF.Max(0f, _pauseLeft - dt);
            if (_pauseLeft == 0f) EndPause();
        }
        if (_whiffLeft > 0f)
        {
            _whiffLeft = MathF.Max(0f, _whiffLeft - dt);
            if (_whiffLeft == 0f) Whiff();
        }
    }

    #region Operations (asked by the combat controls)

    /// <summary>
    /// A blow of <paramref name="kind"/> was thrown (<paramref name="swung"/>: a limb swings; false for the press that
    /// shows no animation): the hero turns to the best enemy within reach and, swinging, is carried in to striking
    /// distance.
    /// </summary>
    public void Blow(BlowKind kind, bool swung)
    {
        _thrown = kind;
        Vector3 at = Transform.Position;
        Vector3 stick = ThirdPersonController.Instance?.StickDirection ?? Vector3.Zero;
        if (BlowTarget(at, stick) is { } target)
        {
            Vector3 gap = Flat(target.Transform.Position - at);
            float distance = gap.Length();
            Vector3 toward = distance > 1e-4f ? gap / distance : Transform.Forward;
            Face(toward);
            // a shove of speed v fades at the motor's damping k and carries the body v / k metres
            if (swung && _motor is not null && distance > StrikeDistance)
                _motor.Push(toward * ((distance - StrikeDistance) * _motor.PushDamping));
        }
        if (swung) _whiffLeft = WhiffAfter;
    }

    /// <summary>
    /// A shot is about to leave <paramref name="muzzle"/>: the hero turns to the enemy nearest the camera's line of
    /// sight within range and the muzzle points at its chest; with none, he turns the way the camera looks.
    /// </summary>
    public void AimShot(Transform muzzle)
    {
        Transform? view = ThirdPersonController.Instance?.ViewCamera;
        EnemyHealth? target = view is null ? null : ShotTarget(view);
        Vector3 toward = target is not null ? Flat(target.Transform.Position - Transform.Position)
            : view is not null ? Flat(view.Forward) : Vector3.Zero;
        if (toward.LengthSquared() > 1e-8f) Face(Vector3.Normalize(toward));
        if (target is null)
        {
            muzzle.LocalRotation = Quaternion.Identity;
            return;
        }
        Vector3 aim = target.Transform.Position + Vector3.UnitY * ChestHeight - muzzle.Position;
        if (aim.LengthSquared() > 1e-6f) muzzle.Rotation = MathUtil.LookRotation(aim);
    }

    /// <summary>A blow of the hero's landed on <paramref name="enemy"/> (told by its health).</summary>
    public void Landed(EnemyHealth enemy)
    {
        _whiffLeft = 0f;
        string clip = _thrown == BlowKind.Kick ? KickLandClip : LandClip;
        if (clip.Length > 0) Audio?.PlayOneShot(clip);
        Pause(_animator);
        Pause(enemy.anim);
        _pauseLeft = HitPause;
        ThirdPersonController.Instance?.ViewCamera?.SceneObject.GetComponent<ThirdPersonCamera>()?.Shake(LandShake);
    }

    #endregion

    #region Targets

    /// <summary>The living enemy within reach that costs least: its distance, more the farther off the stick's way.</summary>
    private EnemyHealth? BlowTarget(Vector3 at, Vector3 stick)
    {
        List<EnemyHealth> enemies = EnemiesInPlay.Of(Runtime);
        bool steering = stick.LengthSquared() > 0.25f;
        EnemyHealth? best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < enemies.Count; i++)
        {
            EnemyHealth e = enemies[i];
            if (!e.IsAlive) continue;
            Vector3 p = e.Transform.Position;
            if (MathF.Abs(p.Y - at.Y) > Height) continue;
            Vector3 gap = Flat(p - at);
            float distance = gap.Length();
            if (distance > BlowReach) continue;
            float cost = distance;
            if (steering && distance > 1e-4f) cost *= 1f + StickBias * (1f - Vector3.Dot(gap / distance, stick));
            if (cost < bestCost) (best, bestCost) = (e, cost);
        }
        return best;
    }

    /// <summary>The living enemy within range whose chest stands at the smallest angle off the camera's line of sight.</summary>
    private EnemyHealth? ShotTarget(Transform view)
    {
        List<EnemyHealth> enemies = EnemiesInPlay.Of(Runtime);
        Vector3 eye = view.Position, line = view.Forward, at = Transform.Position;
        float cosCone = MathF.Cos(ShotCone * MathUtil.Deg2Rad);
        EnemyHealth? best = null;
        float bestCos = cosCone;
        for (int i = 0; i < enemies.Count; i++)
        {
            EnemyHealth e = enemies[i];
            if (!e.IsAlive) continue;
            Vector3 p = e.Transform.Position;
            if (Vector3.Distance(p, at) > ShotRange) continue;
            Vector3 toChest = p + Vector3.UnitY * ChestHeight - eye;
            float length = toChest.Length();
            if (length < 1e-4f) continue;
            float cos = Vector3.Dot(toChest / length, line);
            if (cos > bestCos) (best, bestCos) = (e, cos);
        }
        return best;
    }

    #endregion

    private void Face(Vector3 toward)
    {
        ThirdPersonController? controller = ThirdPersonController.Instance;
        if (controller is not null && controller.ActiveBody == SceneObject) controller.FaceFor(toward, FaceHold);
        else Upright.Face(Transform, Transform.Position + toward);
    }

    private void Whiff()
    {
        if (WhiffClip.Length > 0) Audio?.PlayOneShot(WhiffClip);
        Whoosh?.Play();
    }

    private void Pause(Animator? animator)
    {
        if (animator is null) return;
        int free = -1;
        for (int i = 0; i < MostPaused; i++)
        {
            if (_paused[i] == animator) return;
            if (_paused[i] is null && free < 0) free = i;
        }
        if (free < 0) return;
        _paused[free] = animator;
        _pausedSpeed[free] = animator.Speed;
        animator.Speed = 0f;
    }

    private void EndPause()
    {
        _pauseLeft = 0f;
        for (int i = 0; i < MostPaused; i++)
        {
            if (_paused[i] is { IsDestroyed: false } animator) animator.Speed = _pausedSpeed[i];
            _paused[i] = null;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
