using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Times a melee enemy's blows by its swing: the weapon's hitbox, switched on while the enemy attacks, hurts only
/// in the moment the swing comes down (its collider is muted but from the end of the wind-up to just past the blow), so
/// a hero sees each blow wound up before it can land and takes at most one per swing. Any other state of the
/// animator — walking, standing, staggering from a blow — leaves the weapon harmless.
/// </summary>
public sealed class SwingStrike : Behaviour
{
    /// <summary>The weapon's collider (on the hitbox the enemy's AI switches on and off).</summary>
    public Collider? Weapon;

    /// <summary>The animator states that are swings.</summary>
    public string[] Swings = ["attack", "attack2"];

    private Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (Weapon is not null) Weapon.Muted = true;
    }

    /// <summary>True in the part of a swing where the weapon comes down.</summary>
    public bool Striking
    {
        get
        {
            if (_animator is null || Array.IndexOf(Swings, _animator.CurrentState) < 0) return false;
            float n = _animator.NormalizedTime;
            return n >= PoseRig.SwingStrikeFrom && n <= PoseRig.SwingStrikeTo;
        }
    }

    protected override void Update()
    {
        if (Weapon is null) return;
        Weapon.Muted = !Striking;
    }
}
