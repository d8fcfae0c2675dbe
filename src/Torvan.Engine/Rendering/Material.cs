using System.Numerics;

namespace Torvan.Engine;

/// <summary>How a surface looks: colour, an optional procedural texture and its offset.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a procedural texture ("road", "stripes", "windows", "grass", ...) or empty.</summary>
    public string Texture { get; set; } = "";
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Glows without shading (bullets, lasers, lamps).</summary>
    public bool Emissive { get; set; }

    /// <summary>Only "_MainTex" exists.</summary>
    public void SetTextureOffset(string property, Vector2 offset) { if (property == "_MainTex") TextureOffset = offset; }
    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? TextureOffset : Vector2.Zero;
}
