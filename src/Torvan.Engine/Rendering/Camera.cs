using System.Numerics;

namespace Torvan.Engine;

/// <summary>A view into the scene. The enabled camera on an active object with the highest <see cref="Depth"/> is drawn.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;   // degrees, vertical
    public float NearClip { get; set; } = 0.1f;     // m
    public float FarClip { get; set; } = 600f;      // m
    public float Depth { get; set; }

    /// <summary>
    /// The camera the window draws through: the enabled camera on an active object with the highest
    /// <see cref="Depth"/>, the first found in the scene's order on a tie; null when there is none. Looks only at the
    /// cameras shown (every health bar over a head asks in every frame); walks the scene only on a tie. No allocation.
    /// </summary>
    public static Camera? FindActive(Runtime runtime)
    {
        List<Camera> shown = runtime.ShownCameras;
        Camera? best = null;
        bool tie = false;
        for (int i = 0; i < shown.Count; i++)
        {
            Camera c = shown[i];
            if (best is null || c.Depth > best.Depth) (best, tie) = (c, false);
            else if (c.Depth == best.Depth) tie = true;
        }
        if (!tie) return best;
        best = null;
        IReadOnlyList<SceneObject> roots = runtime.Roots;
        for (int i = 0; i < roots.Count; i++) best = Better(roots[i], best);
        return best;
    }

    protected internal override void OnEnable() => Runtime.ShownCameras.Add(this);

    protected internal override void OnDisable() => Runtime.ShownCameras.Remove(this);

    private static Camera? Better(SceneObject obj, Camera? best)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return best;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera { Enabled: true, IsDestroyed: false } c && (best is null || c.Depth > best.Depth)) best = c;
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) best = Better(children[i].SceneObject, best);
        return best;
    }

    /// <summary>
    /// The point on screen (pixels from the top left) of a world position, and its distance in front of the camera;
    /// the distance is negative behind it.
    /// </summary>
    public Vector2 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight, out float depth)
    {
        Vector3 local = Transform.InverseTransformDirection(world - Transform.Position);
        depth = local.Z;
        float halfHeight = MathF.Tan(MathUtil.Rad(FieldOfView) * 0.5f);
        float aspect = screenHeight > 0f ? screenWidth / screenHeight : 1f;
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float nx = local.X / (z * halfHeight * aspect);
        float ny = local.Y / (z * halfHeight);
        return new Vector2((nx * 0.5f + 0.5f) * screenWidth, (0.5f - ny * 0.5f) * screenHeight);
    }
}
