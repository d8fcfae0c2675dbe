using Torvan.Engine;
using Torvan.Packages.Minimap;

namespace Torvan.Game;

/// <summary>A plain checkpoint: reaching it releases an enemy group and reveals the next marker.</summary>
public sealed class CP : Behaviour
{
    public SceneObject? enemypack;
    public SceneObject? nextcp;

    [NotSerialized] public MiniMapIcon? minimapitem;

    private BoxCollider? _trigger;
    private ParticleEffect? _effect;

    protected override void Awake()
    {
        minimapitem = GetComponent<MiniMapIcon>();
        _trigger = GetComponent<BoxCollider>();
        _effect = GetComponent<ParticleEffect>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!MarkerParts.IsPlayerEntry(_trigger, other)) return;
        MarkerParts.ShowNext(nextcp);
        MarkerParts.SwitchOff(_trigger, _effect);
        enemypack?.SetActive(true);
        minimapitem?.Icon?.SetActive(false);
    }
}
