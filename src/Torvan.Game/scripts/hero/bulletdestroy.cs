using Torvan.Engine;

namespace Torvan.Game;

// the scenes know the projectile's lifetime by this all-lower-case name
#pragma warning disable CS8981
/// <summary>The hero's projectile's limited life: gone 3 s after it appears, or at once when it enters any trigger.</summary>
public sealed class bulletdestroy : Behaviour
{
    private const float Lifetime = 3f; // seconds

    protected override void Awake() => Destroy(SceneObject, Lifetime);

    protected override void OnTriggerEnter(Collider other) => Destroy(SceneObject);
}
#pragma warning restore CS8981
