using System.Numerics;

namespace Torvan.Engine;

public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>Draws a lit primitive at its object's transform; models are trees of these.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    /// <summary>Extra scale of the primitive inside its object (the transform's scale applies too).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;
}
