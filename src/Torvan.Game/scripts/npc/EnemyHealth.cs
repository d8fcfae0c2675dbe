using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// An enemy's health, shared by the melee and the shooting kind: 40 per hero blow, 20 per projectile (a kill by
/// projectile leaves it burnt black), a bar over its head, and at 0 its death, which counts down the level's
/// targets, stops its AI, wakes the next enemy and removes the body 3 s later.
/// </summary>
public sealed class EnemyHealth : Behaviour
{
    private const float FullHealth = 100f;
    private const float BlowDamage = 40f;
    private const float BulletDamage = 20f;
    private const float RemovalDelay = 3f;      // s from the killing hit to the body's removal
    private const float HitEffectLife = 1.5f;   // s a spawned hit effect stays before it is removed
    private const float KnockbackSpeed = 5f;    // m/s a hit shoves the enemy away from what struck it (0.6 m in all)
    private const string BlowTag = "hit";
    private const string BulletTag = "Bullet";

    /// <summary>The body whose look turns to <see cref="BlackMaterial"/> at a projectile kill.</summary>
    public SceneObject? body;

    /// <summary>The hit effect: a copy of it is spawned at every hit.</summary>
    public SceneObject? HitFX;

    /// <summary>Enemy switched on when this one dies; may be empty.</summary>
    public SceneObject? NextEnemy;

    public string Hitclip = "";
    public Material? BlackMaterial;

    /// <summary>Fill shows the health; its parent (the whole bar) is hidden at death.</summary>
    public Image? Healthbar;

    public AudioSource? AudioS;

    [NotSerialized] public float health;
    [NotSerialized] public Enemy_AI? enemyScrip;
    [NotSerialized] public ShootingAI? shootingAI;
    [NotSerialized] public Animator? anim;

    private CapsuleCollider? _capsule;
    private Rigidbody? _rigidbody;
    private CharacterMotor? _motor;
    private HitFlash? _flash;

    protected override void Awake()
    {
        health = FullHealth;
        enemyScrip = GetComponent<Enemy_AI>();
        shootingAI = GetComponent<ShootingAI>();
        anim = GetComponent<Animator>();
        _capsule = GetComponent<CapsuleCollider>();
        _rigidbody = GetComponent<Rigidbody>();
        _motor = GetComponent<CharacterMotor>();
        _flash = GetComponent<HitFlash>();
    }

    protected override void OnEnable() => EnemiesInPlay.Of(Runtime).Add(this);

    protected override void OnDisable() => EnemiesInPlay.Of(Runtime).Remove(this);

    /// <summary>Still standing: a blow or a shot may be aimed at it.</summary>
    public bool IsAlive => health > 0f;

    protected override string? CheckLoaded(Runtime runtime) => ClipNames.Check(runtime, (nameof(Hitclip), Hitclip));

    protected override void Update()
    {
        if (Healthbar is not null) Healthbar.FillAmount = health / FullHealth;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string t = other.Tag;
        if (PlayerControl.hit)
        {
            if (t == BlowTag)
            {
                Hit(BlowDamage, burn: false, other);
                if (PlayerControl.Instance.Exists()) PlayerControl.Instance!.Assist?.Landed(this);
            }
            // whatever entered, the armed blow is spent on the first enemy or civilian that sees it
            PlayerControl.hit = false;
        }
        else if (t == BulletTag)
        {
            Hit(BulletDamage, burn: true, other);
        }
    }

    private void Hit(float amount, bool burn, Collider source)
    {
        health -= amount;
        AudioS?.PlayOneShot(Hitclip);
        if (HitFX is not null)
        {
            // the copy bursts where the effect stood; the effect then waits at the enemy for the next hit
            SceneObject burst = Spawn(HitFX, HitFX.Transform.Position, Quaternion.Identity);
            burst.SetActive(true);
            Destroy(burst, HitEffectLife);
            HitFX.Transform.Position = Transform.Position;
        }
        _flash?.Flash();
        Shove(source);
        if (health <= 0f) Die(burn);
        anim?.SetTrigger("hit");
    }

    private void Shove(Collider source)
    {
        Vector3 away = Transform.Position - source.Transform.Position;
        away.Y = 0f;
        if (_motor is null || away.LengthSquared() < 1e-6f) return;
        _motor.Push(Vector3.Normalize(away) * KnockbackSpeed);
    }

    private void Die(bool burn)
    {
        GameManager.DeadNumber -= 1;
        Healthbar?.Transform.Parent?.SceneObject.SetActive(false);
        if (TorvanLevel.FreeModeChosen && GameManager.Instance.Exists()) GameManager.Instance!.EnemySpawn();
        if (enemyScrip is not null)
        {
            enemyScrip.stop = true;
            enemyScrip.Hitbox?.SetActive(false);
        }
        else if (shootingAI is not null)
        {
            shootingAI.stop = true;
        }
        if (burn && body?.GetComponent<BodyRenderer>() is { } look) look.Material = BlackMaterial;
        if (_capsule is not null) _capsule.Enabled = false;
        // without its capsule the body has nothing to stand on: it stays where it fell instead of sinking away
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        NextEnemy?.SetActive(true);
        Destroy(SceneObject, RemovalDelay);
    }
}
