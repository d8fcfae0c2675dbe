using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// What every mission marker shares: its trigger reacts to the player's bodies only, once — at the first entry it
/// reveals the next marker, switches its collider off, stops its glow and stops leading the guide line — and then the
/// marker acts
/// (<see cref="Reached"/>).
/// </summary>
public abstract class MissionMarker : Behaviour
{
    private BoxCollider? _trigger;
    private ParticleEffect? _effect;
    private ForTarget? _target;

    protected override void Awake()
    {
        _trigger = GetComponent<BoxCollider>();
        _effect = GetComponent<ParticleEffect>();
        _target = GetComponent<ForTarget>();
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        // a collider switched off reports nothing more; the check also covers a second entry queued in the same
        // physics step (the hero's body and a limb entering together)
        if (other.SceneObject.Layer != GameLayers.Player || (_trigger is not null && !_trigger.Enabled)) return;
        Next?.SetActive(true);
        if (_trigger is not null) _trigger.Enabled = false;
        _effect?.Stop();
        _target?.Spend();
        Reached();
    }

    /// <summary>The marker revealed when this one is reached (the scene's field of each kind).</summary>
    protected abstract SceneObject? Next { get; }

    /// <summary>Runs once, in the fixed step of the player's first entry, after the marker went dark.</summary>
    protected abstract void Reached();
}
