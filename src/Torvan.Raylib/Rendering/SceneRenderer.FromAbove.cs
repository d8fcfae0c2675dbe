using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

// the city seen straight from above, for the map: the static scenery into a picture once, and what moves over it
// each frame as flat shapes
public sealed partial class SceneRenderer
{
    // how far above the highest static primitive the map's eye stands, and below the lowest it still sees
    private const float AboveScenery = 10f;   // m
    // the map has no haze: fog far beyond anything it shows
    private const float NoFog = 1e6f;         // m
    // the height order of what moves, in centimetres above this depth
    private const float LowestTop = 100f;     // m below the ground

    private int[] _aboveKeys = new int[256];
    private int[] _aboveOrder = new int[256];

    /// <summary>The static groups of the frame last prepared, in the order of the walk.</summary>
    internal IReadOnlyList<StaticGroup> StaticGroups => _queue.StaticGroups;

    /// <summary>The ground area (engine x and z, metres) the static primitives of the frame last prepared cover; false without any.</summary>
    internal bool StaticArea(out Vector2 min, out Vector2 max, out float top, out float bottom)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        top = float.MinValue;
        bottom = float.MaxValue;
        IReadOnlyList<StaticGroup> groups = _queue.StaticGroups;
        for (int g = 0; g < groups.Count; g++)
            foreach (MeshDraw m in SceneryOf(groups[g]).Meshes)
            {
                // the unit cube's half extents along the world's axes
                Matrix4x4 w = m.World;
                var half = 0.5f * new Vector3(
                    MathF.Abs(w.M11) + MathF.Abs(w.M21) + MathF.Abs(w.M31),
                    MathF.Abs(w.M12) + MathF.Abs(w.M22) + MathF.Abs(w.M32),
                    MathF.Abs(w.M13) + MathF.Abs(w.M23) + MathF.Abs(w.M33));
                min = Vector2.Min(min, new Vector2(m.Center.X - half.X, m.Center.Z - half.Z));
                max = Vector2.Max(max, new Vector2(m.Center.X + half.X, m.Center.Z + half.Z));
                top = MathF.Max(top, m.Center.Y + half.Y);
                bottom = MathF.Min(bottom, m.Center.Y - half.Y);
            }
        return min.X <= max.X;
    }

    /// <summary>
    /// Draws the static primitives of the frame last prepared straight from above, without perspective, north (+Z) up
    /// and east (+X) to the right, so that <paramref name="min"/> to <paramref name="max"/> (engine x and z) fill the
    /// render target bound now; around them the haze colour of the scene. In the scene's light, without fog.
    /// </summary>
    internal void DrawStaticFromAbove(Vector2 min, Vector2 max, float top, float bottom)
    {
        SceneEnvironment? env = _queue.Environment;
        Engine.Color haze = env?.FogColor ?? env?.SkyColor ?? DefaultSky;
        ClearBackground(RaylibConvert.ToRaylib(haze));
        Vector2 centre = (min + max) / 2f;
        float height = top + AboveScenery;
        var eye = new Vector3(centre.X, height, centre.Y);
        FrameLight frame = FrameLightOf(eye, env, NoFog);
        frame.Fog = new Vector2(NoFog, NoFog + 1f);
        _single.SetFrame(frame);
        _instanced.SetFrame(frame);
        Rlgl.SetClipPlanes(1f, height - bottom + AboveScenery);
        var camera = new Camera3D(RaylibConvert.ToRaylib(eye), RaylibConvert.ToRaylib(new Vector3(centre.X, bottom, centre.Y)),
            RaylibConvert.ToRaylib(Vector3.UnitZ), max.Y - min.Y, CameraProjection.Orthographic);
        BeginMode3D(camera);
        IReadOnlyList<StaticGroup> groups = _queue.StaticGroups;
        for (int g = 0; g < groups.Count; g++)
        {
            StaticScenery scenery = SceneryOf(groups[g]);
            for (int k = 0; k < scenery.Prims.Length; k++)
                if (scenery.Prims[k].Instances > 0) AddReady(scenery, k, coarse: false);
        }
        FlushBatches();
        // what is not drawn instanced (translucent, scrolling textures) over it, as in the view
        for (int g = 0; g < groups.Count; g++)
        {
            StaticScenery scenery = SceneryOf(groups[g]);
            for (int k = 0; k < scenery.Prims.Length; k++)
                if (scenery.Prims[k].Instances == 0) DrawSingle(scenery.Meshes[k]);
        }
        EndMode3D();
    }

    /// <summary>
    /// Draws what moves (every primitive outside the static groups of the frame last prepared, and the lines) as seen
    /// straight from above over the square of <paramref name="size"/> metres round <paramref name="centre"/> (engine x,
    /// z), filling <paramref name="into"/> on screen: each primitive as its outline from above in its lit colour,
    /// lower ones first, so that a car's roof covers its body. Call inside BeginDrawing, over the map picture.
    /// </summary>
    internal void DrawMovingFromAbove(Vector2 centre, float size, UiRect into)
    {
        if (size <= 0f || into.Width <= 0f || into.Height <= 0f) return;
        ReadOnlySpan<MeshDraw> meshes = _queue.Meshes;
        if (_aboveKeys.Length < meshes.Length)
        {
            _aboveKeys = new int[meshes.Length * 2];
            _aboveOrder = new int[meshes.Length * 2];
        }
        float half = size / 2f;
        int count = 0;
        for (int i = 0; i < meshes.Length; i++)
        {
            ref readonly MeshDraw m = ref meshes[i];
            if (MathF.Abs(m.Center.X - centre.X) > half + m.Radius || MathF.Abs(m.Center.Z - centre.Y) > half + m.Radius) continue;
            if (m.Renderer.Material.Color.A <= 0.01f) continue;
            _aboveKeys[count] = (int)((LowestTop + m.Center.Y + m.Radius) * 100f);
            _aboveOrder[count++] = i;
        }
        Array.Sort(_aboveKeys, _aboveOrder, 0, count);

        var map = new MapSquare(centre, size, into);
        Vector3 lit = LitFromAbove();
        Span<Vector2> corners = stackalloc Vector2[MapSquare.MaxCorners];
        for (int k = 0; k < count; k++)
        {
            ref readonly MeshDraw m = ref meshes[_aboveOrder[k]];
            Engine.Material material = m.Renderer.Material;
            Raylib_cs.Color color = RaylibConvert.ToRaylib(material.Emissive ? material.Color
                : new Engine.Color(material.Color.R * lit.X, material.Color.G * lit.Y, material.Color.B * lit.Z, material.Color.A));
            int n = map.Clip(map.Outline(m.World, m.Renderer.Shape), corners);
            for (int c = 1; c + 1 < n; c++) DrawTriangle(corners[0], corners[c], corners[c + 1], color);
        }
        DrawLinesFromAbove(map);
    }

    // the light on a face turned to the sky, as the lit shader gives it
    private Vector3 LitFromAbove()
    {
        FrameLight light = FrameLightOf(Vector3.Zero, _queue.Environment, NoFog);
        return Vector3.Min(Vector3.One, light.Ambient + light.LightColor * MathF.Max(0f, -light.LightDirection.Y));
    }

    private void DrawLinesFromAbove(in MapSquare map)
    {
        IReadOnlyList<LineRenderer> lines = _queue.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            LineRenderer line = lines[l];
            Vector3[] points = line.Points;
            float thickness = MathF.Max(1f, line.Width * map.PerMetre);
            Raylib_cs.Color color = RaylibConvert.ToRaylib(line.Color);
            for (int i = 0; i + 1 < points.Length; i++)
            {
                Vector2 a = map.Point(points[i].X, points[i].Z), b = map.Point(points[i + 1].X, points[i + 1].Z);
                if (map.ClipSegment(ref a, ref b)) DrawLineEx(a, b, thickness, color);
            }
        }
    }
}
