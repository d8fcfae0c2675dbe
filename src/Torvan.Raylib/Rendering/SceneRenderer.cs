using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Raylib.Drawing;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// Draws the 3D view of a runtime: every renderer through the active camera with the sun, ambient light, sky
/// and fog of the scene, then particles and lines. One mesh per shape and one material per texture are made at
/// start. Static scenery (the city) is turned once into chunks of about a block, each holding its primitives as
/// instances ready for the GPU; a frame culls whole chunks and copies their instances, while everything else is
/// culled one by one. Draws are sorted front to back, opaque ones go out instanced, translucent ones after them
/// one by one. Nothing is allocated per frame once the buffers have grown.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    // what each quality level gives up: how far the view reaches, and the share of particles drawn (in thirds)
    private static readonly float[] DrawDistance = [140f, 260f, 600f];   // m
    private static readonly int[] ParticleThirds = [1, 2, 3];

    private static readonly Vector3 DefaultCameraPosition = new(0f, 8f, -16f);
    private static readonly Vector3 DefaultCameraTarget = new(0f, 1f, 0f);
    private static readonly Engine.Color DefaultSky = new(0.55f, 0.72f, 0.9f);
    private static readonly Engine.Color DefaultAmbient = new(0.35f, 0.35f, 0.4f);

    private const int MeshCount = RenderAssets.MeshCount;
    // side of the square cells static scenery is chunked by (m): about a city block
    private const float ChunkSize = 50f;

    private readonly RenderQueue _queue = new();
    private readonly Mesh[] _meshes;
    private readonly Texture2D[] _textures;
    private readonly Dictionary<string, int> _textureIndex = new(StringComparer.Ordinal);
    private readonly LitProgram _single, _instanced;
    private readonly InstanceBatch[] _batches;
    private readonly int[] _coarseOf;
    private readonly List<InstanceBatch> _usedBatches = new();

    private float _focalPixels;
    private int[] _order = new int[256];
    private int[] _keys = new int[256];
    // this frame: the static primitives in view (numbered ~index in the order), the sorted count, the view
    private readonly List<(StaticScenery Scenery, int Index)> _staticInView = new();
    private int _sorted;
    private View _view;

    public SceneRenderer()
    {
        _queue.GatherStaticOnce = true;
        _single = new LitProgram(LitShader.Vertex, instanced: false);
        _instanced = new LitProgram(LitShader.InstancedVertex, instanced: true);

        // a capsule is drawn as a cylinder between two domes: its slot holds the dome
        _meshes = RenderAssets.CreateMeshes();
        _textures = RenderAssets.CreateTextures();
        string[] names = ProceduralTextures.Names;
        for (int i = 0; i < names.Length; i++) _textureIndex[names[i]] = i + 1;
        _single.MakeMaterials(_textures);
        _instanced.MakeMaterials(_textures);
        _batches = new InstanceBatch[MeshCount * (names.Length + 1) * 2];
        _coarseOf = CoarseBatches();
    }

    /// <summary>Quality level 0 low, 1 medium, 2 high: draw distance and particle detail follow it at once.</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>Primitives drawn in the last frame after culling, for the frame-rate log.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draw calls of the last frame's 3D view (instanced batches and single primitives).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Clears to the sky and draws the scene; call between BeginDrawing and the UI, or into a render texture.
    /// <paramref name="through"/> draws through that camera (the minimap's, kept switched off) instead of the active one.
    /// </summary>
    public void Draw(Runtime runtime, int width, int height, Camera? through = null)
    {
        Prepare(runtime, width, height, through);
        Submit();
    }

    /// <summary>The frame's work on the processor alone: what is drawn, culled, sorted and batched. No GL call.</summary>
    public void Prepare(Runtime runtime, int width, int height, Camera? through = null)
    {
        _queue.Collect(runtime);
        int quality = Math.Clamp(QualityLevel, 0, DrawDistance.Length - 1);

        // the view, in engine space
        Camera? cam = through ?? _queue.Camera;
        Vector3 eye, forward, up;
        float fov = 60f, near = 0.1f, far = 600f;
        if (cam is not null)
        {
            eye = cam.Transform.Position;
            Quaternion rotation = cam.Transform.Rotation;
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            up = Vector3.Transform(Vector3.UnitY, rotation);
            fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
            near = MathF.Max(cam.NearClip, 0.01f);
            far = MathF.Max(cam.FarClip, near + 1f);
        }
        else
        {
            eye = DefaultCameraPosition;
            forward = Vector3.Normalize(DefaultCameraTarget - DefaultCameraPosition);
            up = Vector3.Normalize(Vector3.Cross(forward, Vector3.Cross(Vector3.UnitY, forward)));
        }
        far = MathF.Min(far, MathF.Max(DrawDistance[quality], near + 1f));
        Vector3 right = Vector3.Cross(up, forward);
        float aspect = height > 0 ? width / (float)height : 1f;
        _view = new View(eye, forward, up, fov, near, far, width, height, ParticleThirds[quality]);

        var frustum = new Frustum(eye, right, up, forward, fov, aspect, near, far);
        _focalPixels = height * 0.5f / MathF.Tan(MathUtil.Rad(fov) * 0.5f);
        _sorted = CullAndSort(frustum);
        ReadOnlySpan<MeshDraw> meshes = _queue.Meshes;
        int drawn = 0;
        // opaque primitives of one shape, texture and glow go out as one instanced draw, in the order sorted
        for (int i = 0; i < _sorted; i++)
        {
            int item = _order[i];
            if (item >= 0)
            {
                ref readonly MeshDraw m = ref meshes[item];
                if (!Batchable(m.Renderer.Material)) continue;
                Batch(m, Coarse(frustum, m.Center, m.Radius));
                drawn++;
            }
            else
            {
                (StaticScenery scenery, int k) = _staticInView[~item];
                ref readonly StaticPrim p = ref scenery.Prims[k];
                if (p.Instances == 0) continue;
                AddReady(scenery, k, Coarse(frustum, p.Centre, p.Radius));
                drawn++;
            }
        }
        LastDrawCount = drawn;
    }

    /// <summary>
    /// Draws every mesh once, plain and instanced, textured and not, into the back buffer and clears it again (nothing
    /// is shown): software GL compiles a shader's code for the state it is drawn in at its first draw, which would
    /// otherwise fall on the first frame. Called while the first scene is still loading.
    /// </summary>
    public void WarmUp()
    {
        var camera = new Camera3D(new Vector3(0f, 0f, 3f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        BeginMode3D(camera);
        Matrix4x4[] one = [Matrix4x4.Identity];
        for (int texture = 0; texture < Math.Min(2, _instanced.Materials.Length); texture++)
            foreach (Mesh mesh in _meshes)
            {
                DrawMeshInstanced(mesh, _instanced.Materials[texture], one, 1);
                DrawMesh(mesh, _single.Materials[texture], Matrix4x4.Identity);
            }
        EndMode3D();
        Rlgl.DrawRenderBatchActive();
        ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>The frame's GL calls: sky, light, the batches, then what is drawn one by one, particles and lines.</summary>
    public void Submit()
    {
        View v = _view;
        DrawSky(_queue.Environment, v.Forward, v.Fov, v.Width, v.Height);
        SetFrameUniforms(v.Eye, _queue.Environment, v.Far);
        Rlgl.SetClipPlanes(v.Near, v.Far);
        var camera = new Camera3D(RaylibConvert.ToRaylib(v.Eye), RaylibConvert.ToRaylib(v.Eye + v.Forward), RaylibConvert.ToRaylib(v.Up), v.Fov, CameraProjection.Perspective);
        BeginMode3D(camera);

        int calls = FlushBatches();
        // the rest (translucent, scrolling textures) after them, so that what lies behind shows through
        ReadOnlySpan<MeshDraw> meshes = _queue.Meshes;
        for (int i = 0; i < _sorted; i++)
        {
            int item = _order[i];
            if (item >= 0)
            {
                if (Batchable(meshes[item].Renderer.Material)) continue;
                DrawSingle(meshes[item]);
            }
            else
            {
                (StaticScenery scenery, int k) = _staticInView[~item];
                if (scenery.Prims[k].Instances > 0) continue;
                DrawSingle(scenery.Meshes[k]);
            }
            calls++;
            LastDrawCount++;
        }
        LastDrawCalls = calls;

        DrawParticles(v.ParticleThirds);
        DrawLines(v.Eye);
        EndMode3D();
    }

    // the sky: its colour overhead, paling into the haze of the fog down to the horizon; only the part of the
    // screen above the horizon is filled (a full-screen fill costs half a millisecond in software GL)
    private static void DrawSky(SceneEnvironment? env, Vector3 forward, float fov, int width, int height)
    {
        (Engine.Color sky, Engine.Color haze, int bottom) = SkyOf(env, forward, fov, height);
        ClearBackground(RaylibConvert.ToRaylib(haze));
        if (bottom > 0) DrawRectangleGradientV(0, 0, width, bottom, RaylibConvert.ToRaylib(sky), RaylibConvert.ToRaylib(Engine.Color.Lerp(sky, haze, 0.85f)));
    }

    private static (Engine.Color Sky, Engine.Color Haze, int Bottom) SkyOf(SceneEnvironment? env, Vector3 forward, float fov, int height)
    {
        Engine.Color sky = env?.SkyColor ?? DefaultSky;
        Engine.Color haze = env?.FogColor ?? sky;
        float pitchDown = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float halfFov = MathUtil.Rad(fov) * 0.5f;
        if (pitchDown >= halfFov) return (sky, haze, 0);   // looking down: no sky in view
        float horizon = pitchDown <= -halfFov ? height : height * 0.5f * (1f - MathF.Tan(pitchDown) / MathF.Tan(halfFov));
        return (sky, haze, Math.Clamp((int)MathF.Ceiling(horizon), 0, height));
    }

    private void SetFrameUniforms(Vector3 eye, SceneEnvironment? env, float far)
    {
        FrameLight frame = FrameLightOf(eye, env, far);
        _single.SetFrame(frame);
        _instanced.SetFrame(frame);
    }

    private FrameLight FrameLightOf(Vector3 eye, SceneEnvironment? env, float far)
    {
        DirectionalLight? sun = _queue.Light;
        var frame = new FrameLight
        {
            LightDirection = RaylibConvert.ToRaylib(_queue.LightDirection),
            LightColor = sun is null ? Vector3.One : RaylibConvert.ToVector3(sun.Color) * sun.Intensity,
            Ambient = RaylibConvert.ToVector3(env?.Ambient ?? DefaultAmbient),
            Eye = RaylibConvert.ToRaylib(eye),
            FogColor = RaylibConvert.ToVector3(env?.FogColor ?? env?.SkyColor ?? DefaultSky),
        };
        float fogEnd = MathF.Min(env?.FogEnd ?? far, far);
        frame.Fog = new Vector2(MathF.Min(env?.FogStart ?? far, fogEnd * 0.7f), fogEnd);
        return frame;
    }

    // the queue's primitives are numbered from 0, static ones in view as ~index; each static group's primitives enter
    // the order where the walk met the group, so that the order (and with it what wins between two surfaces at the
    // same depth) is the one of the plain walk
    private int CullAndSort(in Frustum frustum)
    {
        ReadOnlySpan<MeshDraw> meshes = _queue.Meshes;
        IReadOnlyList<StaticGroup> groups = _queue.StaticGroups;
        int items = meshes.Length;
        for (int g = 0; g < groups.Count; g++) items += SceneryOf(groups[g]).Prims.Length;
        if (_order.Length < items)
        {
            _order = new int[items * 2];
            _keys = new int[items * 2];
        }
        _staticInView.Clear();
        int count = 0, next = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            count = CullMeshes(frustum, meshes, next, groups[g].MeshIndex, count);
            next = groups[g].MeshIndex;
            count = CullScenery(frustum, SceneryOf(groups[g]), count);
        }
        count = CullMeshes(frustum, meshes, next, meshes.Length, count);
        Array.Sort(_keys, _order, 0, count);
        return count;
    }

    private int CullMeshes(in Frustum frustum, ReadOnlySpan<MeshDraw> meshes, int from, int to, int count)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly MeshDraw m = ref meshes[i];
            if (!frustum.Sees(m.Center, m.Radius)) continue;
            _keys[count] = SortKey(frustum, m.Center, m.Radius, m.Renderer.Material.Color.A < 0.999f);
            _order[count] = i;
            count++;
        }
        return count;
    }

    // whole chunks out of view first, then the primitives of those in view one by one
    private int CullScenery(in Frustum frustum, StaticScenery scenery, int count)
    {
        for (int c = 0; c < scenery.Chunks.Length; c++)
            scenery.ChunkInView[c] = frustum.Sees(scenery.Chunks[c].Centre, scenery.Chunks[c].Radius);
        StaticPrim[] prims = scenery.Prims;
        for (int k = 0; k < prims.Length; k++)
        {
            ref readonly StaticPrim p = ref prims[k];
            if (!scenery.ChunkInView[p.Chunk] || !frustum.Sees(p.Centre, p.Radius)) continue;
            _keys[count] = SortKey(frustum, p.Centre, p.Radius, p.Translucent);
            _order[count] = ~_staticInView.Count;
            _staticInView.Add((scenery, k));
            count++;
        }
        return count;
    }

    // opaque front to back, so that hidden surfaces fail the depth test before shading (software GL spends most of
    // its time on pixels); translucent ones after them, back to front
    private static int SortKey(in Frustum frustum, Vector3 centre, float radius, bool translucent)
    {
        float distance = MathF.Max(0f, frustum.Depth(centre) - radius);
        int bucket = Math.Min((int)(distance * 4f), (1 << 20) - 1);   // quarter metres
        return translucent ? (1 << 21) | ((1 << 20) - 1 - bucket) : bucket;
    }

    private int TextureOf(Engine.Material material) =>
        material.Texture.Length > 0 && _textureIndex.TryGetValue(material.Texture, out int index) ? index : 0;

    private static bool Batchable(Engine.Material material) =>
        material.Color.A >= 0.999f && material.TextureOffset == Vector2.Zero;

    // a primitive a few pixels across is drawn with the coarse meshes (see RenderAssets.CoarsePixels); boxes and planes have none
    private bool Coarse(in Frustum frustum, Vector3 centre, float radius) =>
        RenderAssets.MeshFor((int)PrimitiveShape.Sphere, radius, frustum.Depth(centre), _focalPixels) != (int)PrimitiveShape.Sphere;

    private void Batch(in MeshDraw item, bool coarse)
    {
        Engine.Material material = item.Renderer.Material;
        int texture = TextureOf(material);
        Vector2 tiling = texture == 0 ? Vector2.One : material.TextureScale;
        float rgb = PackRgb(material.Color);
        int emissive = material.Emissive ? 1 : 0;
        int detail = coarse ? RenderAssets.ShapeCount : 0;
        if (item.Renderer.Shape is PrimitiveShape.Box or PrimitiveShape.Plane) detail = 0;
        switch (item.Renderer.Shape)
        {
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Cone:
                Used(BatchIndex((int)item.Renderer.Shape + detail, texture, emissive)).Add(Instance(CenteredUpright * item.World, tiling, rgb));
                break;
            case PrimitiveShape.Capsule:
                Used(BatchIndex((int)PrimitiveShape.Cylinder + detail, texture, emissive)).Add(Instance(CapsuleBody * item.World, tiling, rgb));
                InstanceBatch caps = Used(BatchIndex((int)PrimitiveShape.Capsule + detail, texture, emissive));
                caps.Add(Instance(CapsuleTop * item.World, tiling, rgb));
                caps.Add(Instance(CapsuleBottom * item.World, tiling, rgb));
                break;
            default:
                Used(BatchIndex((int)item.Renderer.Shape + detail, texture, emissive)).Add(Instance(item.World, tiling, rgb));
                break;
        }
    }

    private void AddReady(StaticScenery scenery, int k, bool coarse)
    {
        ref readonly StaticPrim p = ref scenery.Prims[k];
        for (int i = p.FirstInstance; i < p.FirstInstance + p.Instances; i++)
        {
            int batch = scenery.InstanceBatches[i];
            Used(coarse ? _coarseOf[batch] : batch).Add(scenery.Instances[i]);
        }
    }

    private int BatchIndex(int mesh, int texture, int emissive) => (mesh * (_textures.Length + 1) + texture) * 2 + emissive;

    // the batch of the same shape, texture and glow with the coarse mesh (a box's or a plane's own)
    private int[] CoarseBatches()
    {
        var coarse = new int[_batches.Length];
        for (int batch = 0; batch < coarse.Length; batch++)
        {
            int mesh = batch / 2 / (_textures.Length + 1);
            coarse[batch] = mesh >= RenderAssets.ShapeCount || (PrimitiveShape)mesh is PrimitiveShape.Box or PrimitiveShape.Plane
                ? batch : batch + RenderAssets.ShapeCount * (_textures.Length + 1) * 2;
        }
        return coarse;
    }

    private InstanceBatch Used(int index)
    {
        InstanceBatch batch = _batches[index] ??= new InstanceBatch(
            index / 2 / (_textures.Length + 1), index / 2 % (_textures.Length + 1), index % 2 == 1);
        if (batch.Count == 0) _usedBatches.Add(batch);
        return batch;
    }

    private int FlushBatches()
    {
        int calls = _usedBatches.Count;
        for (int i = 0; i < _usedBatches.Count; i++)
        {
            InstanceBatch batch = _usedBatches[i];
            _instanced.SetEmissive(batch.Emissive ? 1f : 0f);
            DrawMeshInstanced(_meshes[batch.Mesh], _instanced.Materials[batch.Texture], batch.Transforms, batch.Count);
            batch.Count = 0;
        }
        _usedBatches.Clear();
        return calls;
    }

    // the bottom row of an affine matrix is always (0, 0, 0, 1): it carries the instance's own values
    private static Matrix4x4 Instance(in Matrix4x4 engineWorld, Vector2 tiling, float rgb)
    {
        Matrix4x4 m = Handedness.MirrorX(engineWorld);
        m.M14 = tiling.X;
        m.M24 = tiling.Y;
        m.M34 = rgb;
        return Matrix4x4.Transpose(m);
    }

    #region Static scenery

    /// <summary>
    /// What the renderer made of a static group: its primitives in the order of the walk, each with its bounds, its
    /// chunk and its instances ready for the instanced shader (none for those drawn one by one), and the chunks.
    /// </summary>
    private sealed class StaticScenery(int build, MeshDraw[] meshes, StaticPrim[] prims, Matrix4x4[] instances, int[] instanceBatches, StaticChunk[] chunks)
    {
        public readonly int Build = build;
        public readonly MeshDraw[] Meshes = meshes;
        public readonly StaticPrim[] Prims = prims;
        public readonly Matrix4x4[] Instances = instances;
        public readonly int[] InstanceBatches = instanceBatches;
        public readonly StaticChunk[] Chunks = chunks;
        public readonly bool[] ChunkInView = new bool[chunks.Length];
    }

    private readonly record struct StaticPrim(Vector3 Centre, float Radius, bool Translucent, int Chunk, int FirstInstance, int Instances);

    /// <summary>A sphere round the primitives of about one block.</summary>
    private readonly record struct StaticChunk(Vector3 Centre, float Radius);

    private StaticScenery SceneryOf(StaticGroup group)
    {
        if (group.RendererState is StaticScenery made && made.Build == group.Build) return made;
        StaticScenery scenery = BuildScenery(group);
        group.RendererState = scenery;
        return scenery;
    }

    // each primitive goes to the cell of its centre; those wider than half a cell share a chunk per cell of their own,
    // so that a long road does not make the buildings beside it count as always in view
    private StaticScenery BuildScenery(StaticGroup group)
    {
        MeshDraw[] meshes = group.Meshes.ToArray();
        var prims = new StaticPrim[meshes.Length];
        var instances = new List<Matrix4x4>(meshes.Length);
        var batches = new List<int>(meshes.Length);
        var cells = new Dictionary<(int X, int Z, bool Wide), int>();
        var bounds = new List<(Vector3 Min, Vector3 Max)>();
        for (int k = 0; k < meshes.Length; k++)
        {
            ref readonly MeshDraw m = ref meshes[k];
            var key = ((int)MathF.Floor(m.Center.X / ChunkSize), (int)MathF.Floor(m.Center.Z / ChunkSize), m.Radius > ChunkSize / 2f);
            Vector3 min = m.Center - new Vector3(m.Radius), max = m.Center + new Vector3(m.Radius);
            if (!cells.TryGetValue(key, out int chunk))
            {
                cells[key] = chunk = bounds.Count;
                bounds.Add((min, max));
            }
            bounds[chunk] = (Vector3.Min(bounds[chunk].Min, min), Vector3.Max(bounds[chunk].Max, max));
            int first = instances.Count;
            if (Batchable(m.Renderer.Material)) AddInstances(m, instances, batches);
            prims[k] = new StaticPrim(m.Center, m.Radius, m.Renderer.Material.Color.A < 0.999f, chunk, first, instances.Count - first);
        }
        var chunks = bounds.Select(static b => new StaticChunk((b.Min + b.Max) / 2f, Vector3.Distance(b.Min, b.Max) / 2f)).ToArray();
        return new StaticScenery(group.Build, meshes, prims, instances.ToArray(), batches.ToArray(), chunks);
    }

    // the instances Batch adds for one primitive (a capsule is three), made once
    private void AddInstances(in MeshDraw item, List<Matrix4x4> instances, List<int> batches)
    {
        Engine.Material material = item.Renderer.Material;
        int texture = TextureOf(material);
        Vector2 tiling = texture == 0 ? Vector2.One : material.TextureScale;
        float rgb = PackRgb(material.Color);
        int emissive = material.Emissive ? 1 : 0;
        void Add(PrimitiveShape shape, in Matrix4x4 world)
        {
            instances.Add(Instance(world, tiling, rgb));
            batches.Add(BatchIndex((int)shape, texture, emissive));
        }
        switch (item.Renderer.Shape)
        {
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Cone:
                Add(item.Renderer.Shape, CenteredUpright * item.World);
                break;
            case PrimitiveShape.Capsule:
                Add(PrimitiveShape.Cylinder, CapsuleBody * item.World);
                Add(PrimitiveShape.Capsule, CapsuleTop * item.World);
                Add(PrimitiveShape.Capsule, CapsuleBottom * item.World);
                break;
            default:
                Add(item.Renderer.Shape, item.World);
                break;
        }
    }

    #endregion

    // 0xRRGGBB as a float: exact, floats hold whole numbers up to 2^24
    private static float PackRgb(Engine.Color c)
    {
        Raylib_cs.Color b = RaylibConvert.ToRaylib(c);
        return b.R * 65536f + b.G * 256f + b.B;
    }

    private void DrawSingle(in MeshDraw item)
    {
        Engine.Material material = item.Renderer.Material;
        int texture = TextureOf(material);
        _single.SetTint(RaylibConvert.ToVector4(material.Color));
        _single.SetUv(texture == 0 ? new Vector4(1f, 1f, 0f, 0f)
            : new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y));
        _single.SetEmissive(material.Emissive ? 1f : 0f);
        Raylib_cs.Material mat = _single.Materials[texture];
        switch (item.Renderer.Shape)
        {
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Cone:
                DrawMesh(_meshes[(int)item.Renderer.Shape], mat, RaylibConvert.ToRaylibTransform(CenteredUpright * item.World));
                break;
            case PrimitiveShape.Capsule:
                DrawMesh(_meshes[(int)PrimitiveShape.Cylinder], mat, RaylibConvert.ToRaylibTransform(CapsuleBody * item.World));
                DrawMesh(_meshes[(int)PrimitiveShape.Capsule], mat, RaylibConvert.ToRaylibTransform(CapsuleTop * item.World));
                DrawMesh(_meshes[(int)PrimitiveShape.Capsule], mat, RaylibConvert.ToRaylibTransform(CapsuleBottom * item.World));
                break;
            default:
                DrawMesh(_meshes[(int)item.Renderer.Shape], mat, RaylibConvert.ToRaylibTransform(item.World));
                break;
        }
    }

    // generated standing on y = 0: lowered onto the centre
    private static readonly Matrix4x4 CenteredUpright = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    // a capsule fills the unit cube: a half-height body between two domes squashed to a quarter of the height each
    // (the body a hair narrower, so its end disks never peek out past the domes' rims)
    private static readonly Matrix4x4 CapsuleBody = Matrix4x4.CreateScale(0.99f, 0.5f, 0.99f) * Matrix4x4.CreateTranslation(0f, -0.25f, 0f);
    private static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0f, 0.25f, 0f);
    private static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateRotationX(MathF.PI)
        * Matrix4x4.CreateTranslation(0f, -0.25f, 0f);

    // small unshaded cubes through raylib's batch
    private void DrawParticles(int thirds)
    {
        IReadOnlyList<ParticleEffect> effects = _queue.ParticleEffects;
        for (int e = 0; e < effects.Count; e++)
        {
            ParticleEffect effect = effects[e];
            ReadOnlySpan<Particle> particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                if (i % 3 >= thirds) continue;
                ref readonly Particle p = ref particles[i];
                Engine.Color c = effect.ColorOf(p);
                if (c.A <= 0.01f) continue;
                // shrink towards the end of the life so puffs fade out rather than pop
                float s = p.Size * (1f - 0.5f * p.NormalizedAge);
                DrawCube(RaylibConvert.ToRaylib(p.Position), s, s, s, RaylibConvert.ToRaylib(c));
            }
        }
    }

    // flat ribbons turned towards the eye, both sides visible
    private void DrawLines(Vector3 eye)
    {
        IReadOnlyList<LineRenderer> lines = _queue.Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int l = 0; l < lines.Count; l++)
        {
            LineRenderer line = lines[l];
            Vector3[] points = line.Points;
            Raylib_cs.Color color = RaylibConvert.ToRaylib(line.Color);
            float half = line.Width * 0.5f;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                Vector3 a = points[i], b = points[i + 1];
                Vector3 along = b - a;
                Vector3 side = Vector3.Cross(along, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                Vector3 a0 = RaylibConvert.ToRaylib(a - side), a1 = RaylibConvert.ToRaylib(a + side);
                Vector3 b0 = RaylibConvert.ToRaylib(b - side), b1 = RaylibConvert.ToRaylib(b + side);
                DrawTriangle3D(a0, a1, b1, color);
                DrawTriangle3D(a0, b1, b0, color);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        RenderAssets.Unload(_meshes, _textures);
        _single.Dispose();
        _instanced.Dispose();
    }

    private struct FrameLight
    {
        public Vector3 LightDirection, LightColor, Ambient, Eye, FogColor;
        public Vector2 Fog;
    }

    /// <summary>Opaque primitives of one mesh, texture and glow, gathered for one instanced draw.</summary>
    private sealed class InstanceBatch(int mesh, int texture, bool emissive)
    {
        public readonly int Mesh = mesh;
        public readonly int Texture = texture;
        public readonly bool Emissive = emissive;
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 instance)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = instance;
        }

        public void AddRange(ReadOnlySpan<Matrix4x4> instances)
        {
            if (Count + instances.Length > Transforms.Length) Array.Resize(ref Transforms, Math.Max(Transforms.Length * 2, Count + instances.Length));
            instances.CopyTo(Transforms.AsSpan(Count));
            Count += instances.Length;
        }
    }

    /// <summary>Where the frame is seen from, as worked out before drawing.</summary>
    private readonly record struct View(Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Near, float Far, int Width, int Height, int ParticleThirds);

    /// <summary>One compiled variant of the lit shader with its uniform locations and one material per texture.</summary>
    private sealed class LitProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _locTint, _locUv, _locEmissive, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;
        private Vector4 _lastTint, _lastUv;
        private float _lastEmissive;

        public LitProgram(string vertex, bool instanced)
        {
            _shader = LoadShaderFromMemory(vertex, LitShader.Fragment);
            if (!IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
            if (instanced) BindInstanceAttribute(_shader);
            _locTint = GetShaderLocation(_shader, "tint");
            _locUv = GetShaderLocation(_shader, "uvTransform");
            _locEmissive = GetShaderLocation(_shader, "emissive");
            _locLightDir = GetShaderLocation(_shader, "lightDir");
            _locLightColor = GetShaderLocation(_shader, "lightColor");
            _locAmbient = GetShaderLocation(_shader, "ambient");
            _locViewPos = GetShaderLocation(_shader, "viewPos");
            _locFogColor = GetShaderLocation(_shader, "fogColor");
            _locFogRange = GetShaderLocation(_shader, "fogRange");
            Materials = [];
        }

        /// <summary>Index 0 untextured, then one per procedural texture.</summary>
        public Raylib_cs.Material[] Materials { get; private set; }

        // raylib looks for the per-instance matrix attribute in the model-matrix slot
        private static unsafe void BindInstanceAttribute(Shader shader) =>
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");

        public void MakeMaterials(Texture2D[] textures)
        {
            Materials = new Raylib_cs.Material[textures.Length + 1];
            for (int i = 0; i < Materials.Length; i++)
            {
                Materials[i] = LoadMaterialDefault();
                Materials[i].Shader = _shader;
                if (i > 0) SetMaterialTexture(ref Materials[i], MaterialMapIndex.Albedo, textures[i - 1]);
            }
        }

        public void SetFrame(in FrameLight frame)
        {
            SetShaderValue(_shader, _locLightDir, frame.LightDirection, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locLightColor, frame.LightColor, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locAmbient, frame.Ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locViewPos, frame.Eye, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locFogColor, frame.FogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locFogRange, frame.Fog, ShaderUniformDataType.Vec2);
            // the per-draw values go out again on the first draw
            _lastTint = new Vector4(-1f);
            _lastUv = new Vector4(float.NaN);
            _lastEmissive = -1f;
        }

        public void SetTint(Vector4 v)
        {
            if (v == _lastTint || _locTint < 0) return;
            _lastTint = v;
            SetShaderValue(_shader, _locTint, v, ShaderUniformDataType.Vec4);
        }

        public void SetUv(Vector4 v)
        {
            if (v == _lastUv || _locUv < 0) return;
            _lastUv = v;
            SetShaderValue(_shader, _locUv, v, ShaderUniformDataType.Vec4);
        }

        public void SetEmissive(float v)
        {
            if (v == _lastEmissive) return;
            _lastEmissive = v;
            SetShaderValue(_shader, _locEmissive, v, ShaderUniformDataType.Float);
        }

        // the materials share the shader and the textures; only the shader is ours to free
        public void Dispose() => UnloadShader(_shader);
    }

    /// <summary>The view volume in engine space, for sphere tests.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _eye, _right, _up, _forward;
        private readonly float _tanY, _tanX, _secY, _secX, _near, _far;

        public Frustum(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float fovDegrees, float aspect, float near, float far)
        {
            _eye = eye; _right = right; _up = up; _forward = forward; _near = near; _far = far;
            _tanY = MathF.Tan(MathUtil.Rad(fovDegrees) * 0.5f);
            _tanX = _tanY * aspect;
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
        }

        public float Depth(Vector3 point) => Vector3.Dot(point - _eye, _forward);

        public bool Sees(Vector3 center, float radius)
        {
            Vector3 d = center - _eye;
            float z = Vector3.Dot(d, _forward);
            if (z < _near - radius || z > _far + radius) return false;
            float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
            if (MathF.Abs(x) - z * _tanX > radius * _secX) return false;
            if (MathF.Abs(y) - z * _tanY > radius * _secY) return false;
            return true;
        }
    }
}
