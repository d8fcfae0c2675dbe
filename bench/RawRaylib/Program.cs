using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Torvan.Raylib.Drawing;
using static Raylib_cs.Raylib;

// The yardstick of the game's drawing: a plain Raylib-cs program that draws the frames --bench-window recorded —
// the same primitives with the same meshes, textures and shader, seen through the same camera — the way one would
// write it straight against raylib: cull each primitive, sort front to back, one instanced draw per mesh and
// material (primitives a few pixels across with the coarse meshes, as the game decides it); the minimap's picture
// into a texture of its own when the game drew one, shown in the map's square. No game, no scene objects, no UI.
// Prints one line of figures for the bench to read.
//
//   RawRaylib RECORDING [--passes N] [--msaa] [--screenshot PATH]

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: RawRaylib RECORDING [--passes N] [--msaa] [--screenshot PATH]");
    return 2;
}
int passes = 3;
bool msaa = false;
string? screenshot = null;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--passes" && i + 1 < args.Length) passes = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--msaa") msaa = true;
    else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = Path.GetFullPath(args[++i]);
}
// the first pass only warms up: at least one more is measured
if (passes < 1)
{
    Console.Error.WriteLine("RawRaylib: --passes needs a whole number above 0");
    return 2;
}
List<DrawRecording.Frame> frames = DrawRecording.Read(args[0]);
if (frames.Count == 0)
{
    Console.Error.WriteLine("RawRaylib: the recording holds no frame");
    return 1;
}

SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
SetTraceLogLevel(TraceLogLevel.Warning);
DrawRecording.FrameHeader window = frames.First(f => f.Header.DrawnInto == DrawRecording.WindowTarget).Header;
InitWindow(window.Width, window.Height, "Torvan raw raylib");
SetTargetFPS(0);
var drawer = new RawDrawer();
var times = new List<double>(frames.Count * passes);
// the first pass compiles and warms up, the rest are measured
for (int pass = 0; pass <= passes && !WindowShouldClose(); pass++)
{
    // a window frame's time includes the minimap picture drawn before it
    long start = Stopwatch.GetTimestamp();
    for (int f = 0; f < frames.Count; f++)
    {
        // the last frame of the first pass, for comparing the picture with the game's
        drawer.Draw(frames[f], pass == 0 && f == frames.Count - 1 ? screenshot : null);
        if (frames[f].Header.DrawnInto != DrawRecording.WindowTarget) continue;
        if (pass > 0) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        start = Stopwatch.GetTimestamp();
    }
}
drawer.Dispose();
CloseWindow();

times.Sort();
double median = times[times.Count / 2], p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"raw frames {times.Count} median {median:F3} p99 {p99:F3} fps {1000.0 / median:F1}"));
return 0;

/// <summary>Draws one recorded frame: sky, culled and sorted instances in one draw per mesh and material, particles.</summary>
internal sealed class RawDrawer : IDisposable
{
    private readonly Mesh[] _meshes = RenderAssets.CreateMeshes();
    private readonly Texture2D[] _textures = RenderAssets.CreateTextures();
    private readonly Shader _shader;
    private readonly Material[] _materials;
    private readonly int _locEmissive, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;
    private readonly Matrix4x4[][] _batches;
    private readonly int[] _batchCounts;
    private readonly List<int> _batchOrder = new();
    private int[] _keys = new int[1024], _order = new int[1024];
    private RenderTexture2D _map;
    private bool _mapLoaded;

    public unsafe RawDrawer()
    {
        _shader = LoadShaderFromMemory(LitShader.InstancedVertex, LitShader.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_shader, "instanceTransform");
        _locEmissive = GetShaderLocation(_shader, "emissive");
        _locLightDir = GetShaderLocation(_shader, "lightDir");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locViewPos = GetShaderLocation(_shader, "viewPos");
        _locFogColor = GetShaderLocation(_shader, "fogColor");
        _locFogRange = GetShaderLocation(_shader, "fogRange");
        _batches = new Matrix4x4[RenderAssets.MeshCount * (_textures.Length + 1) * 2][];
        for (int i = 0; i < _batches.Length; i++) _batches[i] = new Matrix4x4[64];
        _batchCounts = new int[_batches.Length];
        _materials = new Material[_textures.Length + 1];
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i] = LoadMaterialDefault();
            _materials[i].Shader = _shader;
            if (i > 0) SetMaterialTexture(ref _materials[i], MaterialMapIndex.Albedo, _textures[i - 1]);
        }
    }

    public void Draw(DrawRecording.Frame frame, string? screenshot)
    {
        DrawRecording.FrameHeader h = frame.Header;
        if (h.DrawnInto == DrawRecording.MinimapTarget)
        {
            if (!_mapLoaded)
            {
                _map = LoadRenderTexture(DrawRecording.MinimapTextureSize, DrawRecording.MinimapTextureSize);
                SetTextureFilter(_map.Texture, TextureFilter.Bilinear);
                _mapLoaded = true;
            }
            BeginTextureMode(_map);
            DrawScene(frame);
            EndTextureMode();
            return;
        }
        BeginDrawing();
        DrawScene(frame);
        if (h.Map.Z > 0f && _mapLoaded)
        {
            int size = DrawRecording.MinimapTextureSize;
            DrawTexturePro(_map.Texture, new Rectangle(0, 0, size, -size), new Rectangle(h.Map.X, h.Map.Y, h.Map.Z, h.Map.W), Vector2.Zero, 0f, Color.White);
        }
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Image image = LoadImageFromScreen();
            ExportImage(image, screenshot);
            UnloadImage(image);
        }
        EndDrawing();
    }

    private void DrawScene(DrawRecording.Frame frame)
    {
        DrawRecording.FrameHeader h = frame.Header;
        var view = new DrawRecording.ViewVolume(h);
        float tanY = MathF.Tan(h.Fov * MathF.PI / 360f);

        // cull against the view, then front to back
        DrawRecording.Instance[] instances = frame.Instances;
        if (_keys.Length < instances.Length)
        {
            _keys = new int[instances.Length * 2];
            _order = new int[instances.Length * 2];
        }
        int count = 0;
        for (int i = 0; i < instances.Length; i++)
        {
            ref readonly DrawRecording.Instance p = ref instances[i];
            if (!view.Sees(p.Centre, p.Radius)) continue;
            _keys[count] = (int)MathF.Min(MathF.Max(0f, view.Depth(p.Centre) - p.Radius) * 4f, 1 << 20);
            _order[count++] = i;
        }
        Array.Sort(_keys, _order, 0, count);
        _batchOrder.Clear();
        // primitives a few pixels across get the coarse meshes, by the game's rule
        float focal = h.Height * 0.5f / tanY;
        for (int i = 0; i < count; i++)
        {
            ref readonly DrawRecording.Instance p = ref instances[_order[i]];
            int mesh = RenderAssets.MeshFor(p.Shape, p.Radius, view.Depth(p.Centre), focal);
            int key = (mesh * (_textures.Length + 1) + p.Texture) * 2 + p.Emissive;
            if (_batchCounts[key] == 0) _batchOrder.Add(key);
            if (_batchCounts[key] == _batches[key].Length) Array.Resize(ref _batches[key], _batches[key].Length * 2);
            _batches[key][_batchCounts[key]++] = p.Matrix;
        }

        ClearBackground(Unpack(h.Haze));
        if (h.SkyBottom > 0) DrawRectangleGradientV(0, 0, h.Width, h.SkyBottom, Unpack(h.Sky), Unpack(h.SkyLow));
        SetShaderValue(_shader, _locLightDir, h.LightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLightColor, h.LightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locAmbient, h.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locViewPos, h.Eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogColor, h.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogRange, h.Fog, ShaderUniformDataType.Vec2);
        Rlgl.SetClipPlanes(h.Near, h.Far);
        BeginMode3D(new Camera3D(h.Eye, h.Target, h.Up, h.Fov, CameraProjection.Perspective));
        foreach (int key in _batchOrder)
        {
            SetShaderValue(_shader, _locEmissive, (float)(key % 2), ShaderUniformDataType.Float);
            int texture = key / 2 % (_textures.Length + 1), mesh = key / 2 / (_textures.Length + 1);
            DrawMeshInstanced(_meshes[mesh], _materials[texture], _batches[key], _batchCounts[key]);
            _batchCounts[key] = 0;
        }
        foreach (DrawRecording.Cube c in frame.Cubes) DrawCube(c.Position, c.Size, c.Size, c.Size, Unpack(c.Color));
        EndMode3D();
    }

    private static Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    public void Dispose()
    {
        if (_mapLoaded) UnloadRenderTexture(_map);
        RenderAssets.Unload(_meshes, _textures);
        UnloadShader(_shader);
    }
}
