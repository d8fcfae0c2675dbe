/*
 * Writes two frames to a temporary recording, reads them back and checks which primitives were
 * kept. Each row of Spheres places one probe, and the first frame must hold it exactly when its
 * sphere touches the window's view. The second frame looks from another eye, which shows that the
 * culling goes by each frame's own header.
 */
using System.Numerics;
using Torvan.Raylib.Drawing;

namespace Torvan.Tools.Tests.Benchmarking;

/// <summary>The window bench's recordings keep what the plain program draws of each frame, and nothing else.</summary>
public class DrawRecordingTests
{
    // a 90° view along +Z from the origin, 1 to 100 m deep, of a square window
    private static DrawRecording.FrameHeader View(int drawnInto = DrawRecording.WindowTarget) => new()
    {
        Eye = Vector3.Zero,
        Target = Vector3.UnitZ,
        Up = Vector3.UnitY,
        Fov = 90f,
        Near = 1f,
        Far = 100f,
        Width = 400,
        Height = 400,
        DrawnInto = drawnInto,
    };

    /// <summary>
    /// At 90° the view reaches as far sideways as it is deep. At depth 10 a centre at x = 12 lies
    /// (12 - 10) / √2 = 1.41 m outside the side plane, so a radius of 2 reaches in; at x = 30 the
    /// gap is 14.1 m and a radius of 1 doesn't. Likewise 103 - 4 = 99 is within the far plane at
    /// 100, and 105 - 1 = 104 is not.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Spheres => new()
    {
        { "straight ahead", 0f, 0f, 50f, 1f, true },
        { "behind the eye", 0f, 0f, -10f, 1f, false },
        { "beyond the far plane", 0f, 0f, 105f, 1f, false },
        { "reaching in across the far plane", 0f, 0f, 103f, 4f, true },
        { "off to the right", 30f, 0f, 10f, 1f, false },
        { "off to the right, reaching in", 12f, 0f, 10f, 2f, true },
        { "below, out of view", 0f, -20f, 10f, 2f, false },
        { "just inside the top edge", 0f, 9.5f, 10f, 0.1f, true },
        { "in front of the near plane", 0f, 0f, 0.5f, 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Recording_KeepsAPrimitiveExactlyWhenItsSphereIsInView(string where, float x, float y, float z, float radius, bool kept)
    {
        string file = Path.Combine(Path.GetTempPath(), $"torvan-draws-{Guid.NewGuid():N}.draws");
        try
        {
            var centre = new DrawRecording.Instance { Shape = 1, Centre = Vector3.Zero, Radius = 0.5f, Matrix = Matrix4x4.Identity };
            var probe = new DrawRecording.Instance { Shape = 2, Texture = 3, Emissive = 1, Centre = new Vector3(x, y, z), Radius = radius, Matrix = Matrix4x4.CreateTranslation(x, y, z) };
            // Stands behind the window's eye, so it would be missing if cubes were culled like
            // instances.
            var cube = new DrawRecording.Cube { Position = new Vector3(0f, 0f, -5f), Size = 0.3f, Color = 0xff0000ffu };
            using (var writer = new DrawRecording.Writer(file))
            {
                // The sphere at z = 20 is in view in each row, so the frame holds one instance, or
                // two with the probe.
                writer.Write(View(), [new DrawRecording.Instance { Centre = new Vector3(0f, 0f, 20f), Radius = 1f }, probe], [cube]);
                // a second frame, of the minimap, with its own view: only what that view shows
                writer.Write(View(DrawRecording.MinimapTarget) with { Eye = new Vector3(0f, 0f, -60f), Target = new Vector3(0f, 0f, -59f) }, [centre, probe], []);
            }

            List<DrawRecording.Frame> frames = DrawRecording.Read(file);

            Assert.Equal(2, frames.Count);
            DrawRecording.Frame window = frames[0];
            Assert.True(window.Header.Instances == (kept ? 2 : 1), $"{where}: {window.Header.Instances} instances written");
            Assert.Equal(kept ? [new Vector3(0f, 0f, 20f), probe.Centre] : [new Vector3(0f, 0f, 20f)], window.Instances.Select(i => i.Centre));
            if (kept) Assert.Equal(probe, window.Instances[1]);
            // particles are all drawn, as the plain program draws them
            Assert.Equal([cube], window.Cubes);
            Assert.Equal(DrawRecording.MinimapTarget, frames[1].Header.DrawnInto);
            // From z = -60 this view covers z = -59 to 40, so the centre is kept. The probe may be
            // in view as well, hence the search by position and not a count.
            Assert.Equal(centre, Assert.Single(frames[1].Instances, i => i.Centre == Vector3.Zero));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
