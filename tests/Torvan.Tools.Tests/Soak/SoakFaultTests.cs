using Torvan.Tools.Soak;

namespace Torvan.Tools.Tests.Soak;

/// <summary>
/// Faults put in on purpose are found by the soak as a player runs into them, and the soak's recording played
/// back into a fresh game runs into the same fault in the same frame.
/// </summary>
public class SoakFaultTests
{
    [Fact]
    public void BehaviourThatThrowsAfterAWhile_IsFound_AndItsRecordingShowsItAgain()
    {
        using var scratch = new TempDir();
        string recording = scratch["fuse.replay"];
        SoakFault? found;
        using (var game = new SoakGame(scratch.Path, SoakGame.FuseScene, seconds: 20f, seed: 3))
        {
            found = game.Soak(20000, recording);
            Assert.NotNull(found);
            // the button had to be tapped and then 20 s had to pass: not the first frames
            Assert.True(game.Runtime.Clock.TimeExact > 20.0, $"found at {game.Runtime.Clock.TimeExact} s");
        }
        Assert.Equal("Fuse", found.Scene);
        Assert.Equal("Update of Fuse on Fuse failed: System.InvalidOperationException: the fuse blew", found.What);

        using var again = new SoakGame(scratch.Path, SoakGame.FuseScene, seconds: 20f, seed: 3);
        Assert.Equal(found, again.Replay(recording));
    }

    [Theory]
    [InlineData(-1f, true)]   // the cover never lifts
    [InlineData(80f, false)]  // a long wait, but it ends
    public void ScreenThatCoversEveryControl_IsADeadEndOnlyWhenItStaysCovered(float openAfter, bool deadEnd)
    {
        using var scratch = new TempDir();
        string recording = scratch["curtain.replay"];
        using var game = new SoakGame(scratch.Path, SoakGame.CurtainScene, openAfter, seed: 8);

        SoakFault? found = game.Soak(30000, recording);

        if (!deadEnd)
        {
            Assert.Null(found);
            // the curtain was drawn, and waited out, more than once
            Assert.InRange(game.Watch.LongestWait, 79.0, 81.0);
            return;
        }
        Assert.NotNull(found);
        Assert.StartsWith("no way forward: for 90 s no control could be used and no scene was loaded", found.What);
        Assert.InRange(game.Watch.LongestWait, 90.0, 90.2);
        using var again = new SoakGame(scratch.Path, SoakGame.CurtainScene, openAfter, seed: 8);
        Assert.Equal(found, again.Replay(recording));
    }

    [Fact]
    public void SameSeed_SameSession_OtherSeed_AnotherOne()
    {
        using var scratch = new TempDir();
        string Recorded(string name, int seed)
        {
            string file = scratch[name];
            using var game = new SoakGame(scratch.Path, SoakGame.CurtainScene, 5f, seed);
            Assert.Null(game.Soak(3000, file));
            return File.ReadAllText(file);
        }

        string first = Recorded("a.replay", 17);
        Assert.Equal(first, Recorded("b.replay", 17));
        Assert.NotEqual(first.Split('\n')[3..], Recorded("c.replay", 18).Split('\n')[3..]);
    }
}
