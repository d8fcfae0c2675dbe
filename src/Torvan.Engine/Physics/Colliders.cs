using System.Numerics;

namespace Torvan.Engine;

/// <summary>Box collider; <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>Capsule collider standing along local +Y; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>What a raycast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Physics layers the game relies on.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>The player's bodies (on foot and car): checkpoint markers react only to this layer.</summary>
    public const int Player = 10;

    /// <summary>Every layer except "ignore raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask |= 1 << l;
        return mask;
    }
}
