using Torvan.Game.Tests.Support;
using Xunit.Abstractions;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The first level played as a newcomer plays it (<see cref="GuideLinePlayer"/>): along the guide line, blows
/// pressed about three times a second whenever an enemy is within reach, never steering at it. The blows' aim,
/// the thugs' readable swings and their cadence have to make that enough to win, with health to spare, on most
/// seeds. The play is traced to the test's output, second by second.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class GuideLinePlaythroughTests(ITestOutputHelper output)
{
    private const string Level = "Levels/Level1";

    [Fact]
    public void FirstLevel_FollowingTheLineAndPressingBlowsNearThugs_IsWonClearlyInFourOfFiveSeeds()
    {
        var results = new List<string>();
        int wins = 0;
        for (int seed = 1; seed <= 5; seed++)
        {
            using var play = GameFixture.AfterTheMenu(heroLevel: 0, hero: 0, introShown: true, seed: seed).Open(SceneNames.GamePlay);
            play.WaitForControls();
            output.WriteLine($"seed {seed}:");
            var player = new GuideLinePlayer(play, Level) { Trace = output.WriteLine };
            double from = play.Runtime.Clock.TimeExact;
            player.PlayToTheEnd(timeoutSeconds: 300f);

            bool won = GameManager.GameOver == 1;
            float health = PlayerHealth.Instance!.PlayerHeal;
            // a clear win leaves the hero at least two fifths of his 500
            if (won && health >= 200f) wins++;
            results.Add($"seed {seed} {(won ? "won" : "lost")} in {play.Runtime.Clock.TimeExact - from:F0} s with {health} health, {player.Blows} blows");
            Assert.Null(play.Runtime.LastException);
            Assert.Empty(play.Log.Errors);
        }
        Assert.True(wins >= 4, string.Join("; ", results));
    }
}
