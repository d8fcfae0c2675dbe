using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// What one frame draws, gathered from the live scene after the frame's updates: every enabled renderer on an
/// active object with its world matrix, the particle effects and lines, the active camera, the sun and the
/// environment. With <see cref="GatherStaticOnce"/> the primitives under static objects come in
/// <see cref="StaticGroups"/> instead, gathered once and kept while nothing under them changes. Buffers are kept
/// between frames: no allocation once they have grown.
/// </summary>
public sealed class RenderQueue
{
    private MeshDraw[] _meshes = new MeshDraw[256];
    private int _meshCount;
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly Dictionary<SceneObject, StaticGroup> _groups = new();
    private readonly List<StaticGroup> _shownGroups = new();
    private readonly List<SceneObject> _goneGroups = new();

    /// <summary>Primitives of the frame outside static groups.</summary>
    public ReadOnlySpan<MeshDraw> Meshes => new(_meshes, 0, _meshCount);

    /// <summary>
    /// When set, the primitives under a static object (<see cref="SceneObject.IsStatic"/>) are not walked every frame
    /// but kept in a <see cref="StaticGroup"/>, gathered again only after something under it changed.
    /// </summary>
    public bool GatherStaticOnce { get; set; }

    /// <summary>The static groups shown in this frame, in the order of the walk.</summary>
    public IReadOnlyList<StaticGroup> StaticGroups => _shownGroups;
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
        _shownGroups.Clear();
        IReadOnlyList<SceneObject> roots = runtime.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity);
        ForgetGoneGroups();
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (GatherStaticOnce && obj.IsStatic)
        {
            VisitStatic(obj, parentWorld);
            return;
        }
        Transform t = obj.Transform;
        Matrix4x4 world = LocalMatrix(t) * parentWorld;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is MeshRenderer renderer) AddMesh(ref _meshes, ref _meshCount, renderer, world);
            else Take(c, world);
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, world);
    }

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    // what a frame takes from a component other than a primitive
    private void Take(Component c, in Matrix4x4 world)
    {
        switch (c)
        {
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

    internal static void AddMesh(ref MeshDraw[] into, ref int count, MeshRenderer renderer, in Matrix4x4 objectWorld)
    {
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        Matrix4x4 world = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateFromQuaternion(renderer.Rotation)
            * Matrix4x4.CreateTranslation(renderer.Offset) * objectWorld;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // half the diagonal of the unit cube every primitive fits in
        float radius = 0.5f * MathF.Sqrt(sx + sy + sz);
        into[count++] = new MeshDraw(renderer, world, world.Translation, radius);
    }

    #region Static groups

    private void VisitStatic(SceneObject root, in Matrix4x4 parentWorld)
    {
        if (!_groups.TryGetValue(root, out StaticGroup? group)) _groups[root] = group = new StaticGroup(root);
        if (!group.IsCurrent()) Gather(group, parentWorld);
        group.SeenInCollect = true;
        group.MeshIndex = _meshCount;
        _shownGroups.Add(group);
        // the rest of what is under it (effects, lines, cameras, lights) is looked at every frame as elsewhere
        for (int i = 0; i < group.Others.Count; i++) Take(group.Others[i].Component, group.Others[i].World);
    }

    private static void Gather(StaticGroup group, in Matrix4x4 parentWorld)
    {
        group.Clear();
        GatherUnder(group, group.Root, parentWorld);
        group.Changes = group.Root.StaticChanges;
        group.Build++;
    }

    private static void GatherUnder(StaticGroup group, SceneObject obj, in Matrix4x4 parentWorld)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Transform t = obj.Transform;
        Matrix4x4 world = LocalMatrix(t) * parentWorld;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is MeshRenderer renderer) group.Add(renderer, world);
            else if (c is ParticleEffect or LineRenderer or Engine.Camera or DirectionalLight or SceneEnvironment) group.AddOther(c, world);
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++) GatherUnder(group, children[i].SceneObject, world);
    }

    // a hidden group is kept for when it shows again; one whose object was destroyed or is static no more is dropped
    private void ForgetGoneGroups()
    {
        foreach ((SceneObject root, StaticGroup group) in _groups)
        {
            if (!group.SeenInCollect && (root.IsDestroyed || !root.IsStatic)) _goneGroups.Add(root);
            group.SeenInCollect = false;
        }
        if (_goneGroups.Count == 0) return;
        foreach (SceneObject root in _goneGroups) _groups.Remove(root);
        _goneGroups.Clear();
    }

    #endregion
}

/// <summary>
/// The primitives under one static object as a renderer sees them, gathered when first shown and again only
/// after something under the object changed: an object or component added, removed, shown, hidden or switched,
/// a transform moved, or a renderer's shape, size, offset or material changed.
/// </summary>
public sealed class StaticGroup
{
    private MeshDraw[] _meshes = new MeshDraw[64];
    private Look[] _looks = new Look[64];
    private int _count;

    internal StaticGroup(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>Changes each time the group is gathered again: what a renderer built from it is then out of date.</summary>
    public int Build { get; internal set; }

    public ReadOnlySpan<MeshDraw> Meshes => new(_meshes, 0, _count);

    /// <summary>Kept for the renderer: what it built from this group (buffers, batches).</summary>
    public object? RendererState { get; set; }

    /// <summary>
    /// Where the group stands in this frame's walk: its primitives come after this many of the queue's
    /// <see cref="RenderQueue.Meshes"/>, as they would without static groups.
    /// </summary>
    public int MeshIndex { get; internal set; }

    internal readonly List<(Component Component, Matrix4x4 World, int Pose)> Others = new();
    internal int Changes;
    internal bool SeenInCollect;

    // everything about a primitive that decides how it is drawn, as it was gathered
    private readonly record struct Look(int Pose, PrimitiveShape Shape, Vector3 Size, Vector3 Offset, Material Material,
        Color Color, string Texture, Vector2 TextureScale, Vector2 TextureOffset, bool Emissive);

    internal void Clear()
    {
        _count = 0;
        Others.Clear();
    }

    internal void Add(MeshRenderer renderer, in Matrix4x4 objectWorld)
    {
        int at = _count;
        RenderQueue.AddMesh(ref _meshes, ref _count, renderer, objectWorld);
        if (_looks.Length < _meshes.Length) Array.Resize(ref _looks, _meshes.Length);
        // read the pose, so that the transform (and every one above it) reports the next change in its version
        _ = renderer.Transform.Position;
        _looks[at] = LookOf(renderer);
    }

    internal void AddOther(Component c, in Matrix4x4 world)
    {
        _ = c.Transform.Position;
        Others.Add((c, world, c.Transform.PoseVersion));
    }

    private static Look LookOf(MeshRenderer r)
    {
        Material m = r.Material;
        return new Look(r.Transform.PoseVersion, r.Shape, r.Size, r.Offset, m, m.Color, m.Texture, m.TextureScale, m.TextureOffset, m.Emissive);
    }

    /// <summary>True while nothing under the root changed since the group was gathered.</summary>
    internal bool IsCurrent()
    {
        if (Build == 0 || Changes != Root.StaticChanges) return false;
        for (int i = 0; i < _count; i++)
        {
            MeshRenderer r = _meshes[i].Renderer;
            if (r.IsDestroyed || _looks[i] != LookOf(r)) return false;
        }
        for (int i = 0; i < Others.Count; i++)
            if (Others[i].Component.IsDestroyed || Others[i].Pose != Others[i].Component.Transform.PoseVersion) return false;
        return true;
    }
}
