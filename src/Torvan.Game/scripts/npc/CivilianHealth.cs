using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A civilian's pace and fate: it strolls its loop at 1 m/s, runs along it at 5 m/s while the active hero is
/// within 15 m, and dies from one hero blow or projectile (burnt black by a projectile), to be removed 3 s later.
/// Civilians do not count towards a level's targets.
/// </summary>
public sealed class CivilianHealth : Behaviour
{
    private const float NearDistance = 15f;    // m: closer than this the civilian runs, farther it walks
    private const float RunSpeed = 5f;         // m/s
    private const float WalkSpeed = 1f;        // m/s
    private const float RemovalDelay = 3f;     // s from the fatal hit to the body's removal
    private const float HitEffectLife = 1.5f;  // s a spawned hit effect stays before it is removed
    private const string BlowTag = "hit";
    private const string BulletTag = "Bullet";

    /// <summary>The body whose look turns to <see cref="BlackMaterial"/> at a projectile kill.</summary>
    public SceneObject? body;

    /// <summary>The hit effect: a copy of it is spawned at a fatal blow.</summary>
    public SceneObject? HitFX;

    public string Hitclip = "";
    public string Dieclip = "";
    public Material? BlackMaterial;

    [NotSerialized] public AudioSource? AudioS;

    /// <summary>The civilian is dead.</summary>
    [NotSerialized] public bool death2;

    [NotSerialized] public Animator? Anim;

    /// <summary>The walker whose speed this sets.</summary>
    [NotSerialized] public WaypoinController? wayp;

    private CapsuleCollider? _capsule;
    private Rigidbody? _rigidbody;

    protected override void Awake()
    {
        AudioS = GetComponent<AudioSource>();
        Anim = GetComponent<Animator>();
        wayp = GetComponent<WaypoinController>();
        _capsule = GetComponent<CapsuleCollider>();
        _rigidbody = GetComponent<Rigidbody>();
    }

    protected override string? CheckLoaded(Runtime runtime) =>
        ClipNames.Check(runtime, (nameof(Hitclip), Hitclip), (nameof(Dieclip), Dieclip));

    protected override void Update()
    {
        if (death2)
        {
            Pose(death: true, run: false, walk: false);
            SetSpeed(0f);
            return;
        }
        // without a hero in the scene nobody is near
        Transform? hero = ActiveHero.Of(Runtime);
        float d = hero is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, hero.Position);
        if (d < NearDistance)
        {
            Pose(death: false, run: true, walk: false);
            SetSpeed(RunSpeed);
        }
        else if (d > NearDistance)
        {
            Pose(death: false, run: false, walk: true);
            SetSpeed(WalkSpeed);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string t = other.Tag;
        if (PlayerControl.hit)
        {
            if (t == BlowTag)
            {
                Fall(burn: false);
                if (HitFX is not null)
                {
                    SceneObject burst = Spawn(HitFX, HitFX.Transform.Position, Quaternion.Identity);
                    burst.SetActive(true);
                    Destroy(burst, HitEffectLife);
                    HitFX.Transform.Position = other.Transform.Position;
                }
                Finish();
            }
            // the armed blow is spent on the first enemy or civilian that sees it, whatever entered
            PlayerControl.hit = false;
        }
        else if (t == BulletTag)
        {
            Fall(burn: true);
            Finish();
        }
    }

    // the first half of a fatal hit: dead, heard, and (from a projectile) burnt
    private void Fall(bool burn)
    {
        death2 = true;
        AudioS?.PlayOneShot(Hitclip);
        AudioS?.PlayOneShot(Dieclip);
        Pose(death: true, run: false, walk: false);
        if (burn && body?.GetComponent<BodyRenderer>() is { } look) look.Material = BlackMaterial;
    }

    // the second half: out of physics and off the route, gone in 3 s
    private void Finish()
    {
        if (_capsule is not null) _capsule.Enabled = false;
        if (wayp is not null) wayp.Enabled = false;
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        Destroy(SceneObject, RemovalDelay);
    }

    private void SetSpeed(float speed)
    {
        if (wayp is not null) wayp.movementSpeed = speed;
    }

    private void Pose(bool death, bool run, bool walk)
    {
        if (Anim is null) return;
        Anim.SetBool("death", death);
        Anim.SetBool("run", run);
        Anim.SetBool("walk", walk);
    }
}
