using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// A session of the real game played by the test drivers with a recorder running, then played back from its
/// file into a fresh game: it must end where the session ended, to the last bit of every object and saved key.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ReplayPlaythroughTests
{
    private static GameFixture NewGame(string dataDirectory, int seed) => new(dataDirectory: dataDirectory, seed: seed);

    /// <summary>From the splash through the consent, the menu, the shop and the level select into the play scene, its introduction and a pause, keys and taps as a player gives them.</summary>
    private static List<string> Play(GameFixture game)
    {
        game.Load(SceneNames.Splash);
        game.Step();
        game.AdvanceSeconds(3.1f);
        Assert.True(game.ClickButton("UI/Policy/Accept"), "the consent panel's accept button took no tap");
        game.WaitUntil("the main menu", () => game.Runtime.Scenes.Current == SceneNames.MainMenu, 5f);
        game.Step();
        Assert.True(game.ClickButton("UI/Home/Play"), "the menu's play button took no tap");
        Assert.True(game.ClickButton("UI/HeroSelection/Continue"), "the shop's missions button took no tap");
        game.AdvanceSeconds(3.1f);
        Assert.True(game.ClickButton("UI/ModeSelection/Levels/Level1"), "the first level's button took no tap");
        game.WaitUntil("the play scene", () => game.Runtime.Scenes.Current == SceneNames.GamePlay, 5f);
        List<string> atPlayStart = StateSnapshot.Lines(game.Runtime);

        game.AdvanceSeconds(3f);
        game.Hold(Controls.MoveForward, 1.5f);
        game.Press(Controls.Punch);
        game.StepFrames(1, 1f / 144f);
        game.StepFrames(1, 1f / 30f);
        game.Hold(Controls.MoveLeft, 0.5f);
        game.Press(Controls.Pause);
        game.AdvanceSeconds(0.5f);
        game.Press(Controls.Pause);
        game.AdvanceSeconds(2f);
        return atPlayStart;
    }

    [Fact]
    public void RecordedSession_PlayedBackIntoAFreshGame_EndsInTheSameState()
    {
        using var data = new TempFolder();
        string file = Path.Combine(data.Path, "session.replay");
        List<string> recordedEnd, atPlayStart;
        using (GameFixture game = NewGame(Path.Combine(data.Path, "recorded"), seed: 2024))
        {
            // a fresh install: the play scene shows the introduction and saves that it did
            using (InputRecorder.ToFile(game.Runtime, file))
            {
                atPlayStart = Play(game);
            }
            recordedEnd = StateSnapshot.Lines(game.Runtime);
            Assert.Null(game.Runtime.LastException);
        }

        InputReplay replay = InputReplay.Load(file);
        Assert.False(replay.CutShort);
        string replayedData = Path.Combine(data.Path, "replayed");
        new FilePrefsStore(replayedData).Save(replay.SavedAtStart);
        using (GameFixture again = NewGame(replayedData, replay.Seed))
        {
            ReplayPlayer player = replay.Play(again.Runtime);
            player.PlayAll();

            Assert.Equal(replay.FrameCount, player.FramesPlayed);
            List<string> replayedEnd = StateSnapshot.Lines(again.Runtime);
            Assert.Equal(recordedEnd.Count, replayedEnd.Count);
            for (int i = 0; i < recordedEnd.Count; i++) Assert.Equal(recordedEnd[i], replayedEnd[i]);
        }
        Assert.Equal(
            File.ReadAllText(Path.Combine(data.Path, "recorded", FilePrefsStore.FileName)),
            File.ReadAllText(Path.Combine(replayedData, FilePrefsStore.FileName)));

        // the session went somewhere: another scene, saved keys written, things moved
        Assert.StartsWith($"scene {SceneNames.GamePlay} ", recordedEnd[0]);
        Assert.Empty(replay.SavedAtStart);
        Assert.Contains("saved introui 1", recordedEnd);
        Assert.True(recordedEnd.Skip(1).Except(atPlayStart.Skip(1)).Count() > 10, "hardly anything moved in the play scene");
    }

    private sealed class TempFolder : IDisposable
    {
        public TempFolder() => Directory.CreateDirectory(Path);

        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "torvan-tests", Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
