using System.Collections;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The on-foot hero's health, on the hero's body: enemy bats ("baseball") and enemy gunfire (<see cref="Fire"/>)
/// take it, health pickups fill it, touched objectives count towards the level's targets, the HUD bar shows it, and
/// at or below 0 the hero is dead and the level lost. Health is not clamped and may go below 0.
/// </summary>
public sealed class PlayerHealth : Behaviour
{
    private const float MeleeDamage = 7f;        // per bat hit
    private const float GunshotDamage = 7f;      // per enemy shot
    private const float MeleeMinimumHealth = 1f; // a bat hit lands only at this health or more
    private const float PickupHealth = 500f;     // health after a pickup; a pickup is taken only below it
    private const float HealEffectTime = 1f;     // seconds the heal effect of a pickup shows

    /// <summary>The live health, set on creation.</summary>
    public static PlayerHealth? Instance;

    /// <summary>The hero is dead: enemies stop attacking.</summary>
    public static bool playerdeath;

    /// <summary>
    /// The enemies' gunfire: a shooting enemy raises it at each shot, and each raise is one more shot waiting for
    /// the hero, so two shooters firing close together lose none. The hero's health takes every waiting shot (7
    /// each) and lowers it; nothing else lowers it for a shot that is still waiting.
    /// </summary>
    public static bool Fire
    {
        get => ShotsWaiting > 0;
        set => ShotsWaiting = value ? ShotsWaiting + 1 : 0;
    }

    /// <summary>Shots fired at the hero that its health has not taken yet.</summary>
    public static int ShotsWaiting { get; private set; }

    /// <summary>Current health; the scene gives the starting value.</summary>
    public float PlayerHeal = 500f;

    /// <summary>Full health: the scale of the health bar.</summary>
    public float Totalheal = 500f;

    public string Cliphit = "";
    public string hitsound = "";
    public string Healthsound = "";

    /// <summary>The heal effect shown at a pickup or an objective.</summary>
    public SceneObject? HealthParticle;

    [NotSerialized] public AudioSource? Audi_;

    protected override void Awake()
    {
        playerdeath = false;
        Audi_ = GetComponent<AudioSource>();
        Instance = this;
    }

    // shots fired while the body was away (the hero in its car) were aimed at nobody: they do not wait for it
    protected override void OnEnable() => Fire = false;

    /// <summary>Each frame: the bar, then the death test, then the enemies' shots. A shot that kills is seen as death in the next frame.</summary>
    protected override void Update()
    {
        if (GameManager.Instance?.Healthbar is { } bar) bar.FillAmount = Totalheal != 0f ? PlayerHeal / Totalheal : 0f;

        if (PlayerHeal <= 0f)
        {
            GameManager.GameOver = (int)LevelOutcome.Lost;
            playerdeath = true;
            ActiveAnimator()?.SetBool("death", true);
        }

        for (int shot = ShotsWaiting; shot > 0; shot--)
        {
            PlayerHeal -= GunshotDamage;
            Play(hitsound);
        }
        Fire = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject touched = other.SceneObject;
        if (touched.CompareTag("baseball"))
        {
            if (PlayerHeal < MeleeMinimumHealth) return;
            Play(Cliphit);
            PlayerHeal -= MeleeDamage;
        }
        else if (touched.CompareTag("health"))
        {
            if (PlayerHeal >= PickupHealth) return;
            PlayerHeal = PickupHealth;
            Play(Healthsound);
            HealthParticle?.SetActive(true);
            StartRoutine(DelayParticle());
            Destroy(touched);
        }
        else if (touched.CompareTag("complete"))
        {
            // an objective of several colliders enters with each of them in the same step: it counts once, so
            // it is switched off at once and a later entry of it in this step finds it gone
            if (!touched.ActiveInHierarchy) return;
            Play(Healthsound);
            HealthParticle?.SetActive(true);
            GameManager.DeadNumber -= 1;
            touched.SetActive(false);
            Destroy(touched);
        }
    }

    private IEnumerator DelayParticle()
    {
        yield return Wait.Seconds(HealEffectTime);
        HealthParticle?.SetActive(false);
    }

    private void Play(string clip)
    {
        if (clip.Length > 0) Audi_?.PlayOneShot(clip);
    }

    private static Animator? ActiveAnimator()
    {
        PlayerControl? control = PlayerControl.Instance;
        return control is { Playeranim.Length: > 0 } ? control.ActiveAnimator : null;
    }
}
