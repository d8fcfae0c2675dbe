using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Gives a spawned wreck or body a limited life: it is removed 5 s after it appears.</summary>
public sealed class Ragdoll : Behaviour
{
    private const float Lifetime = 5f; // seconds

    protected override void Awake() => Destroy(SceneObject, Lifetime);
}
