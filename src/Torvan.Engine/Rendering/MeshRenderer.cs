using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Primitives drawn by <see cref="MeshRenderer"/>. Each fills the unit cube centred on its object (−0.5 to 0.5 on
/// every axis) before <see cref="MeshRenderer.Size"/> and the transform scale it: a box of 1 m, a sphere 1 m
/// across, a cylinder and a capsule 1 m across and 1 m tall along +Y (the capsule's caps are round when it is
/// twice as tall as wide, as a character's body is), a plane of 1 m × 1 m facing +Y, a cone with its base at the
/// bottom and its tip at the top.
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>Draws a lit primitive at its object's transform; models are trees of these.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    /// <summary>Extra scale of the primitive inside its object (the transform's scale applies too).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Where the primitive's centre sits in its object, in the object's own (scaled) units.</summary>
    public Vector3 Offset { get; set; }
    /// <summary>Turn of the primitive inside its object (Euler degrees in scene files), applied after <see cref="Size"/>:
    /// a wheel's cylinder lies on its side while the wheel object keeps the car's axes.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;
}
