using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// What one frame draws, gathered from the live scene after the frame's updates: every enabled renderer on an
/// active object with its world matrix, the particle effects and lines, the active camera, the sun and the
/// environment. Buffers are kept between frames: no allocation once they have grown.
/// </summary>
public sealed class RenderQueue
{
    private MeshDraw[] _meshes = new MeshDraw[256];
    private int _meshCount;
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<LineRenderer> _lines = new();

    public ReadOnlySpan<MeshDraw> Meshes => new(_meshes, 0, _meshCount);
    public IReadOnlyList<ParticleEffect> ParticleEffects => _particles;
    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>The camera to draw through (see <see cref="Engine.Camera.FindActive"/>); null when the scene has none.</summary>
    public Camera? Camera { get; private set; }
    /// <summary>The first enabled sun of the scene, or null.</summary>
    public DirectionalLight? Light { get; private set; }
    public SceneEnvironment? Environment { get; private set; }

    /// <summary>Direction the sunlight travels: the light's forward, or a default afternoon sun.</summary>
    public Vector3 LightDirection { get; private set; }

    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    public void Collect(Runtime runtime)
    {
        _meshCount = 0;
        _particles.Clear();
        _lines.Clear();
        Camera = null;
        Light = null;
        Environment = null;
        LightDirection = DefaultLightDirection;
        IReadOnlyList<SceneObject> roots = runtime.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity);
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Transform t = obj.Transform;
        Matrix4x4 world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * Matrix4x4.CreateTranslation(t.LocalPosition) * parentWorld;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer renderer: AddMesh(renderer, world); break;
                case ParticleEffect effect: if (effect.ParticleCount > 0) _particles.Add(effect); break;
                case LineRenderer line: if (line.PositionCount >= 2 && line.Width > 0f) _lines.Add(line); break;
                case Camera camera: if (Camera is null || camera.Depth > Camera.Depth) Camera = camera; break;
                case DirectionalLight light when Light is null:
                    Light = light;
                    Vector3 forward = Vector3.TransformNormal(Vector3.UnitZ, world);
                    if (forward.LengthSquared() > 1e-12f) LightDirection = Vector3.Normalize(forward);
                    break;
                case SceneEnvironment environment: Environment ??= environment; break;
            }
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, world);
    }

    private void AddMesh(MeshRenderer renderer, in Matrix4x4 objectWorld)
    {
        if (_meshCount == _meshes.Length) Array.Resize(ref _meshes, _meshes.Length * 2);
        Matrix4x4 world = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateFromQuaternion(renderer.Rotation)
            * Matrix4x4.CreateTranslation(renderer.Offset) * objectWorld;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // half the diagonal of the unit cube every primitive fits in
        float radius = 0.5f * MathF.Sqrt(sx + sy + sz);
        _meshes[_meshCount++] = new MeshDraw(renderer, world, world.Translation, radius);
    }
}
