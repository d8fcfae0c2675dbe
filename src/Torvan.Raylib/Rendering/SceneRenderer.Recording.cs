/*
 * Turns the prepared frame into one header, a list of primitive instances and a list of particle
 * cubes, and hands them to a DrawRecording.Writer. Record reads _view and _queue, so Prepare must
 * have run first. It walks the whole queue instead of the sorted order, which is how culled
 * primitives get in. The lists are fields reused between calls, so calls must not overlap.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Raylib.Drawing;

namespace Torvan.Raylib.Rendering;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// Parallel to _recordBatches: entry i of both describes the same instance, for one primitive
    /// at a time.
    /// </summary>
    private readonly List<Matrix4x4> _recordInstances = new();
    private readonly List<int> _recordBatches = new();
    private readonly List<DrawRecording.Instance> _record = new();
    private readonly List<DrawRecording.Cube> _recordCubes = new();

    /// <summary>
    /// Writes what the frame made ready by <see cref="Prepare"/> holds, culled or not, for the plain Raylib-cs
    /// comparison of --bench-window: the same view, light, sky, opaque primitives and particles, every one in full
    /// detail. <paramref name="width"/> × <paramref name="height"/> is the size the plain program draws it at (the
    /// window's, where the game draws its view smaller and stretches it); 0 keeps the prepared size.
    /// </summary>
    public void Record(DrawRecording.Writer writer, int target = DrawRecording.WindowTarget, Vector4 map = default, int width = 0, int height = 0)
    {
        View v = _view;
        if (width <= 0 || height <= 0) (width, height) = (v.Width, v.Height);
        SceneEnvironment? env = _queue.Environment;
        // Worked out after the size is settled, because the sky's bottom edge is counted in rows
        // of that height.
        FrameLight light = FrameLightOf(v.Eye, env, v.Far);
        (Engine.Color sky, Engine.Color haze, int bottom) = SkyOf(env, v.Forward, v.Fov, height);
        // The light values are copied as they are, since FrameLightOf has already converted them;
        // eye, target and up still need converting.
        var header = new DrawRecording.FrameHeader
        {
            Eye = RaylibConvert.ToRaylib(v.Eye),
            Target = RaylibConvert.ToRaylib(v.Eye + v.Forward),
            Up = RaylibConvert.ToRaylib(v.Up),
            Fov = v.Fov,
            Near = v.Near,
            Far = v.Far,
            LightDirection = light.LightDirection,
            LightColor = light.LightColor,
            Ambient = light.Ambient,
            FogColor = light.FogColor,
            Fog = light.Fog,
            Sky = Packed(sky),
            SkyLow = Packed(Engine.Color.Lerp(sky, haze, 0.85f)),
            Haze = Packed(haze),
            SkyBottom = bottom,
            Width = width,
            Height = height,
            DrawnInto = target,
            Map = map,
        };

        _record.Clear();
        foreach (MeshDraw m in _queue.Meshes)
        {
            // Translucent or scrolling primitives are left out; static ones drop out below by
            // having zero instances.
            if (!Batchable(m.Renderer.Material)) continue;
            _recordInstances.Clear();
            _recordBatches.Clear();
            AddInstances(m, _recordInstances, _recordBatches);
            // A capsule gives three records, all with the centre and radius of the whole capsule.
            for (int i = 0; i < _recordInstances.Count; i++) AddRecord(_recordBatches[i], m.Center, m.Radius, _recordInstances[i]);
        }
        foreach (StaticGroup group in _queue.StaticGroups)
        {
            StaticScenery scenery = SceneryOf(group);
            foreach (StaticPrim p in scenery.Prims)
                for (int i = p.FirstInstance; i < p.FirstInstance + p.Instances; i++)
                    AddRecord(scenery.InstanceBatches[i], p.Centre, p.Radius, scenery.Instances[i]);
        }

        _recordCubes.Clear();
        foreach (ParticleEffect effect in _queue.ParticleEffects)
        {
            ReadOnlySpan<Particle> particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                if (i % 3 >= v.ParticleThirds) continue;
                Engine.Color c = effect.ColorOf(particles[i]);
                if (c.A <= 0.01f) continue;
                float s = particles[i].Size * (1f - 0.5f * particles[i].NormalizedAge);
                _recordCubes.Add(new DrawRecording.Cube { Position = RaylibConvert.ToRaylib(particles[i].Position), Size = s, Color = Packed(c) });
            }
        }
        // The spans look straight into the lists' storage, so nothing may be added to the lists
        // while Write reads them.
        writer.Write(header, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_record), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_recordCubes));
    }

    /// <summary>
    /// Unpacks the batch number as (shape * (textures + 1) + texture) * 2 + emissive. With 4
    /// textures, 27 gives emissive 1, then 13 splits into shape 2 and texture 3.
    /// </summary>
    private void AddRecord(int batch, Vector3 centre, float radius, in Matrix4x4 instance) => _record.Add(new DrawRecording.Instance
    {
        Shape = batch / 2 / (_textures.Length + 1),
        Texture = batch / 2 % (_textures.Length + 1),
        Emissive = batch % 2,
        Centre = RaylibConvert.ToRaylib(centre),
        Radius = radius,
        Matrix = instance,
    });

    /// <summary>
    /// Red ends up in the lowest byte and alpha in the highest: 255, 128, 0, 255 becomes
    /// 0xFF0080FF.
    /// </summary>
    private static uint Packed(Engine.Color c)
    {
        Raylib_cs.Color b = RaylibConvert.ToRaylib(c);
        return b.R | (uint)b.G << 8 | (uint)b.B << 16 | (uint)b.A << 24;
    }
}
