/*
 * Checks the follow camera's position over game time against worked-out numbers. Rig wires a bare
 * body and camera inside its own play session, and Run moves the body, then steps the host, so the
 * camera answers to a known path. The free mode test uses no rig and reads the hero camera of a
 * started session instead.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>The hero camera's follow: where it sits, how fast it closes the gap, and that the frame rate does not change it.</summary>
[Collection(GameStatics.Name)]
public sealed class CameraFollowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly PlaySession Play = new(withAds: false);
        public readonly SceneObject Body;
        public readonly CameraFollow Follow;

        public Rig()
        {
            Body = Play.Runtime.CreateObject("Body");
            SceneObject camera = Play.Runtime.CreateObject("Camera");
            // Far from any goal, so a first frame that only eased towards the body would leave the
            // camera visibly wrong.
            camera.Transform.Position = new Vector3(500f, 500f, 500f);
            Follow = camera.AddComponent<CameraFollow>();
            Follow.Target = Body;
            Follow.Offset = new Vector3(0f, 5f, -8f);
            Follow.LookHeight = 1.5f;
            Follow.Rate = 5f;
        }

        public Vector3 Camera => Follow.Transform.Position;

        /// <summary>Runs frames of <paramref name="dt"/> until game time <paramref name="until"/>, the body at <paramref name="path"/>(time) in each.</summary>
        public void Run(double until, float dt, Func<double, Vector3> path)
        {
            // Rounded, not cut: 0.2 s at 1/60 s is 12 frames, and a float error just below 12 must
            // not drop one.
            int frames = (int)Math.Round((until - Play.Runtime.Clock.TimeExact) / dt);
            for (int i = 0; i < frames; i++)
            {
                // The body is placed for the time the coming step ends at, so each frame sees the
                // path at its own time.
                Body.Transform.Position = path(Play.Runtime.Clock.TimeExact + dt);
                Play.Host.Step(dt);
            }
        }

        public void Dispose() => Play.Dispose();
    }

    [Fact]
    public void SwitchedOn_StandsBehindAndAboveTheBodyAsItFaces_LookingAtIt()
    {
        using var rig = new Rig();
        rig.Body.Transform.Position = new Vector3(10f, 0f, 20f);
        // facing +X: behind it is −X
        rig.Body.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        rig.Play.Step();

        // Turned by 90° the offset (0, 5, -8) becomes (-8, 5, 0), and from (10, 0, 20) that gives
        // (2, 5, 20).
        Assert.True(Vector3.Distance(new Vector3(2f, 5f, 20f), rig.Camera) < 1e-3f, $"camera at {rig.Camera}");
        Vector3 look = Vector3.Normalize(new Vector3(10f, 1.5f, 20f) - rig.Camera);
        Assert.True(Vector3.Dot(look, rig.Follow.Transform.Forward) > 0.9999f);
    }

    /// <summary>
    /// The gap left is 10·e^(-5t): at 0.2 s that is 10·e^(-1) = 3.679.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3.679f)]
    [InlineData(0.6f, 0.498f)]
    [InlineData(1.0f, 0.067f)]
    public void BodyJumpsTenMetres_GapShrinksByRateFivePerSecond(float after, float gapLeft)
    {
        using var rig = new Rig();
        rig.Play.Step();
        Vector3 start = rig.Camera;

        rig.Run(rig.Play.Runtime.Clock.TimeExact + after, 1f / 60f, _ => new Vector3(10f, 0f, 0f));

        Assert.Equal(gapLeft, Vector3.Distance(rig.Camera, start + new Vector3(10f, 0f, 0f)), 2);
    }

    [Fact]
    public void SameRun_At30And144FramesPerSecond_SameView()
    {
        // a body that runs 6 m/s up the street for 1 s, then stops
        static Vector3 Path(double t) => new(0f, 0f, 6f * (float)Math.Min(t, 1.0));

        Vector3 RunAt(float dt, double until)
        {
            using var rig = new Rig();
            rig.Body.Transform.Position = Path(0);
            rig.Play.Host.Step(dt);
            rig.Run(until, dt, Path);
            return rig.Camera;
        }

        // while it runs the camera trails behind, and the trail must not depend on the frame rate
        Vector3 slow = RunAt(1f / 30f, 0.8f), fast = RunAt(1f / 144f, 0.8f);
        // At a steady 6 m/s and rate 5 the trail nears 6 / 5 = 1.2 m, well inside the range.
        Assert.InRange(Path(0.8).Z - 8f - slow.Z, 0.5f, 3f);
        Assert.True(Vector3.Distance(slow, fast) < 0.15f, $"{slow} at 30 fps, {fast} at 144 fps");

        // One second after the stop about 1.2·e^(-5) = 0.008 m of trail is left, so the tolerance
        // can be tighter.
        slow = RunAt(1f / 30f, 2f);
        fast = RunAt(1f / 144f, 2f);
        Assert.True(Vector3.Distance(slow, fast) < 0.01f, $"{slow} at 30 fps, {fast} at 144 fps");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FreeMode_HeroCameraStartsBehindTheShownHero(int seed)
    {
        using var play = new PlaySession(freeMode: true, seed: seed).Start();
        Transform hero = play.Hero.Transform;
        Transform camera = play.Get("Cameras/HeroCamera").Transform;

        // The offset is turned by the hero's rotation, so the check holds whichever way the hero
        // faces.
        Vector3 behind = hero.Position + Vector3.Transform(new Vector3(0f, 5.5f, -9f), hero.Rotation);
        Assert.True(Vector3.Distance(behind, camera.Position) < 0.05f, $"camera at {camera.Position}, hero at {hero.Position}");
    }
}
