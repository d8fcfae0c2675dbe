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
    private static HeadlessHost NewGame(string dataDirectory, int seed)
    {
        GameStatics.Reset();
        return new HeadlessHost(GameAssemblies.All, dataDirectory: dataDirectory, seed: seed) { FrameTime = PlaySession.Frame };
    }

    /// <summary>From the splash through the consent, the menu, the shop and the level select into the play scene, its introduction and a pause, keys and taps as a player gives them.</summary>
    private static List<string> Play(HeadlessHost host)
    {
        host.LoadScene(SceneNames.Splash);
        host.Step();
        host.AdvanceSeconds(3.1f);
        Assert.True(host.ClickButton("UI/Policy/Accept"), "the consent panel's accept button took no tap");
        host.WaitUntil("the main menu", () => host.Runtime.Scenes.Current == SceneNames.MainMenu, 5f);
        host.Step();
        Assert.True(host.ClickButton("UI/Home/Play"), "the menu's play button took no tap");
        Assert.True(host.ClickButton("UI/HeroSelection/Continue"), "the shop's missions button took no tap");
        host.AdvanceSeconds(3.1f);
        Assert.True(host.ClickButton("UI/ModeSelection/Levels/Level1"), "the first level's button took no tap");
        host.WaitUntil("the play scene", () => host.Runtime.Scenes.Current == SceneNames.GamePlay, 5f);
        List<string> atPlayStart = StateSnapshot.Lines(host.Runtime);

        host.AdvanceSeconds(3f);
        host.Hold(Controls.MoveForward, 1.5f);
        host.Press(Controls.Punch);
        host.Step(1f / 144f);
        host.Step(1f / 30f);
        host.Hold(Controls.MoveLeft, 0.5f);
        host.Press(Controls.Pause);
        host.AdvanceSeconds(0.5f);
        host.Press(Controls.Pause);
        host.AdvanceSeconds(2f);
        return atPlayStart;
    }

    [Fact]
    public void RecordedSession_PlayedBackIntoAFreshGame_EndsInTheSameState()
    {
        using var data = new TempFolder();
        string file = Path.Combine(data.Path, "session.replay");
        List<string> recordedEnd, atPlayStart;
        using (HeadlessHost host = NewGame(Path.Combine(data.Path, "recorded"), seed: 2024))
        {
            // a fresh install: the play scene shows the introduction and saves that it did
            using (InputRecorder.ToFile(host.Runtime, file))
            {
                atPlayStart = Play(host);
            }
            recordedEnd = StateSnapshot.Lines(host.Runtime);
            Assert.Null(host.Runtime.LastException);
        }

        InputReplay replay = InputReplay.Load(file);
        Assert.False(replay.CutShort);
        string replayedData = Path.Combine(data.Path, "replayed");
        new FilePrefsStore(replayedData).Save(replay.SavedAtStart);
        using (HeadlessHost again = NewGame(replayedData, replay.Seed))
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
