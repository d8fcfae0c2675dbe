using System.Collections;
using Torvan.Engine;
using Torvan.Packages.Movement;

namespace Torvan.Game;

/// <summary>
/// The on-foot hero's combat buttons: punches, kicks, the heavy punch, the smash and the shot, turned into animator
/// changes, projectiles and the armed blow. Also the way every other behaviour finds the active hero: the entry of
/// <see cref="Playeranim"/> at the selected hero is the hero's body. Every per-hero array is read with the selected
/// hero, anew at each use.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    private const float ResetDelay = 1f;       // seconds from a combat action to the pose, flag and kill object reset
    private const int PunchOutcomes = 3;       // left jab, right jab, no animation
    private const int KickOutcomes = 2;        // no animation, right kick

    /// <summary>The live combat controls, set on creation.</summary>
    public static PlayerControl? Instance;

    /// <summary>A hero blow is armed; the first enemy or civilian whose trigger sees it takes the blow and clears it.</summary>
    public static bool hit;

    /// <summary>One animator per hero, in the shop's order.</summary>
    public Animator[] Playeranim = [];

    /// <summary>One muzzle per hero: projectiles start at its position with its rotation.</summary>
    public SceneObject[] FirePoint = [];

    /// <summary>The projectile template.</summary>
    public SceneObject? Prefabs;

    /// <summary>The shot sound.</summary>
    public string lasergun = "";

    /// <summary>Shortest time between two shots, seconds.</summary>
    public float firerate = 0.5f;

    [NotSerialized] public AudioSource? Audio_;

    /// <summary>Earliest game time of the next shot; a shot needs the time strictly past it.</summary>
    [NotSerialized] public float nextfire;

    protected override void Awake()
    {
        Audio_ = GetComponent<AudioSource>();
        hit = false;
        Instance = this;
        nextfire = Time;
    }

    #region Operations (the combat buttons)

    /// <summary>The heavy punch: arms a blow and holds the punching pose until the reset.</summary>
    public void fightdown()
    {
        hit = true;
        Animator anim = ActiveAnimator;
        anim.SetBool("Punch", true);
        anim.SetBool("idle", false);
        Assist?.Blow(BlowKind.Punch, swung: true);
        StartRoutine(Delayanim());
    }

    /// <summary>A jab with either hand, or none; the blow is armed every time and stays armed until used or reset.</summary>
    public void PunchButt()
    {
        hit = true;
        int k = Runtime.Random.Range(0, PunchOutcomes);
        switch (k)
        {
            case 0: ActiveAnimator.SetTrigger("PunchL"); break;
            case 1: ActiveAnimator.SetTrigger("PunchR"); break;
        }
        Assist?.Blow(BlowKind.Punch, swung: k < 2);
    }

    /// <summary>A kick, or none; arms the blow either way.</summary>
    public void KickButt()
    {
        hit = true;
        bool kicks = Runtime.Random.Range(0, KickOutcomes) == 1;
        if (kicks) ActiveAnimator.SetTrigger("KickR");
        Assist?.Blow(BlowKind.Kick, swung: kicks);
    }

    /// <summary>The ground smash: the hero's kill object comes on until the reset; the blow flag is not touched.</summary>
    public void smashanim()
    {
        Animator anim = ActiveAnimator;
        anim.SetBool("smash", true);
        anim.SetBool("idle", false);
        KillObject?.SetActive(true);
        StartRoutine(Delayanim());
    }

    /// <summary>A shot from the hero's muzzle when the rate allows; the reset starts whether or not it fired.</summary>
    public void Shoot()
    {
        if (Time > nextfire)
        {
            if (lasergun.Length > 0) Audio_?.PlayOneShot(lasergun);
            if (Prefabs is not null && FirePoint.Length > 0)
            {
                Transform muzzle = FirePoint[Hero(FirePoint.Length)].Transform;
                Assist?.AimShot(muzzle);
                Spawn(Prefabs, muzzle.Position, muzzle.Rotation);
            }
            Animator anim = ActiveAnimator;
            anim.SetBool("shoot", true);
            anim.SetBool("idle", false);
            nextfire = Time + firerate;
        }
        StartRoutine(Delayanim());
    }

    #endregion

    /// <summary>
    /// One second after a combat action, everything goes back to standing. Each start runs its own copy: copies
    /// overlap and each resets everything a second after its own start.
    /// </summary>
    private IEnumerator Delayanim()
    {
        yield return Wait.Seconds(ResetDelay);
        Animator anim = ActiveAnimator;
        anim.SetBool("Punch", false);
        anim.SetBool("smash", false);
        anim.SetBool("shoot", false);
        anim.SetBool("idle", true);
        hit = false;
        KillObject?.SetActive(false);
    }

    private int Hero(int length) => SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, length);

    /// <summary>The shown hero's aim and hit feel, on his body.</summary>
    internal CombatAssist? Assist => Playeranim.Length == 0 ? null : ActiveAnimator.GetComponent<CombatAssist>();

    /// <summary>The selected hero's animator: its object is the hero's body.</summary>
    public Animator ActiveAnimator => Playeranim[Hero(Playeranim.Length)];

    private SceneObject? KillObject
    {
        get
        {
            SceneObject[]? kills = ThirdPersonController.Instance?.EnemyKillObject;
            return kills is { Length: > 0 } ? kills[Hero(kills.Length)] : null;
        }
    }
}
