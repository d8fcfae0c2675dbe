/*
 * Holds one hit by value; the shortcuts go through the collider on each access.
 */
using System.Numerics;

namespace Torvan.Engine;

/// <summary>What a raycast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    /// <summary>
    /// Throws on a default hit, whose Collider is null.
    /// </summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
