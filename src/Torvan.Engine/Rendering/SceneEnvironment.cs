namespace Torvan.Engine;

/// <summary>Sky, ambient light and distance fog of the scene.</summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    public float FogStart { get; set; } = 120f;    // m
    public float FogEnd { get; set; } = 420f;      // m
}
