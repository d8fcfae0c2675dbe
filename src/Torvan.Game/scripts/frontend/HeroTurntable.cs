using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>The shop's stand: turns the hero models it holds slowly about the vertical, so the player sees them all round.</summary>
public sealed class HeroTurntable : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float Speed = 30f;

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, Speed * DeltaTime);
    }
}
