using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// Levels two to five played on the real play scene the way a player finds the way: along the guide line drawn
/// through the streets to the next marker, fighting each group down, tapping Continue for the resident and the
/// objective, and at the end touching the mission's objective. Each level is played by another hero. Nothing but
/// the stick, the combat keys and the buttons moves the game on.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LaterLevelsPlaythroughTests
{
    private const float MarkerReached = 1.5f;     // m: inside a marker's 6 m trigger
    private const float GuideLookAhead = 2f;      // m: the corner of the line the stick aims at is at least this far

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Level_PlayedAlongTheGuideLine_IsWonByFighting(int heroLevel)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: heroLevel, hero: heroLevel % 4, introShown: true).Open(SceneNames.GamePlay);
        string level = $"Levels/Level{heroLevel + 1}";
        Assert.Equal($"Level No: {heroLevel + 1}", play.Get("UI/Panel/LevelCountertext").GetComponent<Text>()!.Value);
        int targets = GameManager.DeadNumber;
        play.WaitForControls();

        FollowGuideTo(play, level + "/Checkpoint1");
        play.WaitUntil("the first enemy group released", () => play.EnemiesIn(level + "/EnemiesA") > 0, timeoutSeconds: 3f);
        int first = play.EnemiesIn(level + "/EnemiesA");
        play.FightDown(level + "/EnemiesA", left: 0, "the first group fought down");
        Assert.Equal(targets - first, GameManager.DeadNumber);

        FollowGuideTo(play, level + "/AgentMarker");
        play.WaitUntil("the resident talking", () => play.Active(level + "/AgentTalk"), timeoutSeconds: 3f);
        play.AdvanceSeconds(2f);
        play.Click(level + "/AgentTalk/Box/Continue");

        FollowGuideTo(play, level + "/ObjectiveMarker");
        play.WaitUntil("the objective shown", () => play.Active(level + "/ObjectiveView"), timeoutSeconds: 3f);
        play.Click(level + "/ObjectiveView/Box/Continue");

        FollowGuideTo(play, level + "/Checkpoint2");
        play.WaitUntil("the second enemy group released", () => play.EnemiesIn(level + "/EnemiesB") > 0, timeoutSeconds: 3f);
        play.FightDown(level + "/EnemiesB", left: 0, "the second group fought down");
        Assert.Equal(1, GameManager.DeadNumber);

        // the last target is the mission's objective, which shows once both groups are down
        play.WaitUntil("the mission's objective shown", () => play.Active(level + "/Objective"), timeoutSeconds: 3f);
        FollowGuideTo(play, level + "/Objective");
        play.WaitUntil("the level won", () => GameManager.GameOver == 1, timeoutSeconds: 3f);

        Assert.Equal(0, GameManager.DeadNumber);
        Assert.True(play.Active("UI/Complete"));
        Assert.True(PlayerHealth.Instance!.PlayerHeal > 0f, "the hero fell on the way");
        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Log.Errors);
    }

    /// <summary>
    /// Pushes the stick along the guide line (straight at the marker where the line shows no way) until the hero
    /// stands in the marker at <paramref name="path"/> or a cutscene takes the controls away.
    /// </summary>
    private static void FollowGuideTo(GameFixture play, string path)
    {
        Transform marker = play.Get(path).Transform;
        try
        {
            play.WaitUntil($"the hero at {path}", () =>
            {
                if (!play.StickShown) return true;
                Vector3 at = play.Hero.Transform.Position;
                if (Flat(marker.Position - at).Length() <= MarkerReached) return true;
                Vector3 aim = marker.Position;
                if (play.Runtime.FindActive<PathUtils>() is { destination: { } d } line && d == marker)
                {
                    foreach (Vector3 corner in line.path.Corners)
                    {
                        if (Flat(corner - at).Length() < GuideLookAhead) continue;
                        aim = corner;
                        break;
                    }
                }
                play.PushStick(aim - at);
                return false;
            }, timeoutSeconds: 60f);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} The hero stands at {play.Hero.Transform.Position}, the marker at {marker.Position}.", e);
        }
        finally
        {
            play.ReleaseStick();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
