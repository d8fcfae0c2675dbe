using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Movement;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Hero;

/// <summary>The on-foot hero's movement controller and its orbiting camera, played with keys, the stick and the look axis.</summary>
[Collection(GameStatics.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// Drops the height, so small vertical movement of the body does not count as distance or
    /// speed.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void HoldingForward_CoversTheSameGround_AtAnyFrameRate(float frame)
    {
        using var f = HeroScene.Open();
        f.FrameTime = frame;
        Vector3 start = f.Body.Transform.Position;

        f.Hold(Controls.MoveForward, 2f);
        f.AdvanceSeconds(1f);

        // a run of 7.5 m/s for 2 s, less a little for gathering speed and stopping (40 m/s²)
        float covered = Vector2.Distance(Flat(start), Flat(f.Body.Transform.Position));
        Assert.InRange(covered, 15f - 0.35f, 15f + 0.35f);
        Assert.True(f.Hero.IsGrounded);
        Assert.InRange(f.Body.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    // keys in the camera's view: forward is where the camera looks, right is its right
    [InlineData(Controls.MoveForward, 0f, 1f)]
    [InlineData(Controls.MoveBack, 0f, -1f)]
    [InlineData(Controls.MoveRight, 1f, 0f)]
    [InlineData(Controls.MoveLeft, -1f, 0f)]
    public void Keys_MoveTheHeroRelativeToTheCamera_AndTurnItThatWay(string control, float right, float forward)
    {
        using var f = HeroScene.Open();
        Transform camera = f.Get("Cameras/HeroCamera").Transform;
        // the camera turned to look along +X first: a drag to the right of 90 degrees
        f.Runtime.Input.Look = new Vector2(90f / 0.5f, 0f);
        f.AdvanceSeconds(0.5f);
        f.Runtime.Input.Look = Vector2.Zero;
        f.Step();
        Vector3 view = Vector3.Normalize(new Vector3(camera.Forward.X, 0f, camera.Forward.Z));
        Assert.True(Vector3.Dot(view, Vector3.UnitX) > 0.99f, $"the camera looks along {view}");
        Vector3 start = f.Body.Transform.Position;

        f.Hold(control, 1f);

        Vector3 moved = f.Body.Transform.Position - start;
        Vector3 expected = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, view) * right + view * forward);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved with { Y = 0f }), expected) > 0.99f, $"moved {moved}, expected along {expected}");
        Assert.True(moved.Length() > 5f);
        Assert.True(Vector3.Dot(f.Body.Transform.Forward, expected) > 0.99f, "the hero faces where it runs");
        Assert.True(Vector3.Dot(f.Body.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    [Theory]
    // a light push of the stick walks, a full one runs
    [InlineData(0.4f, 2.4f, "walk")]
    [InlineData(1f, 7.5f, "run")]
    public void Stick_WalksOrRuns_ByHowFarItIsPushed_AndTheAnimatorFollows(float push, float speed, string state)
    {
        using var f = HeroScene.Open();
        f.Runtime.Input.Move = new Vector2(0f, push);
        f.AdvanceSeconds(1f);

        Assert.Equal(speed, Flat(f.Hero.ActualVelocity).Length(), 1);
        Assert.Equal(state, f.Animator.CurrentState);
        Assert.Equal(state == "walk", f.Animator.GetBool("walk"));
        Assert.Equal(state == "run", f.Animator.GetBool("run"));

        f.Runtime.Input.Move = Vector2.Zero;
        f.AdvanceSeconds(0.5f);
        Assert.Equal("idle", f.Animator.CurrentState);
        Assert.True(f.Hero.ActualVelocity.Length() < 0.05f);
    }

    [Fact]
    public void Hero_StopsAtAWall()
    {
        using var f = HeroScene.Open();
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = f.Body.Transform.Position + new Vector3(0f, 2f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);

        f.Hold(Controls.MoveForward, 2f);

        float front = f.Body.Transform.Position.Z + 0.42f;
        Assert.InRange(front, wall.Transform.Position.Z - 0.5f - 0.1f, wall.Transform.Position.Z - 0.5f + 0.02f);
    }

    [Fact]
    public void DeadHero_DoesNotMove()
    {
        using var f = HeroScene.Open(health: 5f);
        PlayerHealth.Fire = true;
        f.Step(2);
        Assert.True(PlayerHealth.playerdeath);
        Vector3 at = f.Body.Transform.Position;

        f.Hold(Controls.MoveForward, 1f);

        Assert.True(Vector3.Distance(at, f.Body.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Camera_StartsBehindTheHero_AndOrbitsWithTheLookAxis_AtItsDistance()
    {
        using var f = HeroScene.Open();
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        Vector3 chest = f.Body.Transform.Position + Vector3.UnitY * camera.LookHeight;
        Vector3 toChest = chest - camera.Transform.Position;
        Assert.Equal(camera.Distance, toChest.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(toChest with { Y = 0f }), f.Body.Transform.Forward) > 0.999f, "behind the hero");
        Assert.True(Vector3.Dot(Vector3.Normalize(toChest), camera.Transform.Forward) > 0.999f, "looking at it");

        // half a second of a drag to the right at 180 degrees a second, then up
        f.Runtime.Input.Look = new Vector2(180f, 0f);
        f.AdvanceSeconds(0.5f);
        f.Runtime.Input.Look = new Vector2(0f, -40f);
        f.AdvanceSeconds(0.25f);
        f.Runtime.Input.Look = Vector2.Zero;
        f.Step();

        Assert.Equal(90f, camera.Yaw, 1);
        Assert.Equal(26f, camera.CurrentPitch, 1);
        toChest = chest - camera.Transform.Position;
        Assert.Equal(camera.Distance, toChest.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(toChest with { Y = 0f }), Vector3.UnitX) > 0.999f, "looking along +X after the turn");
    }

    [Fact]
    public void Camera_IsPulledInFrontOfAWallBehindTheHero()
    {
        using var f = HeroScene.Open();
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = f.Body.Transform.Position + new Vector3(0f, 2f, -3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 1f);
        f.StepFrames(3);

        Transform camera = f.Get("Cameras/HeroCamera").Transform;
        Assert.True(camera.Position.Z > wall.Transform.Position.Z + 0.5f, $"the camera at {camera.Position} should stay in front of the wall");
    }

    /// <summary>
    /// A wall right behind the hero pulls the camera in at once; taken away, the camera eases back out to its
    /// distance, by the same path at 30 and at 144 frames a second.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Camera_PulledInByAWall_EasesBackOut_AlikeAtAnyFrameRate(float frame)
    {
        using var f = HeroScene.Open();
        f.FrameTime = frame;
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = f.Body.Transform.Position + new Vector3(0f, 2f, -2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 1f);
        f.AdvanceSeconds(0.1f);
        // the lens (0.3 m) stands in front of the wall's face, 2 m behind the hero, on a line tilted 16 degrees
        float pulledIn = camera.CurrentDistance;
        Assert.InRange(pulledIn, 1.3f, 2f / MathF.Cos(16f * MathF.PI / 180f) - 0.3f);

        f.Runtime.Destroy(wall);
        f.AdvanceSeconds(0.5f);
        // 3 per second: about 78 % of the way back out in half a second, not all of it at once
        float expected = camera.Distance - (camera.Distance - pulledIn) * MathF.Exp(-3f * 0.5f);
        Assert.Equal(expected, camera.CurrentDistance, 0.25f);
        f.AdvanceSeconds(3f);
        Assert.Equal(camera.Distance, camera.CurrentDistance, 0.05f);
    }

    /// <summary>
    /// Backed right up to a wall, the camera cannot stand behind the shoulders: the hero fades out of the view rather
    /// than fill it, and shows in his own colours again once the camera has room.
    /// </summary>
    [Fact]
    public void Camera_CloserThanTheShoulders_FadesTheHeroOut_AndBackIn()
    {
        using var f = HeroScene.Open();
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        MeshRenderer torso = f.Get(HeroScene.Hero0 + "/Body").GetComponent<MeshRenderer>()!;
        Material own = torso.Material;
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = f.Body.Transform.Position + new Vector3(0f, 2f, -1.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 1f);
        f.AdvanceSeconds(0.1f);

        Assert.True(camera.CurrentDistance < 0.9f, $"the camera stands {camera.CurrentDistance} m from the chest");
        Assert.Equal(0f, camera.BodyVisibility);
        Assert.False(torso.Enabled, "the faded hero is still drawn");

        // as the camera eases out the hero fades back in over a few frames, not at once
        f.Runtime.Destroy(wall);
        int halfShown = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            f.Step();
            if (camera.BodyVisibility is > 0.01f and < 0.99f && torso.Enabled && torso.Material.Color.A is > 0.01f and < 0.99f) halfShown++;
        }
        Assert.True(halfShown >= 2, $"the hero was half shown in {halfShown} frames");
        f.AdvanceSeconds(2f);
        Assert.Equal(1f, camera.BodyVisibility);
        Assert.Same(own, torso.Material);
    }

    [Fact]
    public void Camera_IsNotPulledInByAThugOrACarBehindTheHero()
    {
        using var f = HeroScene.Open();
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        f.Thug(new Vector3(0f, 0f, -3f));
        f.Get("Cars/Car0").Transform.Position = f.Body.Transform.Position + new Vector3(0f, 0f, -5f);
        f.Get("Cars/Car0").SetActive(true);
        f.AdvanceSeconds(0.5f);

        Assert.Equal(camera.Distance, camera.CurrentDistance, 0.01f);
    }

    /// <summary>A camera held in by a wall, fading the hero in and out as he steps to and fro, with a thug beside him: nothing allocated per frame.</summary>
    [Fact]
    public void Camera_AtAWall_FadingTheHeroInAndOut_AllocatesNothingPerFrame()
    {
        using var f = HeroScene.Open();
        f.Thug(new Vector3(1.5f, 0f, 1f));
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = f.Body.Transform.Position + new Vector3(0f, 2f, -2.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 1f);
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        void ToAndFro()
        {
            f.Hold(Controls.MoveBack, 0.4f);
            f.Hold(Controls.MoveForward, 0.4f);
        }
        ToAndFro();
        Assert.True(camera.BodyVisibility < 1f, "the hero should fade as he backs up to the wall");

        long allocated = Allocations.PerRound(ToAndFro);

        Assert.True(allocated == 0, $"{allocated} bytes in a round");
    }
}
