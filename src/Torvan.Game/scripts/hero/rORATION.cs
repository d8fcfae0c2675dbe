using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A constant spin about the object's own axes. The angle is per frame, not per second: the spin follows the frame
/// rate and goes on while the game is paused, as the pickups' shimmer is meant to.
/// </summary>
public sealed class rORATION : Behaviour
{
    /// <summary>Degrees per frame about the object's own x, y and z axes.</summary>
    public Vector3 SPEED;

    protected override void Update() => Transform.Rotate(SPEED);
}
