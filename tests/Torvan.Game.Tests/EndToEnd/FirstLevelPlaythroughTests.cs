using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The first level played on the real play scene, as a player does it: wait out the opening, hold W up the avenue
/// (a gem on the way), into the checkpoint that lets the thugs out, throw a few blows and a shot, run to the
/// resident and tap Continue, look at the objective, turn into the car, drive, and step out again. The hero moves
/// only through held keys and the stick, and acts only through buttons and keys.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FirstLevelPlaythroughTests
{
    private const string Level = "Levels/Level1";

    [Fact]
    public void FirstLevel_PlayedWithTheControls_ThroughEveryMarkerAndTheCar()
    {
        // saved keys as the level select leaves them: level 1, the first hero, the introduction seen before
        using var play = new PlaySession(heroLevel: 0, hero: 0, introShown: true).Start();
        double opened = play.Runtime.Clock.TimeExact - PlaySession.Frame;
        Assert.Equal(6, GameManager.DeadNumber);
        Assert.Equal("Level No: 1", play.Get("UI/Panel/LevelCountertext").GetComponent<Text>()!.Value);

        // nothing moves the hero during the opening, even with the key held
        CharacterMotor hero = play.Hero;
        Vector3 spawn = hero.Transform.Position;
        play.Host.Hold(Controls.MoveForward, 2f);
        Assert.True(Vector3.Distance(spawn, hero.Transform.Position) < 0.05f, "the hero walked during the opening");

        play.WaitForControls();
        Assert.InRange(play.Runtime.Clock.TimeExact - opened, 15.0 - 1e-6, 15.0 + 2 * PlaySession.Frame);
        Assert.True(play.Get("UI/MiniMapCanvas").GetComponent<Canvas>()!.Enabled);
        AssertCameraBehind(play, hero);

        // W up the avenue, through the first gem and into the first checkpoint: its thugs come out
        Assert.False(play.Active(Level + "/EnemiesA"));
        int gems = Gems(play);
        play.Runtime.Input.SetHeld(Controls.MoveForward, true);
        play.Host.WaitUntil("the first enemy group released", () => play.EnemiesIn(Level + "/EnemiesA") == 3, timeoutSeconds: 6f);
        play.Runtime.Input.SetHeld(Controls.MoveForward, false);
        Assert.Equal(gems - 1, Gems(play));
        Assert.InRange(hero.Transform.Position.X, -0.5f, 0.5f);
        Assert.False(play.Active(Level + "/Checkpoint1/Icon"));
        Assert.True(play.Active(Level + "/AgentMarker"));
        AssertCameraBehind(play, hero);

        // the combat buttons: a punch arms a blow, a shot leaves the right hand's muzzle
        play.Host.Press(Controls.Punch);
        Assert.True(PlayerControl.hit);
        play.Host.AdvanceSeconds(0.6f);
        play.Host.Press(Controls.Shoot);
        SceneObject shot = Assert.Single(play.Runtime.Roots, r => r.Name == "Bullet" && !r.IsDestroyed);
        Assert.True(Vector3.Distance(shot.Transform.Position, play.Get("Players/Hero0/FirePoint").Transform.Position) < 1.5f);
        play.Host.AdvanceSeconds(1.2f);

        // ───────────────────────────────────────────────────────────────────────────────────────────────────────
        // ENEMY FIGHTING GOES HERE. Once the thugs chase the hero and take blows and projectiles, fight EnemiesA
        // with the combat buttons until two of them are down: at 4 targets left the second checkpoint appears.
        // Until then the count stays where the level began — nothing here lowers it by hand.
        // ───────────────────────────────────────────────────────────────────────────────────────────────────────
        Assert.Equal(6, GameManager.DeadNumber);
        Assert.False(play.Active(Level + "/Checkpoint2"));

        // on to the resident, who talks until the player taps Continue
        play.RunTo(Level + "/AgentMarker");
        Assert.True(play.Active(Level + "/AgentTalk"));
        Assert.False(play.Active("UI/HeroCanvas"));
        play.Host.AdvanceSeconds(2f);
        play.Click(Level + "/AgentTalk/Box/Continue");
        Assert.True(play.Active("UI/HeroCanvas"));

        // the objective view
        play.RunTo(Level + "/ObjectiveMarker");
        Assert.True(play.Active(Level + "/ObjectiveView"));
        play.Click(Level + "/ObjectiveView/Box/Continue");
        Assert.True(play.Active("UI/HeroCanvas"));
        AssertCameraBehind(play, hero);

        // C: 1.5 s later the hero is its car, where it stood, and W drives it on up the avenue
        Vector3 stood = hero.Transform.Position;
        play.Host.Press(Controls.Car);
        SceneObject car = play.Get("Cars/Car0");
        play.Host.WaitUntil("the car form", () => car.ActiveInHierarchy, timeoutSeconds: 2f);
        Assert.False(hero.SceneObject.ActiveInHierarchy);
        Assert.True(play.Active("UI/CarCanvas"));
        Assert.True(play.Active("Cameras/CarCamera"));
        Assert.True(Vector3.Distance(car.Transform.Position, stood) < 0.5f);
        play.Host.Hold(Controls.Accelerate, 2f);
        play.Host.Hold(Controls.Brake, 1f);
        Vector3 parked = car.Transform.Position;
        Assert.True(parked.Z - stood.Z > 4f, $"the car should have driven on up the avenue, it stands at {parked}");

        // C again: back on foot where the car stands
        play.Host.Press(Controls.Car);
        play.Host.WaitUntil("the hero on foot again", () => hero.SceneObject.ActiveInHierarchy, timeoutSeconds: 2f);
        Assert.False(car.ActiveInHierarchy);
        Assert.True(play.Active("UI/HeroCanvas"));
        Assert.True(Vector2.Distance(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 0.5f);
        play.Host.Hold(Controls.MoveForward, 1f);
        Assert.True(hero.Transform.Position.Z > car.Transform.Position.Z + 3f, "the hero should walk on from the car");

        // ───────────────────────────────────────────────────────────────────────────────────────────────────────
        // THE REST OF THE LEVEL GOES HERE once enemies can be fought: run to Checkpoint2, fight EnemiesB down,
        // and see the complete panel at 0 targets, the loading panel 6 s later and the result screen 9 s later.
        // ───────────────────────────────────────────────────────────────────────────────────────────────────────
        Assert.False(play.Active("UI/Complete"));
        Assert.Equal(0, GameManager.GameOver);
        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Host.Log.Errors);
    }

    private static int Gems(PlaySession play) =>
        play.Get(Level).GetComponentsInChildren<ObjectPickup>().Length;

    /// <summary>The player's view: the hero camera a few metres behind and above the hero, looking at it.</summary>
    private static void AssertCameraBehind(PlaySession play, CharacterMotor hero)
    {
        Transform camera = play.Get("Cameras/HeroCamera").Transform;
        Vector3 toHero = hero.Transform.Position + new Vector3(0f, 1.5f, 0f) - camera.Position;
        Assert.InRange(toHero.Length(), 4f, 16f);
        Assert.True(camera.Position.Y > hero.Transform.Position.Y + 2f, "the camera should look down on the hero");
        Assert.True(Vector3.Dot(Vector3.Normalize(toHero), camera.Forward) > 0.95f, "the camera should look at the hero");
    }
}
