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
/// one by one. What moves is drawn in less detail the smaller it is on screen (<see cref="PrimitiveDetail"/>).
/// Nothing is allocated per frame once the buffers have grown.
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
                PrimitiveDetail detail = DetailOf(frustum, m.Center, m.Radius);
                if (detail == PrimitiveDetail.Hidden) continue;
                Batch(m, detail);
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

    public void Dispose()
    {
        RenderAssets.Unload(_meshes, _textures);
        _single.Dispose();
        _instanced.Dispose();
    }

    /// <summary>Where the frame is seen from, as worked out before drawing.</summary>
    private readonly record struct View(Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Near, float Far, int Width, int Height, int ParticleThirds);
}
