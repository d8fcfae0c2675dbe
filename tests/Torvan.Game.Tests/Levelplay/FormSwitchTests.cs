using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Hero;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Minimap;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>The hero's switch between its body and its car: the effect and the minimap at once, the swap 1.5 s later, in order.</summary>
[Collection(GameStatics.Name)]
public sealed class FormSwitchTests
{
    private const string Body = HeroScene.Hero0;
    private const string Car = "Cars/Car0";

    // what the swap switches, in the order the swap must switch it
    private static readonly string[] Swapped = ["UI/CarCanvas", "UI/HeroCanvas", "Cameras/CarCamera", "Cameras/HeroCamera", "UI/Panel/Carbutton", "UI/Panel/Monsterbutton", Car, Body];

    /// <summary>Notes every switch of its object into a shared log, as "+name" or "-name".</summary>
    private sealed class ActivationProbe : Behaviour
    {
        public List<string>? Log;

        protected override void OnEnable() => Log?.Add("+" + Name);

        protected override void OnDisable() => Log?.Add("-" + Name);
    }

    private static List<string> Watch(GameFixture f)
    {
        var log = new List<string>();
        foreach (string path in Swapped) f.Get(path).AddComponent<ActivationProbe>().Log = log;
        log.Clear();
        return log;
    }

    [Fact]
    public void CarButton_FollowsTheCarOnTheMapAtOnce_AndSwapsInOrderOneAndAHalfSecondsLater()
    {
        using var f = HeroScene.Open();
        List<string> log = Watch(f);
        SceneObject car = f.Get(Car);

        f.Press(Controls.Car);
        double pressed = f.Runtime.Clock.TimeExact;
        Assert.Equal(1, f.Manager.transfor);
        Assert.Same(car, MiniMap.Instance!.Target);
        Assert.True(f.Get("Effects/TransformationParticle").GetComponent<ParticleEffect>()!.IsEmitting);
        Assert.False(f.Get("Effects/CarParticle").GetComponent<ParticleEffect>()!.IsEmitting);

        // the old form stays active and controllable until the swap
        while (f.Runtime.Clock.TimeExact - pressed < 1.5 - 1e-6)
        {
            Assert.Empty(log);
            Assert.True(f.Body.ActiveInHierarchy);
            f.Step();
        }
        Assert.Equal(["+CarCanvas", "-HeroCanvas", "+CarCamera", "-HeroCamera", "-Carbutton", "+Monsterbutton", "+Car0", "-Hero0"], log);
    }

    [Fact]
    public void HeroButton_SwapsBackInTheMirroredOrder()
    {
        using var f = HeroScene.Open();
        f.Press(Controls.Car);
        f.AdvanceSeconds(1.6f);
        List<string> log = Watch(f);

        f.Press(Controls.Car);
        Assert.Equal(2, f.Manager.transfor);
        Assert.Same(f.Get(Body), MiniMap.Instance!.Target);
        Assert.True(f.Get("Effects/CarParticle").GetComponent<ParticleEffect>()!.IsEmitting);
        f.AdvanceSeconds(1.5f);

        Assert.Equal(["-CarCanvas", "+HeroCanvas", "-CarCamera", "+HeroCamera", "+Carbutton", "-Monsterbutton", "-Car0", "+Hero0"], log);
    }

    [Fact]
    public void TheNewForm_TakesThePlaceAndHeadingOfTheOneLeft()
    {
        using var f = HeroScene.Open();
        SceneObject body = f.Get(Body), car = f.Get(Car);
        // walk a little way to the right and stop
        f.Hold(Controls.MoveRight, 0.6f);
        f.AdvanceSeconds(0.5f);
        Vector3 stood = body.Transform.Position;
        Quaternion facing = body.Transform.Rotation;
        Assert.True(stood.X > 1f);

        f.Press(Controls.Car);
        f.AdvanceSeconds(1.5f);
        Assert.True(car.ActiveInHierarchy);
        Assert.True(Vector3.Distance(stood, car.Transform.Position) < 0.1f, $"the car at {car.Transform.Position}, the hero stood at {stood}");
        Assert.True(MathF.Abs(Quaternion.Dot(facing, car.Transform.Rotation)) > 0.999f);

        // drive on and out again: the hero stands where the car stopped
        f.Hold(Controls.Accelerate, 1.5f);
        f.Hold(Controls.Brake, 1f);
        Vector3 parked = car.Transform.Position;
        Assert.True(Vector3.Distance(parked, stood) > 3f);
        f.Press(Controls.Car);
        f.AdvanceSeconds(1.5f);
        Assert.True(body.ActiveInHierarchy);
        Vector3 p = body.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(parked.X, parked.Z)) < 0.3f, $"the hero at {p}, the car stopped at {parked}");
        f.AdvanceSeconds(0.5f);
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.999f, "the hero stands upright");
    }

    [Fact]
    public void CarButtonTwice_RunsTheCarSwapTwice_TheSecondPutsTheCarBackWhereTheHeroWasLeft()
    {
        using var f = HeroScene.Open();
        SceneObject body = f.Get(Body), car = f.Get(Car);
        Vector3 left = body.Transform.Position;
        List<string> log = Watch(f);

        f.Press(Controls.Car);
        f.AdvanceSeconds(1.4f - GameFixture.Frame);
        f.Press(Controls.Car);
        f.AdvanceSeconds(0.1f);
        Assert.True(car.ActiveInHierarchy);
        Assert.Equal(8, log.Count);
        // drive off before the second swap comes at 2.9 s
        f.Hold(Controls.Accelerate, 1f);
        Assert.True(Vector3.Distance(car.Transform.Position, left) > 1f);
        f.AdvanceSeconds(0.45f);

        Assert.True(car.ActiveInHierarchy);
        Vector3 c = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(left.X, left.Z)) < 0.2f, $"the car at {c}: the second swap puts it where the hero was left, {left}");
        // nothing was switched a second time: everything already stood as the swap wants it
        Assert.Equal(8, log.Count);
    }

    /// <summary>
    /// The hero's button shows only in the car, so no player can ask for both forms within one delay; the operations
    /// themselves still keep each press's own direction and timeline.
    /// </summary>
    [Fact]
    public void CarThenFootWithinTheDelay_CarSwapFirst_ThenTheHeroAtTheCarsPlace()
    {
        using var f = HeroScene.Open();
        SceneObject body = f.Get(Body), car = f.Get(Car);
        f.Press(Controls.Car);
        double first = f.Runtime.Clock.TimeExact;
        f.AdvanceSeconds(0.5f);
        f.Manager.MonsterTransfor();
        double second = f.Runtime.Clock.TimeExact;
        Assert.Same(body, MiniMap.Instance!.Target);

        f.WaitUntil("the car form", () => car.ActiveInHierarchy, timeoutSeconds: 2f);
        Assert.InRange(f.Runtime.Clock.TimeExact - first, 1.5 - 1e-6, 1.5 + GameFixture.Frame);
        Assert.False(body.ActiveInHierarchy);
        // the car rolls a little on its springs before the second swap
        car.Transform.Position += new Vector3(0f, 0f, 2f);
        f.WaitUntil("the hero on foot", () => body.ActiveInHierarchy, timeoutSeconds: 2f);
        Assert.InRange(f.Runtime.Clock.TimeExact - second, 1.5 - 1e-6, 1.5 + GameFixture.Frame);
        Assert.False(car.ActiveInHierarchy);
        Vector3 p = body.Transform.Position, c = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)) < 0.05f);
    }

    [Fact]
    public void PauseDuringTheDelay_HoldsTheSwapUntilResumed()
    {
        using var f = HeroScene.Open();
        SceneObject car = f.Get(Car);
        f.Press(Controls.Car);
        f.AdvanceSeconds(1f);
        f.Runtime.Clock.TimeScale = 0f;
        f.AdvanceSeconds(3f);
        Assert.False(car.ActiveInHierarchy);

        f.Runtime.Clock.TimeScale = 1f;
        f.AdvanceSeconds(0.4f);
        Assert.False(car.ActiveInHierarchy);
        f.AdvanceSeconds(0.15f);
        Assert.True(car.ActiveInHierarchy);
    }

    // a wall of the city: a static box standing on the ground
    private static void Wall(GameFixture f, string name, Vector3 centre, Vector3 size)
    {
        SceneObject wall = f.Runtime.CreateObject(name);
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    private static bool CarTouches(GameFixture f, SceneObject car)
    {
        var box = car.GetComponent<BoxCollider>()!;
        Vector3 centre = car.Transform.Position + Vector3.Transform(box.Center + new Vector3(0f, 0.05f, 0f), car.Transform.Rotation);
        return f.Runtime.Physics.OverlapBox(centre, box.Size * 0.5f, car.Transform.Rotation, new List<Collider>(), ~(1 << GameLayers.Player)) > 0;
    }

    /// <summary>
    /// In an alley 3.1 m wide the hero walks up to the left wall, aslant: the car, put exactly where the hero stood
    /// and facing its way, would stand half in the building; the physics then pushed it down into the ground,
    /// where it drove on sunk and left the hero inside the ground to fall out of the world.
    /// </summary>
    [Fact]
    public void CarInAnAlley_ComesOutWhereItFits_AndCarAndHeroStayOnTheStreet()
    {
        using var f = HeroScene.Open();
        SceneObject body = f.Get(Body), car = f.Get(Car);
        Vector3 start = body.Transform.Position;
        Wall(f, "LeftBuilding", start + new Vector3(-1.4f - 6f, 10f, 0f), new Vector3(12f, 20f, 40f));
        Wall(f, "RightBuilding", start + new Vector3(1.7f + 6f, 10f, 0f), new Vector3(12f, 20f, 40f));
        f.Step();
        f.Runtime.Input.SetHeld(Controls.MoveForward, true);
        f.Runtime.Input.SetHeld(Controls.MoveLeft, true);
        f.AdvanceSeconds(1f);
        f.Runtime.Input.SetHeld(Controls.MoveForward, false);
        f.Runtime.Input.SetHeld(Controls.MoveLeft, false);
        f.AdvanceSeconds(0.3f);
        Vector3 stood = body.Transform.Position;
        Assert.True(stood.X - start.X < -0.8f, $"the hero did not get to the wall: {stood}");

        f.Press(Controls.Car);
        f.AdvanceSeconds(1.5f);
        Assert.True(car.ActiveInHierarchy);
        Assert.False(CarTouches(f, car), $"the car came out in a wall at {car.Transform.Position}");
        Assert.True(Vector3.Distance(car.Transform.Position, stood) < 3f, $"the car came out far away at {car.Transform.Position}; the hero stood at {stood}");
        f.AdvanceSeconds(2f);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.3f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f, "the car stands upright");

        f.Press(Controls.Car);
        f.AdvanceSeconds(1.5f + 3f);
        Assert.True(body.ActiveInHierarchy);
        Assert.InRange(body.Transform.Position.Y, -0.05f, 0.1f);
    }

    /// <summary>
    /// A solid crate on the street just ahead of the hero: put where the hero stands, the car's nose and front wheels
    /// would stand in it, even where the crate is lower than the car's body.
    /// </summary>
    [Theory]
    // edge of the crate (m), metres ahead of the hero to its middle
    [InlineData(0.5f, 1.2f)]
    [InlineData(0.3f, 0.9f)]
    [InlineData(1f, 1.2f)]
    [InlineData(0.5f, -1.6f)]
    public void CrateJustAheadOfTheHero_TheCarComesOutClearOfIt(float size, float ahead)
    {
        using var f = HeroScene.Open();
        SceneObject body = f.Get(Body), car = f.Get(Car);
        Vector3 at = body.Transform.Position;
        Wall(f, "Crate", at + body.Transform.Forward * ahead + new Vector3(0f, size / 2f, 0f), new Vector3(size));
        f.Step();

        f.Press(Controls.Car);
        f.AdvanceSeconds(1.6f);

        Assert.True(car.ActiveInHierarchy);
        // the car's footprint, 1.9 × 4.2 m, from just above the ground to its roof
        Vector3 centre = car.Transform.Position + Vector3.Transform(new Vector3(0f, 0.7f, 0f), car.Transform.Rotation);
        var inTheWay = new List<Collider>();
        f.Runtime.Physics.OverlapBox(centre, new Vector3(0.95f, 0.65f, 2.1f), car.Transform.Rotation, inTheWay, ~(1 << GameLayers.Player));
        Assert.True(inTheWay.Count == 0, $"the car came out over the crate at {car.Transform.Position}, facing {car.Transform.Forward}; the hero stood at {at}");
        Assert.True(Vector3.Distance(car.Transform.Position, at) < 6.5f, $"the car came out far away at {car.Transform.Position}");
    }

    /// <summary>A shaft 1.2 m across in solid building; with a thin east wall, open ground lies 1 m past it, as past the city's edge.</summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(1f)]
    public void NoRoomForTheCarOnTheHerosSideOfTheWalls_TheHeroStaysOnFoot(float eastWall)
    {
        using var f = HeroScene.Open();
        SceneObject body = f.Get(Body), car = f.Get(Car);
        Vector3 at = body.Transform.Position;
        // the blocks north and south of the shaft reach from 20.6 m west to the east wall's far face
        float east = 0.6f + eastWall, length = 20.6f + east, middle = (east - 20.6f) / 2f;
        Wall(f, "North", at + new Vector3(middle, 10f, 0.6f + 10f), new Vector3(length, 20f, 20f));
        Wall(f, "South", at + new Vector3(middle, 10f, -0.6f - 10f), new Vector3(length, 20f, 20f));
        Wall(f, "East", at + new Vector3(0.6f + eastWall / 2f, 10f, 0f), new Vector3(eastWall, 20f, 1.2f));
        Wall(f, "West", at + new Vector3(-0.6f - 10f, 10f, 0f), new Vector3(20f, 20f, 1.2f));
        f.Step();

        f.Press(Controls.Car);
        f.AdvanceSeconds(2f);

        Assert.True(body.ActiveInHierarchy, $"the hero left its shaft: the car came out at {car.Transform.Position}");
        Assert.False(car.ActiveInHierarchy);
        Assert.True(f.Active("UI/Panel/Carbutton"));
        Assert.Same(body, MiniMap.Instance!.Target);
    }
}
