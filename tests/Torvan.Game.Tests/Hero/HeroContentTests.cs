/*
 * Checks how the play scene is put together, not how it plays: each test opens the real scene as
 * the menu would leave it, with a chosen hero, level or free mode, and inspects objects, tags,
 * layers and references without stepping time. Objects are found by their path in the scene, so
 * names such as Hero0 or Level1 are part of what is checked. The thread through the hero tests is
 * the index: hero i, car i and entry i of each per-hero array must belong together, because one
 * hero number picks from them all.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Movement;
using Torvan.Packages.TouchControls;
using Torvan.Packages.Vehicle;

namespace Torvan.Game.Tests.Hero;

/// <summary>The real play scene's hero content: four distinct heroes and cars, their per-hero arrays in one order, the HUD wired.</summary>
[Collection(GameStatics.Name)]
public sealed class HeroContentTests
{
    /// <summary>
    /// The scene names its heroes and cars from 0 to 3. The same number serves as the length of
    /// each per-hero array and as the count of distinct looks.
    /// </summary>
    private const int Heroes = 4;

    [Fact]
    public void EveryPerHeroArray_PointsIntoThatHerosOwnBody_InTheShopsOrder()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        GameManager manager = play.Manager;
        PlayerControl control = PlayerControl.Instance!;
        DemoLasers lasers = play.Get("PlayerControl/Laser").GetComponent<DemoLasers>()!;
        ThirdPersonController movement = ThirdPersonController.Instance!;

        Assert.Equal(Heroes, manager.Players.Length);
        Assert.Equal(Heroes, manager.Cars.Length);
        Assert.Equal(Heroes, control.Playeranim.Length);
        Assert.Equal(Heroes, control.FirePoint.Length);
        Assert.Equal(Heroes, lasers.Laser.Length);
        Assert.Equal(Heroes, movement.EnemyKillObject.Length);
        Assert.Equal(Heroes, movement.Bodies.Length);
        for (int i = 0; i < Heroes; i++)
        {
            // The name fixes the order for this one array, and the others are compared with the
            // same body. If two muzzles were swapped, the lengths would still be 4, but the child
            // test would fail at the first swapped index.
            SceneObject body = manager.Players[i];
            Assert.Equal($"Hero{i}", body.Name);
            Assert.Equal($"Car{i}", manager.Cars[i].Name);
            Assert.Same(body, control.Playeranim[i].SceneObject);
            Assert.Same(body, movement.Bodies[i]);
            Assert.True(control.FirePoint[i].Transform.IsChildOf(body.Transform));
            Assert.True(lasers.Laser[i].Transform.IsChildOf(body.Transform));
            Assert.True(movement.EnemyKillObject[i].Transform.IsChildOf(body.Transform));
        }
        // The shot's template is shared by the heroes, so it is checked once, outside the loop.
        Assert.Equal("Bullet", control.Prefabs!.Tag);
        Assert.NotNull(control.Prefabs.GetComponent<bulletdestroy>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryHero_HasItsFistsAndFeetTaggedHit_ItsBeamAndSmashTaggedBullet_OnThePlayersLayer(int hero)
    {
        // The hero is chosen before the scene opens, so each row inspects its hero as the one
        // being played.
        using var play = GameFixture.AfterTheMenu(hero: hero).Open(SceneNames.GamePlay);
        SceneObject body = play.Get($"Players/Hero{hero}");

        Assert.Equal("Player", body.Tag);
        Assert.Equal(GameLayers.Player, body.Layer);
        Assert.NotNull(body.GetComponent<PlayerHealth>());
        Assert.Equal("Hero", body.GetComponent<Animator>()!.Controller);
        foreach (string part in new[] { "Body/ArmL/FistL", "Body/ArmR/FistR", "Body/LegL/FootL", "Body/LegR/FootR" })
        {
            SceneObject limb = body.Transform.Find(part)!.SceneObject;
            // Limbs and weapons are told apart by tag: fists and feet carry "hit", while the beam
            // and the smash share "Bullet" with the shot, so a test for that tag accepts all
            // three.
            Assert.Equal("hit", limb.Tag);
            Assert.True(limb.GetComponent<Collider>()!.IsTrigger, part);
        }
        foreach (string part in new[] { "Body/ArmR/Laser", "KillZone" })
        {
            SceneObject weapon = body.Transform.Find(part)!.SceneObject;
            Assert.Equal("Bullet", weapon.Tag);
            Assert.True(weapon.GetComponent<Collider>()!.IsTrigger, part);
            // Being triggers, they would touch enemies from the start if they were left switched
            // on.
            Assert.False(weapon.ActiveSelf, $"{part} waits to be fired");
        }
    }

    [Fact]
    public void TheFourHeroes_DifferInBuildAndColours()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        // Equal strings collapse in a set, so a count of four at the end means that no two heroes
        // match.
        var looks = new HashSet<string>();
        var builds = new HashSet<string>();
        for (int i = 0; i < Heroes; i++)
        {
            SceneObject body = play.Get($"Players/Hero{i}");
            MeshRenderer torso = body.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
            looks.Add(torso.Material.Color.ToString());
            // Scale, torso size and number of parts form one key, and a difference in any of them
            // is enough. The scale is rounded to two decimals, so 1.001 and 1.004 count as the
            // same.
            builds.Add($"{body.Transform.LocalScale.X:F2} {torso.Size} {body.Transform.Find("Body")!.ChildCount}");
        }
        Assert.Equal(Heroes, looks.Count);
        Assert.Equal(Heroes, builds.Count);
    }

    [Fact]
    public void EveryCar_DrivesOnFourWheelsWithWheelsToSee_OnThePlayersLayer()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        var shapes = new HashSet<string>();
        for (int i = 0; i < Heroes; i++)
        {
            SceneObject car = play.Get($"Cars/Car{i}");
            Assert.False(car.ActiveSelf);
            // The car has the hero's own tag and layer, so whatever looks for the player by either
            // finds it in both forms.
            Assert.Equal("Player", car.Tag);
            Assert.Equal(GameLayers.Player, car.Layer);
            CarController driving = car.GetComponent<CarController>()!;
            Assert.Equal(4, driving.Wheels.Length);
            for (int w = 0; w < 4; w++)
            {
                Assert.True(driving.Wheels[w].Transform.IsChildOf(car.Transform));
                Assert.NotNull(driving.WheelVisuals[w].SceneObject.GetComponent<MeshRenderer>());
                // Wheels and WheelVisuals run in parallel: visual w must hang under wheel w, or
                // the wheel seen would follow another one.
                Assert.True(driving.WheelVisuals[w].IsChildOf(driving.Wheels[w].Transform));
            }
            MeshRenderer body = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
            shapes.Add($"{body.Material.Color} {body.Size} {car.Transform.ChildCount}");
        }
        Assert.Equal(Heroes, shapes.Count);
    }

    [Fact]
    public void Hud_CombatButtonsCallTheCombatOperations_TheLaserIsAskedForByName_TheFormButtonsSwitch()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        var bound = new Dictionary<string, string>();
        // Only direct children of the canvas are looked at, so a button nested deeper would not
        // enter the table.
        foreach (Transform child in play.Get("UI/HeroCanvas").Transform.Children)
            if (child.SceneObject.GetComponent<TouchButton>() is { } b)
            {
                // The laser button has an empty method and so no target to check; a button that
                // does name a method must aim it at PlayerControl.
                if (b.Method.Length > 0) Assert.IsType<PlayerControl>(b.Target);
                bound[b.ButtonName] = b.Method;
            }
        // Order does not matter in this comparison, but a missing, extra or renamed button fails
        // it. The methods are bound by name as strings, so renaming one in PlayerControl means
        // changing the scene and this table too.
        Assert.Equal(new Dictionary<string, string>
        {
            ["Punch"] = "PunchButt",
            ["Kick"] = "KickButt",
            ["HeavyPunch"] = "fightdown",
            ["Smash"] = "smashanim",
            ["Shoot"] = "Shoot",
            ["Laser"] = "",
        }, bound);
        Assert.NotNull(play.Get("UI/HeroCanvas/JoyStick").GetComponent<Joystick>());
        Assert.Same(play.Get("UI/HeroCanvas/JoyStick"), play.Manager.JoyStick);

        Assert.Equal("CarsTransfor", play.Manager.Carbutton!.Method);
        Assert.Equal("MonsterTransfor", play.Manager.Monsterbutton!.Method);
        Assert.Same(play.Manager, play.Manager.Carbutton!.Target);
        // The scene starts in hero form, so only the button that leads to the car is shown.
        Assert.True(play.Manager.Carbutton!.SceneObject.ActiveSelf);
        Assert.False(play.Manager.Monsterbutton!.SceneObject.ActiveSelf);
        Assert.NotNull(play.Get("UI/CarCanvas/Steering").GetComponent<SteeringWheel>());
        Assert.NotNull(play.Get("UI/Panel/FpsText").GetComponent<MobileFps>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryLevel_HasHealthPickupsAndCollectibles(int level)
    {
        // Levels are named from 1 but chosen from 0: level 5 is opened with heroLevel 4 and looked
        // up as Levels/Level5.
        using var play = GameFixture.AfterTheMenu(heroLevel: level - 1).Open(SceneNames.GamePlay);
        Transform root = play.Get($"Levels/Level{level}").Transform;
        SceneObject[] things = root.Children.Select(c => c.SceneObject).ToArray();

        Assert.True(things.Count(t => t.Tag == "health") >= 2);
        // Collectibles are known by their component, health pickups by their tag.
        Assert.True(things.Count(t => t.GetComponent<ObjectPickup>() is not null) >= 4);
        // Assert.All passes on an empty list, but the count above has already made sure of at
        // least two pickups.
        Assert.All(things.Where(t => t.Tag == "health"), t => Assert.True(t.GetComponent<Collider>()!.IsTrigger));
    }

    [Fact]
    public void FreeMode_HasHealthPickupsAndCollectiblesRoundItsStarts()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        SceneObject[] things = play.Get("CityPickups").Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.True(things.All(t => t.ActiveInHierarchy));
        // Starts are recognised by the beginning of their name, so a new one is covered only if it
        // keeps this prefix.
        foreach (Transform start in play.Get("FreeMode").Transform.Children.Where(c => c.SceneObject.Name.StartsWith("FreeModeSpawn", StringComparison.Ordinal)))
        {
            // The distance is measured in all three dimensions, so height counts too. One pickup
            // may serve several starts if it lies within 15 of each.
            Assert.Contains(things, t => t.Tag == "health" && Vector3.Distance(t.Transform.Position, start.Position) < 15f);
            Assert.Contains(things, t => t.GetComponent<ObjectPickup>() is not null && Vector3.Distance(t.Transform.Position, start.Position) < 15f);
        }
    }
}
