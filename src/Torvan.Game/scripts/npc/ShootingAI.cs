using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A shooting enemy's chase and fire: within 15 m of the active hero it heads for the hero and, once its path
/// there is 8 m or shorter, shoots every <see cref="firerate"/> seconds. A shot has no projectile: a muzzle flash, a
/// sound, the "shoot" pose and one more shot on the hero's shot flag, which the hero's health turns into damage.
/// </summary>
public sealed class ShootingAI : Behaviour
{
    private const float ChaseDistance = 15f;   // m: the hero this close is followed
    private const float FireReach = 8f;        // m of path left: close enough to shoot

    [NotSerialized] public NavMeshAgent? enemy;
    [NotSerialized] public Animator? anim;

    /// <summary>The enemy is dead: set by its health at death.</summary>
    [NotSerialized] public bool stop;

    /// <summary>Seconds between shots.</summary>
    public float firerate = 1.5f;

    /// <summary>Game time after which the next shot may come.</summary>
    [NotSerialized] public float nextfire;

    public string firesound = "";
    public AudioSource? Audiosour;
    public ParticleEffect? muzzl;

    protected override void Awake()
    {
        stop = false;
        enemy = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        // the length of the last frame: a small time, so the first shot may come at once
        nextfire = DeltaTime;
        muzzl?.Stop();
    }

    protected override string? CheckLoaded(Runtime runtime) => ClipNames.Check(runtime, (nameof(firesound), firesound));

    protected override void Update()
    {
        if (stop)
        {
            Pose(shoot: false, walk: false, idle: false, death: true);
            return;
        }

        Transform? hero = ActiveHero.Of(Runtime);
        Vector3 target = hero?.Position ?? default;
        float d = hero is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, target);

        if (d <= ChaseDistance)
        {
            enemy?.SetDestination(target);
            Upright.Face(Transform, target);
            float r = enemy?.RemainingDistance ?? float.PositiveInfinity;
            if (r > FireReach && r <= ChaseDistance)
            {
                Pose(shoot: false, walk: true, idle: false, death: false);
            }
            else if (r <= FireReach && PlayerHealth.playerdeath)
            {
                anim?.SetBool("shoot", false);
                anim?.SetBool("idle", true);
            }
            else if (r <= FireReach && Time > nextfire)
            {
                muzzl?.Play();
                Audiosour?.PlayOneShot(firesound);
                Pose(shoot: true, walk: false, idle: false, death: false);
                nextfire = Time + firerate;
                PlayerHealth.Fire = true;
            }
            else if (r <= FireReach)
            {
                // waiting between shots: the flag is left alone, since another shooter's shot may be waiting on it
                muzzl?.Stop();
                Pose(shoot: false, walk: false, idle: true, death: false);
            }
            // a path longer than 15 m leaves everything as it was
        }
        else
        {
            Pose(shoot: false, walk: false, idle: true, death: false);
        }
    }

    private void Pose(bool shoot, bool walk, bool idle, bool death)
    {
        if (anim is null) return;
        anim.SetBool("shoot", shoot);
        anim.SetBool("walk", walk);
        anim.SetBool("idle", idle);
        anim.SetBool("death", death);
    }
}
