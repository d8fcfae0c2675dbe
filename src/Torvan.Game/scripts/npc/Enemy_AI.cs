using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A melee enemy's chase and swing: within 5 m of the active hero it heads for the hero and, once its path there
/// is 2 m or shorter, swings its weapon, whose hitbox is live only while it attacks. Everything is derived anew
/// each frame from the distance, the path and whether the hero lives; at death it only holds the death pose.
/// </summary>
public sealed class Enemy_AI : Behaviour
{
    private const float ChaseDistance = 5f;     // m: the hero this close is chased
    private const float IdleDistance = 6f;      // m: the hero this far is given up (between 5 and 6 nothing changes)
    private const float AttackReach = 2f;       // m of path left: close enough to swing
    private const int AttackDraw = 3;           // one draw in three is the first swing, two the second

    /// <summary>The object's own agent.</summary>
    [NotSerialized] public NavMeshAgent? enemy;

    /// <summary>The weapon's hitbox (tagged "baseball"): active only while the enemy attacks.</summary>
    public SceneObject? Hitbox;

    [NotSerialized] public Animator? anim;

    /// <summary>The enemy is dead: set by its health at death.</summary>
    [NotSerialized] public bool stop;

    protected override void Awake()
    {
        stop = false;
        enemy = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (stop)
        {
            Pose(attack: false, walk: false, idle: false, death: true, attack2: false);
            return;
        }

        Transform? hero = ActiveHero.Of(Runtime);
        Vector3 target = hero?.Position ?? default;
        float d = hero is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, target);
        bool heroDead = PlayerHealth.playerdeath;

        if (d <= ChaseDistance)
        {
            enemy?.SetDestination(target);
            Upright.Face(Transform, target);
            float r = enemy?.RemainingDistance ?? float.PositiveInfinity;
            if (r > AttackReach && r <= ChaseDistance)
            {
                Pose(attack: false, walk: true, idle: false, death: false, attack2: false);
                Hitbox?.SetActive(false);
            }
            else if (r <= AttackReach && heroDead)
            {
                anim?.SetBool("attack", false);
                anim?.SetBool("idle", true);
                Hitbox?.SetActive(false);
            }
            else if (r <= AttackReach)
            {
                int k = Runtime.Random.Range(0, AttackDraw);
                anim?.SetBool("walk", false);
                if (k == 0) Pose(attack: true, walk: false, idle: false, death: false, attack2: false);
                else Pose(attack: false, walk: false, idle: false, death: false, attack2: true);
                Hitbox?.SetActive(true);
            }
            // a path longer than 5 m (round a building) leaves everything as it was
        }
        else if (d >= IdleDistance || heroDead)
        {
            Pose(attack: false, walk: false, idle: true, death: false, attack2: false);
            Hitbox?.SetActive(false);
        }
    }

    private void Pose(bool attack, bool walk, bool idle, bool death, bool attack2)
    {
        if (anim is null) return;
        anim.SetBool("attack", attack);
        anim.SetBool("walk", walk);
        anim.SetBool("idle", idle);
        anim.SetBool("death", death);
        anim.SetBool("attack2", attack2);
    }
}
