using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The first level played on the real play scene, as a player does it: wait out the opening, hold W up the avenue
/// (a gem on the way), into the checkpoint that lets the thugs out, throw a few blows and a shot, fight the thugs
/// down, run to the resident and hold Enter to go on, look at the objective and tap its Continue, turn into the
/// car, drive, step out again, take the second checkpoint, fight its thugs down and win. The hero moves only through
/// held keys and the stick, and acts only through buttons and keys; the count of targets falls only as thugs fall.
/// The screen's layout is checked at every size in each cutscene and at the win.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FirstLevelPlaythroughTests
{
    private const string Level = "Levels/Level1";

    [Fact]
    public void FirstLevel_PlayedWithTheControls_ThroughEveryMarkerAndTheCar_AndWonByFighting()
    {
        // saved keys as the level select leaves them: level 1, the first hero, the introduction seen before
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, hero: 0, introShown: true).Open(SceneNames.GamePlay);
        double opened = play.Runtime.Clock.TimeExact - GameFixture.Frame;
        Assert.Equal(6, GameManager.DeadNumber);
        Assert.Equal("Level No: 1", play.Get("UI/Panel/LevelCountertext").GetComponent<Text>()!.Value);

        // nothing moves the hero during the opening, even with the key held
        CharacterMotor hero = play.Hero;
        Vector3 spawn = hero.Transform.Position;
        play.Hold(Controls.MoveForward, 2f);
        Assert.True(Vector3.Distance(spawn, hero.Transform.Position) < 0.05f, "the hero walked during the opening");

        play.WaitForControls();
        Assert.InRange(play.Runtime.Clock.TimeExact - opened, 15.0 - 1e-6, 15.0 + 2 * GameFixture.Frame);
        Assert.True(play.Get("UI/MiniMapCanvas").GetComponent<Canvas>()!.Enabled);
        AssertCameraBehind(play, hero);

        // W up the avenue, through the first gem and into the first checkpoint: its thugs come out
        Assert.False(play.Active(Level + "/EnemiesA"));
        int gems = Gems(play);
        play.Runtime.Input.SetHeld(Controls.MoveForward, true);
        play.WaitUntil("the first enemy group released", () => play.EnemiesIn(Level + "/EnemiesA") == 3, timeoutSeconds: 6f);
        play.Runtime.Input.SetHeld(Controls.MoveForward, false);
        Assert.Equal(gems - 1, Gems(play));
        Assert.InRange(hero.Transform.Position.X, -0.5f, 0.5f);
        Assert.False(play.Active(Level + "/Checkpoint1/Icon"));
        Assert.True(play.Active(Level + "/AgentMarker"));
        AssertCameraBehind(play, hero);

        // the combat buttons: a punch arms a blow, a shot leaves the right hand's muzzle
        play.Press(Controls.Punch);
        Assert.True(PlayerControl.hit);
        play.AdvanceSeconds(0.6f);
        play.Press(Controls.Shoot);
        SceneObject shot = Assert.Single(play.Runtime.Roots, r => r.Name == "Bullet" && !r.IsDestroyed);
        Assert.True(Vector3.Distance(shot.Transform.Position, play.Get("Players/Hero0/FirePoint").Transform.Position) < 1.5f);
        play.AdvanceSeconds(1.2f);

        // the thugs come at the hero: fight the first group down with the combat keys; at 4 targets left the
        // second checkpoint shows
        play.FightDown(Level + "/EnemiesA", left: 0, "the first group fought down");
        Assert.Equal(3, GameManager.DeadNumber);
        Assert.True(play.Active(Level + "/Checkpoint2"));
        Assert.True(PlayerHealth.Instance!.PlayerHeal > 0f, "the hero fell in the first fight");

        // on to the resident, who talks until the player holds Enter (or taps Continue)
        play.RunTo(Level + "/AgentMarker");
        Assert.True(play.Active(Level + "/AgentTalk"));
        Assert.False(play.Active("UI/HeroCanvas"));
        play.AdvanceSeconds(2f);
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the talk with the resident");
        play.Hold(Controls.Skip, 0.9f);
        play.Step();
        Assert.True(play.Active(Level + "/AgentTalk"));
        play.Hold(Controls.Skip, 1f);
        Assert.True(play.Active("UI/HeroCanvas"));

        // the objective view
        play.RunTo(Level + "/ObjectiveMarker");
        Assert.True(play.Active(Level + "/ObjectiveView"));
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the objective view");
        play.Click(Level + "/ObjectiveView/Box/Continue");
        Assert.True(play.Active("UI/HeroCanvas"));
        AssertCameraBehind(play, hero);

        // C: 1.5 s later the hero is its car, where it stood, and W drives it on up the avenue
        Vector3 stood = hero.Transform.Position;
        play.Press(Controls.Car);
        SceneObject car = play.Get("Cars/Car0");
        play.WaitUntil("the car form", () => car.ActiveInHierarchy, timeoutSeconds: 2f);
        Assert.False(hero.SceneObject.ActiveInHierarchy);
        Assert.True(play.Active("UI/CarCanvas"));
        Assert.True(play.Active("Cameras/CarCamera"));
        Assert.True(Vector3.Distance(car.Transform.Position, stood) < 0.5f);
        play.Hold(Controls.Accelerate, 2f);
        play.Hold(Controls.Brake, 1f);
        Vector3 parked = car.Transform.Position;
        Assert.True(parked.Z - stood.Z > 4f, $"the car should have driven on up the avenue, it stands at {parked}");

        // C again: back on foot where the car stands
        play.Press(Controls.Car);
        play.WaitUntil("the hero on foot again", () => hero.SceneObject.ActiveInHierarchy, timeoutSeconds: 2f);
        Assert.False(car.ActiveInHierarchy);
        Assert.True(play.Active("UI/HeroCanvas"));
        Assert.True(Vector2.Distance(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 0.5f);
        play.Hold(Controls.MoveForward, 1f);
        Assert.True(hero.Transform.Position.Z > car.Transform.Position.Z + 3f, "the hero should walk on from the car");

        // the second checkpoint lets the last three out; fought down, the level is won
        play.RunTo(Level + "/Checkpoint2");
        play.WaitUntil("the second enemy group released", () => play.EnemiesIn(Level + "/EnemiesB") == 3, timeoutSeconds: 2f);
        play.FightDown(Level + "/EnemiesB", left: 0, "the second group fought down");
        play.WaitUntil("the level won", () => GameManager.GameOver == 1, timeoutSeconds: 2f);
        double won = play.Runtime.Clock.TimeExact;
        Assert.Equal(0, GameManager.DeadNumber);
        Assert.True(play.Active("UI/Complete"));
        LayoutCheck.AtEverySize(play.Runtime, play.AdsSdk, "the level-complete banner");

        // the loading panel 6 s after the win, the result screen 3 s after that
        play.WaitUntil("the loading panel", () => play.Active("UI/loading"), timeoutSeconds: 7f);
        Assert.InRange(play.Runtime.Clock.TimeExact - won, 6.0 - 1e-6, 6.0 + 2 * GameFixture.Frame);
        play.WaitUntil("the result screen", () => play.Scene == SceneNames.GameOver, timeoutSeconds: 4f);
        Assert.InRange(play.Runtime.Clock.TimeExact - won, 9.0 - 1e-6, 9.0 + 2 * GameFixture.Frame);
        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Log.Errors);
    }

    private static int Gems(GameFixture play) =>
        play.Get(Level).GetComponentsInChildren<ObjectPickup>().Length;

    /// <summary>The player's view: the hero camera a few metres behind and above the hero, looking at it.</summary>
    private static void AssertCameraBehind(GameFixture play, CharacterMotor hero)
    {
        Transform camera = play.Get("Cameras/HeroCamera").Transform;
        Vector3 toHero = hero.Transform.Position + new Vector3(0f, 1.5f, 0f) - camera.Position;
        Assert.InRange(toHero.Length(), 4f, 16f);
        Assert.True(camera.Position.Y > hero.Transform.Position.Y + 2f, "the camera should look down on the hero");
        Assert.True(Vector3.Dot(Vector3.Normalize(toHero), camera.Forward) > 0.95f, "the camera should look at the hero");
    }
}
