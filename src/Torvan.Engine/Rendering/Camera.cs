namespace Torvan.Engine;

/// <summary>A view into the scene. The enabled camera on an active object with the highest <see cref="Depth"/> is drawn.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;   // degrees, vertical
    public float NearClip { get; set; } = 0.1f;     // m
    public float FarClip { get; set; } = 600f;      // m
    public float Depth { get; set; }
}
