namespace Torvan.Engine;

/// <summary>The sun: a directional light along the object's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
