using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// One live particle, in world space: <paramref name="Age"/> and <paramref name="Lifetime"/> in seconds,
/// <paramref name="Size"/> in m.
/// </summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size)
{
    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public float NormalizedAge => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
