/*
 * Draws the queue's particle effects and line renderers through raylib's immediate-mode calls.
 * Submit runs DrawParticles, then DrawLines, inside its 3D mode once batches and single primitives
 * are out. Both read what Prepare collected in _queue, and DrawLines turns backface culling back
 * on before it returns.
 */
using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

// particles and lines, drawn after the primitives
public sealed partial class SceneRenderer
{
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
                // Thinned by index: thirds 1 keeps 0, 3, 6; 2 keeps 0, 1, 3, 4; 3 keeps all.
                // Record repeats this test, so change both together.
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
        // Queued geometry is drawn with the culling state in force at the flush, so earlier cubes
        // must go out before the switch.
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
                // The cross product vanishes for a zero-length segment or one pointing straight at
                // the eye; normalizing it would give NaN corners.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                Vector3 a0 = RaylibConvert.ToRaylib(a - side), a1 = RaylibConvert.ToRaylib(a + side);
                Vector3 b0 = RaylibConvert.ToRaylib(b - side), b1 = RaylibConvert.ToRaylib(b + side);
                DrawTriangle3D(a0, a1, b1, color);
                DrawTriangle3D(a0, b1, b0, color);
            }
        }
        // Flushed while culling is still off, or ribbons wound away from the eye would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
