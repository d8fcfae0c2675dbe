using Torvan.Engine;

namespace Torvan.Game;

/// <summary>A car that the hero's bullet wrecks: on the first "Bullet" to enter it, its wreck takes its place.</summary>
public sealed class CarsDestroy : Behaviour
{
    private const string BulletTag = "Bullet";

    /// <summary>The wreck template copied where the car stood.</summary>
    public SceneObject? ragdoll;

    // the car leaves only at the end of the frame: a second bullet, or a second collider of the same one, must not
    // leave a second wreck behind
    private bool _wrecked;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_wrecked || !other.CompareTag(BulletTag)) return;
        _wrecked = true;
        if (ragdoll is not null) Spawn(ragdoll, Transform.Position, Transform.Rotation);
        Destroy(SceneObject);
    }
}
