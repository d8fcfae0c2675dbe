using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Flies the hero's projectile straight along the way it was fired, at a steady speed, on game time.</summary>
public sealed class ProjectileFlight : Behaviour
{
    /// <summary>Metres per second along the object's forward.</summary>
    public float Speed = 45f;

    protected override void Update() => Transform.Position += Transform.Forward * (Speed * DeltaTime);
}
