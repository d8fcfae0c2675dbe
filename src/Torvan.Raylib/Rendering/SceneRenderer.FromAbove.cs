using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

// the static scenery seen straight from above, for the map picture
public sealed partial class SceneRenderer
{
    // how far above the highest static primitive the map's eye stands, and below the lowest it still sees
    private const float AboveScenery = 10f;   // m
    // the map has no haze: fog far beyond anything it shows
    private const float NoFog = 1e6f;         // m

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
}
