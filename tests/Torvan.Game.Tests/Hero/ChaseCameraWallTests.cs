using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;
using Torvan.Packages.Vehicle;

namespace Torvan.Game.Tests.Hero;

/// <summary>
/// The car's chase camera against the scenery: a wall behind the car pulls it in front of the wall, it eases back
/// out once there is room, alike at any frame rate, and a camera forced right up to the car fades the car out.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ChaseCameraWallTests
{
    // the chase camera's own distance from the point 1 m above the car: 8 m back and 2.2 m up
    private static readonly float FreeDistance = new Vector2(8f, 2.2f).Length();

    /// <summary>The hero turned into his car, settled on its springs, with the car's camera on.</summary>
    private static (GameFixture F, SceneObject Car, ChaseCamera Camera) InTheCar(float frame = 1f / 60f)
    {
        var f = HeroScene.Open();
        f.FrameTime = frame;
        f.Press(Controls.Car);
        f.AdvanceSeconds(2.5f);
        SceneObject car = f.Get("Cars/Car0");
        Assert.True(car.ActiveInHierarchy, "the hero should be in his car");
        return (f, car, f.Get("Cameras/CarCamera").GetComponent<ChaseCamera>()!);
    }

    /// <summary>A wall across the car's way, its near face <paramref name="behind"/> metres behind the car's centre.</summary>
    private static SceneObject WallBehind(GameFixture f, SceneObject car, float behind)
    {
        Vector3 back = -car.Transform.Forward;
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = car.Transform.Position + back * (behind + 0.5f) + Vector3.UnitY * 5f;
        wall.Transform.Rotation = car.Transform.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 10f, 1f);
        return wall;
    }

    /// <summary>How far in front of the wall's near face (towards where the car stood) a point is, in metres.</summary>
    private static float InFrontOf(SceneObject wall, Vector3 point) =>
        Vector3.Dot(point - wall.Transform.Position, wall.Transform.Forward) - 0.5f;

    /// <summary>
    /// Backing the car into a wall with the brake, as a player does: in no frame does the camera stand in the wall or
    /// behind it, and the car fades only once the camera has had to come right up to it.
    /// </summary>
    [Fact]
    public void ReversingIntoAWall_TheCameraStaysInFrontOfIt_EveryFrame_AndFadesTheCarOnlyWhenClose()
    {
        (GameFixture f, SceneObject car, ChaseCamera camera) = InTheCar();
        using GameFixture _ = f;
        Assert.Equal(FreeDistance, camera.CurrentDistance, 0.1f);
        SceneObject wall = WallBehind(f, car, behind: 9f);
        float nearest = float.MaxValue;

        // backing up with the brake held until the car is at the wall, and a second more against it
        f.Runtime.Input.SetHeld(Controls.Brake, true);
        int againstIt = 0;
        for (int frame = 0; frame < 8 * 60 && againstIt < 60; frame++)
        {
            f.Step();
            float gap = InFrontOf(wall, camera.Transform.Position);
            nearest = MathF.Min(nearest, gap);
            Assert.True(gap > 0.25f, $"frame {frame}: the camera stands {gap:F2} m in front of the wall's face");
            if (camera.CurrentDistance > 4f) Assert.Equal(1f, camera.BodyVisibility);
            if (InFrontOf(wall, car.Transform.Position) < 2.5f) againstIt++;
        }
        f.Runtime.Input.SetHeld(Controls.Brake, false);

        Assert.True(againstIt == 60, $"the car should have backed up to the wall, is {InFrontOf(wall, car.Transform.Position):F2} m from it");
        Assert.True(camera.CurrentDistance < 3.5f, $"the camera stands {camera.CurrentDistance:F2} m out, through the wall");
        Assert.InRange(nearest, 0.25f, 0.5f);
        // pulled in over the boot, the camera would look into the car's roof
        Assert.True(camera.BodyVisibility < 1f, "the car fills the view of a camera on its boot");
    }

    /// <summary>
    /// A wall right behind the car pulls the camera in at once; taken away, the camera eases back out to its distance,
    /// by the same path at 30 and at 144 frames a second, not all at once.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void PulledInByAWall_EasesBackOut_AlikeAtAnyFrameRate(float frame)
    {
        (GameFixture f, SceneObject car, ChaseCamera camera) = InTheCar(frame);
        using GameFixture _ = f;
        SceneObject wall = WallBehind(f, car, behind: 4f);
        f.AdvanceSeconds(0.1f);
        float pulledIn = camera.CurrentDistance;
        // the lens (0.3 m) in front of the wall's face, 4 m behind, on a line rising 2.2 m over 8 m
        float atTheWall = (4f - 0.3f) / MathF.Cos(MathF.Atan2(2.2f, 8f));
        Assert.InRange(pulledIn, atTheWall - 0.4f, atTheWall + 0.05f);
        Assert.True(InFrontOf(wall, camera.Transform.Position) > 0.25f);

        f.Runtime.Destroy(wall);
        f.AdvanceSeconds(0.5f);
        // 3 per second: about 78 % of the way back out in half a second
        float expected = FreeDistance - (FreeDistance - pulledIn) * MathF.Exp(-3f * 0.5f);
        Assert.Equal(expected, camera.CurrentDistance, 0.25f);
        f.AdvanceSeconds(3f);
        Assert.Equal(FreeDistance, camera.CurrentDistance, 0.05f);
        Assert.Equal(1f, camera.BodyVisibility);
    }

    /// <summary>
    /// A wall just behind the bumper, so that the camera has to stand on the boot: the car fades out of the view rather
    /// than fill it, and shows in its own colours again once the camera has room.
    /// </summary>
    [Fact]
    public void ForcedOntoTheCar_FadesItOut_AndBackIn()
    {
        (GameFixture f, SceneObject car, ChaseCamera camera) = InTheCar();
        using GameFixture _ = f;
        MeshRenderer body = f.Get("Cars/Car0/Body").GetComponent<MeshRenderer>()!;
        Material own = body.Material;
        // the body's box reaches 2.1 m behind the car's centre
        SceneObject wall = WallBehind(f, car, behind: 2.2f);
        f.AdvanceSeconds(0.1f);

        Assert.True(camera.CurrentDistance < 2.2f, $"the camera stands {camera.CurrentDistance:F2} m out");
        Assert.True(camera.BodyVisibility < 0.5f, $"the car shows {camera.BodyVisibility:P0} with the camera on its boot");

        f.Runtime.Destroy(wall);
        f.AdvanceSeconds(3f);
        Assert.Equal(1f, camera.BodyVisibility);
        Assert.Same(own, body.Material);
        Assert.True(body.Enabled);
    }
}
