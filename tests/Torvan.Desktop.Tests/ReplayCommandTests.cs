/*
 * Records sessions with the real program, plays them back in a second process and checks that both
 * end alike. Recording and playback use separate data folders, because a replay refuses a folder
 * that already holds prefs.json. The remaining tests cover that refusal and replay files that are
 * missing, malformed or not regular files, which end with exit code 1 and one error line.
 */
namespace Torvan.Desktop.Tests;

/// <summary>--record and --replay of the program: a session written and played back, and files that cannot be played.</summary>
public class ReplayCommandTests
{
    [Fact]
    public void HeadlessSession_Recorded_PlaysBackToTheSameSavedStateAndScene()
    {
        using var scratch = new Scratch();
        string replay = scratch["play.replay"];
        ProgramRun recorded = ProgramRun.Start(scratch.Path,
            ["--headless", "--data-dir", scratch["first"], "--scene", "GamePlay", "--seed", "12", "--frames", "240", "--record", replay]);
        Assert.Equal(0, recorded.ExitCode);
        Assert.Contains("Recorded 240 frames.", recorded.Output);
        string[] lines = File.ReadAllLines(replay);
        Assert.Equal(["torvan-replay 2", "seed 12"], lines[..2]);
        // the player's settings as the session started (the UI's scale decides where a click lands), then the scene
        Assert.Contains("setting uiScale 100", lines);
        // Skips the header, seed and settings, so the first line left must be the scene load.
        Assert.Equal("load GamePlay", lines.First(l => !l.StartsWith("setting ", StringComparison.Ordinal) && !l.StartsWith("seed ", StringComparison.Ordinal) && !l.StartsWith("torvan-replay", StringComparison.Ordinal)));
        Assert.Equal("end 240", lines[^1]);

        // No scene, seed or frame count is given: they have to come from the recording.
        ProgramRun replayed = ProgramRun.Start(scratch.Path, ["--headless", "--data-dir", scratch["second"], "--replay", replay]);
        Assert.Equal(0, replayed.ExitCode);
        Assert.Contains("Headless replay ended after 240 of its 240 frames in scene \"GamePlay\".", replayed.Output);
        // Compared as text, so the order and layout of the saved values have to match too.
        Assert.Equal(File.ReadAllText(Path.Combine(scratch["first"], "prefs.json")), File.ReadAllText(Path.Combine(scratch["second"], "prefs.json")));
        // Digest fails unless exactly one digest line was logged. The equality covers state that
        // prefs.json does not show.
        Assert.Equal(Digest(recorded), Digest(replayed));
    }

    // objects, saved state and clock at the end, as the program logs them
    private static string Digest(ProgramRun run) =>
        run.Output.Split('\n').Single(l => l.Contains("State digest at the end:")).Split(": ")[1].Trim();

    [Fact]
    public void Replay_NeverWritesOverSavedStateThatIsThere()
    {
        using var scratch = new Scratch();
        string replay = scratch["play.replay"];
        // Three frames are enough, as the replay just has to be valid; the refusal must then come
        // from the folder and not from the file.
        Assert.Equal(0, ProgramRun.Start(scratch.Path, ["--headless", "--data-dir", scratch["first"], "--frames", "3", "--record", replay]).ExitCode);
        Directory.CreateDirectory(scratch["mine"]);
        File.WriteAllText(Path.Combine(scratch["mine"], "prefs.json"), "{\"TorvanEarning\": 9000}");

        ProgramRun run = ProgramRun.Start(scratch.Path, ["--headless", "--data-dir", scratch["mine"], "--replay", replay]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("give --data-dir a folder without prefs.json", Assert.Single(run.ErrorLines));
        // The exit code alone would not show that the player's save was left as it was.
        Assert.Equal("{\"TorvanEarning\": 9000}", File.ReadAllText(Path.Combine(scratch["mine"], "prefs.json")));
    }

    /// <summary>
    /// The number after the file name is the line at fault. The garbled frame is reported at 4
    /// because header, seed and load come before it.
    /// </summary>
    public static TheoryData<string, string> BadReplays => new()
    {
        { "missing", "no such file" },
        { "a folder", "a folder, not a replay file" },
        { "a link to a device that never ends", "not a regular file" },
        { "a text file", "play.replay:1: not a replay file" },
        { "a later version", "play.replay:1: a replay of version 3" },
        { "a garbled frame", "play.replay:4: the window size should be" },
        { "a scene the game does not have", "the replay loads the scene \"Nowhere\"" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void ReplayThatCannotBePlayed_OneLine_ExitCode1(string what, string message)
    {
        using var scratch = new Scratch();
        string file = scratch["play.replay"];
        // A well-formed frame line. The garbled case turns its 720 into -720, so the window size
        // is the one thing wrong with it, and the unknown scene uses it unchanged.
        const string Frame = "frame 0.016666668 1280 720 0 0 - 0 0 0 0 - - -";
        switch (what)
        {
            // Nothing is created. A row without a case here would also run with no file, so a new
            // row needs its own.
            case "missing": break;
            case "a folder": Directory.CreateDirectory(file); break;
            // Reading this to its end would never finish, so the program has to look at the kind
            // of file first.
            case "a link to a device that never ends": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a text file": File.WriteAllText(file, "these are my notes\n"); break;
            // One above the version 2 that the program writes itself. The cases below use version
            // 1, and their expected messages concern later content, so that version has to be
            // accepted.
            case "a later version": File.WriteAllText(file, "torvan-replay 3\nseed 1\nload Splash\nend 0\n"); break;
            case "a garbled frame": File.WriteAllText(file, $"torvan-replay 1\nseed 1\nload Splash\n{Frame.Replace("1280 720", "1280 -720")}\nend 1\n"); break;
            case "a scene the game does not have": File.WriteAllText(file, $"torvan-replay 1\nseed 1\nload Nowhere\n{Frame}\nend 1\n"); break;
        }

        ProgramRun run = ProgramRun.Start(scratch.Path, ["--headless", "--data-dir", scratch["data"], "--replay", file]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, Assert.Single(run.ErrorLines));
    }
}
