using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The first level played through on the real play scene, as a player does it: wait out the opening, run up the
/// avenue into the checkpoint, talk to the resident, look at the objective, take the second checkpoint, and win.
/// The hero has no movement controller yet, so its body is run by its character motor as held movement will run
/// it; nor has it combat controls, so the targets' count falls as the thugs' deaths will lower it once its blows
/// and projectiles reach them.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FirstLevelPlaythroughTests
{
    private const string Level = "Levels/Level1";

    [Fact]
    public void FirstLevel_FromTheOpeningToTheWin_ResultScreenNineSecondsAfterTheLastTarget()
    {
        // saved keys as the level select leaves them: level 1, the first hero, the introduction seen before
        using var play = new PlaySession(heroLevel: 0, hero: 0, introShown: true).Start();
        double opened = play.Runtime.Clock.TimeExact - PlaySession.Frame;
        Assert.Equal(6, GameManager.DeadNumber);
        Assert.Equal("Level No: 1", play.Get("UI/Panel/LevelCountertext").GetComponent<Text>()!.Value);

        play.Host.WaitUntil("the opening to hand camera and controls to the player",
            () => play.Active("Cameras/HeroCamera") && play.Active("UI/HeroCanvas") && !play.Active("Startcutscene"), timeoutSeconds: 17f);
        Assert.InRange(play.Runtime.Clock.TimeExact - opened, 15.0 - 1e-6, 15.0 + 2 * PlaySession.Frame);
        Assert.True(play.Get("UI/MiniMapCanvas").GetComponent<Canvas>()!.Enabled);
        CharacterMotor hero = play.Hero;
        AssertCameraBehind(play, hero);

        // up the avenue into the first checkpoint: its thugs come out
        Assert.False(play.Active(Level + "/EnemiesA"));
        play.RunTo(hero, Level + "/Checkpoint1");
        play.Host.WaitUntil("the first enemy group released", () => play.EnemiesIn(Level + "/EnemiesA") == 3, timeoutSeconds: 1f);
        Assert.False(play.Active(Level + "/Checkpoint1/Icon"));
        Assert.True(play.Active(Level + "/AgentMarker"));
        AssertCameraBehind(play, hero);

        // two of them fall: at 4 targets left the second checkpoint shows up, not a kill earlier
        KillOne(play);
        play.Step(5);
        Assert.Equal(5, GameManager.DeadNumber);
        Assert.False(play.Active(Level + "/Checkpoint2"));
        KillOne(play);
        play.Host.WaitUntil("the second checkpoint revealed", () => play.Active(Level + "/Checkpoint2"), timeoutSeconds: 1f);
        Assert.Equal("4", play.Get("UI/Panel/Deadnumbertext").GetComponent<Text>()!.Value);

        // on to the resident, who talks until the player taps Continue
        play.RunTo(hero, Level + "/AgentMarker");
        Assert.True(play.Active(Level + "/AgentTalk"));
        Assert.False(play.Active("UI/HeroCanvas"));
        play.Host.AdvanceSeconds(2f);
        play.Click(Level + "/AgentTalk/Box/Continue");
        Assert.True(play.Active("UI/HeroCanvas"));

        // the objective view, then the second checkpoint round the corner
        play.RunTo(hero, Level + "/ObjectiveMarker");
        Assert.True(play.Active(Level + "/ObjectiveView"));
        play.Click(Level + "/ObjectiveView/Box/Continue");
        play.RunTo(hero, Level + "/Checkpoint2");
        play.Host.WaitUntil("the second enemy group released", () => play.EnemiesIn(Level + "/EnemiesB") == 3, timeoutSeconds: 1f);
        AssertCameraBehind(play, hero);

        // the four that are left fall one by one
        for (int i = 0; i < 3; i++)
        {
            KillOne(play);
            play.Host.AdvanceSeconds(0.5f);
            Assert.False(play.Active("UI/Complete"));
        }
        KillOne(play);
        play.Host.WaitUntil("the level-complete panel", () => play.Active("UI/Complete"), timeoutSeconds: 1f);
        double won = play.Runtime.Clock.TimeExact;
        Assert.Equal(1, GameManager.GameOver);
        Assert.False(play.Active("UI/Panel"));

        play.Host.WaitUntil("the loading panel", () => play.Active("UI/loading"), timeoutSeconds: 7f);
        Assert.InRange(play.Runtime.Clock.TimeExact - won, 6.0 - 1e-6, 6.0 + PlaySession.Frame);
        play.Host.WaitUntil("the result screen", () => play.Scene == SceneNames.GameOver, timeoutSeconds: 4f);
        Assert.InRange(play.Runtime.Clock.TimeExact - won, 9.0 - 1e-6, 9.0 + PlaySession.Frame);
        play.Host.ExpectScene(SceneNames.GameOver);
        Assert.Equal(1, GameManager.GameOver);
        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Host.Log.Errors);
    }

    private static void KillOne(PlaySession play)
    {
        GameManager.DeadNumber--;
        play.Step();
    }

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
