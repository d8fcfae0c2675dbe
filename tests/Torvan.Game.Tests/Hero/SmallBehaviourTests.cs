/*
 * Checks small hero-side behaviours by running short YAML scenes in a headless host, frame by
 * frame, with no window. Each test loads its scene, steps the host with a known frame time, then
 * reads back text, positions, sounds or material offsets from the runtime. The game keeps static
 * state, so each scene starts after `GameStatics.Reset()`, and the class shares one xUnit
 * collection with the other users of those statics, which keeps them from running in parallel.
 * Many tests set the clock's time scale to 0, the game's pause, to tell per-frame behaviour from
 * behaviour that follows game time.
 */
using System.Globalization;
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Hero;

/// <summary>The frame-rate display, the projectile's life, collectibles, spin and texture scroll.</summary>
[Collection(GameStatics.Name)]
public sealed class SmallBehaviourTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The statics are reset before the
    /// scene loads, so components start from fresh values.
    /// </summary>
    private static HeadlessHost Host(string yaml, float frame = 1f / 60f)
    {
        GameStatics.Reset();
        var host = new HeadlessHost(GameAssemblies.All) { FrameTime = frame };
        host.LoadYaml(yaml);
        return host;
    }

    private const string FpsScene = """
        objects:
          - name: Hud
            components:
              - type: Canvas
            children:
              - name: Fps
                components:
                  - { type: Text, Value: "" }
                  - { type: MobileFps, fpsText: . }
        """;

    private static int Shown(HeadlessHost host)
    {
        string text = host.Runtime.Find("Hud/Fps")!.GetComponent<Text>()!.Value;
        // The prefix is checked first, so an empty text fails here with a clear message. The
        // integer parse after it rejects figures such as "Infinity", which the pause test relies
        // on.
        Assert.StartsWith("FPS: ", text);
        return int.Parse(text["FPS: ".Length..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Fps_AtASteadySixty_ShowsSixHundredFirst_ThenFallsTowardsSixty()
    {
        using HeadlessHost host = Host(FpsScene);
        // The very first frame shows ten times the true rate: 600 instead of 60. The loop below
        // then lets the figure only fall or stay, until it lies within one of 60 after 81 frames.
        host.Step();
        Assert.Equal(600, Shown(host));

        int last = 600;
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            int now = Shown(host);
            Assert.True(now <= last && now >= 60, $"frame {i + 2} shows {now} after {last}");
            last = now;
        }
        Assert.InRange(last, 60, 61);
    }

    [Fact]
    public void Fps_FirstFrameAtTimeScaleZero_ShowsNoRate_AndAPauseClimbsWithoutEverShowingInfinity()
    {
        using HeadlessHost host = Host(FpsScene);
        // Set before any step, so that even the first frame brings no game time.
        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(5);
        Text text = host.Runtime.Find("Hud/Fps")!.GetComponent<Text>()!;
        // no game time has passed: no rate can be shown, and none that is infinite or negative is
        Assert.Equal("", text.Value);

        host.Runtime.Clock.TimeScale = 1f;
        // Lets the figure settle first, so that a climb during the pause cannot be mistaken for
        // the start-up fall.
        host.StepFrames(100);
        int before = Shown(host);
        host.Runtime.Clock.TimeScale = 0f;
        int last = before;
        for (int i = 0; i < 2000; i++)
        {
            host.Step();
            int now = Shown(host);
            Assert.True(now >= last, "the rate climbs while the game stands still");
            last = now;
        }
        Assert.True(last > before);
    }

    [Fact]
    public void Fps_ARateWanderingBetweenFigures_AllocatesNoTextOnceEachWasShown()
    {
        using HeadlessHost host = Host(FpsScene);
        // a window's frames: 33 ms and 17 ms by turns, so the shown figure changes every frame
        void Wander()
        {
            for (int i = 0; i < 40; i++) host.Step(i % 2 == 0 ? 1f / 30f : 1f / 60f);
        }
        // Settles the rate before the alternating frames begin. The loop below plays the same
        // pattern as `Wander`, so each figure of the pattern has been shown once before
        // allocations are counted.
        host.StepFrames(300);
        int changes = 0, last = Shown(host);
        for (int i = 0; i < 40; i++)
        {
            host.Step(i % 2 == 0 ? 1f / 30f : 1f / 60f);
            if (Shown(host) != last) changes++;
            last = Shown(host);
        }
        // Guards the allocation check: with a figure that hardly changed, zero allocations would
        // prove nothing.
        Assert.True(changes >= 30, $"the figure changed only {changes} times in 40 frames");

        // `Wander` only steps the host. Reading the figure through `Shown` would cut a new string
        // each time and spoil the count.
        Assert.Equal(0, Allocations.PerRound(Wander));
    }

    private const string ShotScene = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, Size: [200, 1, 200] }]
          - name: Wall
            position: [0, 1, 20]
            components:
              - { type: BoxCollider, IsTrigger: true, Size: [6, 4, 0.5] }
        templates:
          - prefab: effects/Bullet
        """;

    /// <summary>
    /// Unlike `Host`, this neither resets the statics nor loads a scene, so each caller does both.
    /// The scene directory lies beside the test binaries and supplies the prefabs the scenes name.
    /// </summary>
    private static HeadlessHost ShotHost() => new(GameAssemblies.All, sceneDirectories: [Path.Combine(AppContext.BaseDirectory, "scenes")]) { FrameTime = 1f / 60f };

    [Theory]
    // fired away from everything: gone 3 s after it appeared
    [InlineData(180f, 3.0f)]
    // fired at the trigger 20 m ahead at 45 m/s: gone in the frame it enters
    [InlineData(0f, 0.42f)]
    public void Projectile_IsRemovedAfterThreeSeconds_OrWhenItEntersATrigger(float heading, float expectedLife)
    {
        using HeadlessHost host = ShotHost();
        GameStatics.Reset();
        host.LoadYaml(ShotScene);
        host.Step();
        // Heading 0 faces +Z, towards the wall at z = 20; heading 180 faces away from it. At a
        // height of 1 m the shot flies clear of the ground, whose top is at 0.
        SceneObject shot = host.Runtime.Spawn(host.Runtime.Scenes.Templates["Bullet"], new Vector3(0f, 1f, 0f), MathUtil.Euler(0f, heading, 0f));
        double spawned = host.Runtime.Clock.TimeExact;

        host.WaitUntil("the projectile gone", () => shot.IsDestroyed, timeoutSeconds: 4f);

        double life = host.Runtime.Clock.TimeExact - spawned;
        // Removal happens on a frame boundary, so the life may overrun 3 s by up to one frame; the
        // 1e-6 absorbs rounding.
        if (heading == 180f) Assert.InRange(life, 3.0 - 1e-6, 3.0 + 1.0 / 60.0 + 1e-6);
        else
        {
            // The trigger is 0.5 m thick, so its near face is 19.75 m away: at 45 m/s that takes
            // about 0.44 s, inside the allowed 0.32 to 0.52 s.
            Assert.InRange(life, expectedLife - 0.1, expectedLife + 0.1);
            // it went no further than into the trigger
            Assert.InRange(shot.Transform.Position.Z, 18.5f, 21.5f);
        }
    }

    private const string PickupScene = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, Size: [200, 1, 200] }]
          - name: PickupSound
            components:
              - type: AudioSource
              - { type: PickUpMainObject, vfxClip: pickup }
          - prefab: pickups/Collectible
            position: [0, 0, 5]
        templates:
          - prefab: effects/PickupSparkle
        """;

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("hit", false)]
    public void Collectible_IsTakenOnlyByThePlayer_LeavingItsSparkleAndOneSound(string tag, bool taken)
    {
        using HeadlessHost host = ShotHost();
        GameStatics.Reset();
        host.LoadYaml(PickupScene);
        host.Step();
        SceneObject gem = host.Runtime.Find("Collectible")!;
        AudioSource sound = host.Runtime.Find("PickupSound")!.GetComponent<AudioSource>()!;
        SceneObject visitor = host.Runtime.CreateObject("Visitor");
        visitor.Tag = tag;
        // Starts 10 m from the collectible and steps there first, so that the later move makes a
        // fresh entry into the trigger. Only the tag differs between the cases.
        visitor.Transform.Position = new Vector3(0f, 0f, -5f);
        var capsule = visitor.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // Kinematic, so neither gravity nor contacts move the visitor; it stands just where the
        // test puts it.
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        host.StepFrames(3);

        visitor.Transform.Position = new Vector3(0f, 0f, 5f);
        host.StepFrames(3);

        Assert.Equal(taken, gem.IsDestroyed);
        Assert.Equal(taken, sound.IsPlaying);
        // Counts voices over the whole runtime, so a second sound from any other source would fail
        // the test too.
        Assert.Equal(taken ? 1 : 0, host.Runtime.Audio.PlayingVoices);
        SceneObject? sparkle = host.Runtime.Roots.FirstOrDefault(r => r.Name == "PickupSparkle");
        Assert.Equal(taken, sparkle is not null);
        if (sparkle is null) return;
        Assert.True(sparkle.ActiveInHierarchy);
        Assert.True(Vector3.Distance(sparkle.Transform.Position, new Vector3(0f, 0f, 5f)) < 0.01f);
        Assert.True(sparkle.GetComponent<ParticleEffect>()!.IsPlaying);
        // the sparkle goes away on its own
        host.AdvanceSeconds(5.1f);
        Assert.True(sparkle.IsDestroyed);
    }

    [Fact]
    public void Spin_IsPerFrame_AndGoesOnWhilePaused()
    {
        const string Yaml = """
            objects:
              - name: Gem
                components: [{ type: rORATION, SPEED: [0, 3, 0] }]
            """;
        // Runs a scene of its own each time and returns the heading in degrees, measured from +Z
        // towards +X and wrapped to one turn.
        float Turned(float frame, int frames, float timeScale)
        {
            using HeadlessHost host = Host(Yaml, frame);
            host.Runtime.Clock.TimeScale = timeScale;
            host.StepFrames(frames);
            Vector3 f = host.Runtime.Find("Gem")!.Transform.Forward;
            return MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg);
        }

        // one second of frames: twice the frames, twice the turn
        Assert.Equal(180f, Turned(1f / 60f, 60, 1f), 2);
        // The turn is 3 degrees a frame whatever the frame's length: 30 × 3 = 90 here, 60 × 3 =
        // 180 above. The next case has time scale 0 and must still reach 90.
        Assert.Equal(90f, Turned(1f / 30f, 30, 1f), 2);
        Assert.Equal(90f, Turned(1f / 60f, 30, 0f), 2);
    }

    [Fact]
    public void TextureScroll_FollowsGameTime_AndStandsStillWhilePaused()
    {
        const string Yaml = """
            objects:
              - name: Beam
                components:
                  - { type: MeshRenderer, Material: {Texture: stripes} }
                  - { type: Offset, XSpeed: 0.5, YSpeed: -2 }
            """;
        using HeadlessHost host = Host(Yaml, 0.1f);
        Material material = host.Runtime.Find("Beam")!.GetComponent<MeshRenderer>()!.Material;
        host.StepFrames(10);
        Vector2 at = material.GetTextureOffset("_MainTex");
        // Ten frames of 0.1 s make about one second, so the offset is near (0.5, −2). It is
        // compared unwrapped: an offset folded into 0 to 1 would fail.
        Assert.Equal(host.Runtime.Clock.Time * 0.5f, at.X, 4);
        Assert.Equal(host.Runtime.Clock.Time * -2f, at.Y, 4);

        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(10);
        // Compared without tolerance, since a paused scroll must not drift at all.
        Assert.Equal(at, material.GetTextureOffset("_MainTex"));
    }
}
