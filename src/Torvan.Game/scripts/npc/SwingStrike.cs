using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Times a melee enemy's blows by its swing: the weapon's hitbox, switched on while the enemy attacks, hurts only
/// in the moment the swing comes down (its collider is muted but from the end of the wind-up to just past the blow), so
/// a hero sees each blow wound up before it can land and takes at most one per swing. Any other state of the
/// animator — walking, standing, staggering from a blow — leaves the weapon harmless. As each swing begins, the
/// weapon glints (it glows and sparkles for a moment) with a bright ting: a warning a player can react to, over half
/// a second before the blow comes down.
/// </summary>
public sealed class SwingStrike : Behaviour
{
    // the glint lasts this long from the start of the wind-up (s): over well before the blow comes down, at
    // 0.42 of a 1.6 s swing
    private const float GlintSeconds = 0.25f;

    /// <summary>The weapon's collider (on the hitbox the enemy's AI switches on and off).</summary>
    public Collider? Weapon;

    /// <summary>The animator states that are swings.</summary>
    public string[] Swings = ["attack", "attack2"];

    /// <summary>The weapon as drawn: it shows <see cref="GlintMaterial"/> while it glints.</summary>
    public MeshRenderer? Glint;

    public Material GlintMaterial = new() { Color = new Color(1f, 0.95f, 0.7f), Emissive = true };

    /// <summary>The sparkle at the weapon's end, played as it glints.</summary>
    public ParticleEffect? GlintSparkle;

    /// <summary>Played as each swing begins.</summary>
    public string CueClip = "";

    public AudioSource? Audio;

    private Animator? _animator;
    private Material? _own;
    private float _glintLeft;                       // s of glint left; 0 when the weapon shows its own look
    private bool _wasSwinging;
    private float _lastNormalized;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _own = Glint?.Material;
        if (Weapon is not null) Weapon.Muted = true;
    }

    protected override string? CheckLoaded(Runtime runtime) => ClipNames.Check(runtime, (nameof(CueClip), CueClip));

    /// <summary>True in the part of a swing where the weapon comes down.</summary>
    public bool Striking
    {
        get
        {
            if (!Swinging) return false;
            float n = _animator!.NormalizedTime;
            return n >= PoseRig.SwingStrikeFrom && n <= PoseRig.SwingStrikeTo;
        }
    }

    /// <summary>True while the weapon glints at the start of a swing.</summary>
    public bool Glinting => _glintLeft > 0f;

    private bool Swinging => _animator is not null && Array.IndexOf(Swings, _animator.CurrentState) >= 0;

    protected override void Update()
    {
        if (_glintLeft > 0f)
        {
            _glintLeft = MathF.Max(0f, _glintLeft - DeltaTime);
            if (_glintLeft == 0f) EndGlint();
        }

        // a swing begins where the animator enters one, or starts the next straight after the last
        bool swinging = Swinging;
        float n = _animator?.NormalizedTime ?? 0f;
        if (swinging && (!_wasSwinging || n < _lastNormalized)) Cue();
        _wasSwinging = swinging;
        _lastNormalized = n;

        if (Weapon is not null) Weapon.Muted = !Striking;
    }

    protected override void OnDisable()
    {
        if (_glintLeft > 0f) EndGlint();
        _glintLeft = 0f;
        _wasSwinging = false;
    }

    private void Cue()
    {
        _glintLeft = GlintSeconds;
        // a weapon showing another look (a struck enemy's flash, the burnt look) keeps it; the sparkle still shows
        if (Glint is not null && Glint.Material == _own) Glint.Material = GlintMaterial;
        GlintSparkle?.Play();
        if (CueClip.Length > 0) Audio?.PlayOneShot(CueClip);
    }

    // the weapon's own look back, unless something else has given it another meanwhile
    private void EndGlint()
    {
        if (Glint is not null && _own is not null && Glint.Material == GlintMaterial) Glint.Material = _own;
    }
}
