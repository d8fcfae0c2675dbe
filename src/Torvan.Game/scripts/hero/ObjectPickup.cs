using Torvan.Engine;

namespace Torvan.Game;

/// <summary>A collectible: the hero (or its car) touching it plays the pickup sound, leaves a sparkle where it was and removes it.</summary>
public sealed class ObjectPickup : Behaviour
{
    /// <summary>The effect template shown where the pickup was collected.</summary>
    public SceneObject? particle;

    /// <summary>The last effect copy (the template itself until the first pickup).</summary>
    [NotSerialized] public SceneObject? dup;

    protected override void Awake() => dup = particle;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        PickUpMainObject.Instance?.Audio_();
        if (particle is not null)
        {
            dup = Spawn(particle, Transform.Position, particle.Transform.Rotation);
            dup.SetActive(true);
            dup.Transform.Position = Transform.Position;
        }
        Destroy(SceneObject);
    }
}
