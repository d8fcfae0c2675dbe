using System.Text.Json;

namespace Torvan.Desktop.Tests;

/// <summary>
/// --soak of the program: the real game from a fresh install played by random input for a few thousand frames on
/// several seeds, and a run that fails, whose kept recording shows the same fault when it is replayed.
/// </summary>
public class SoakCommandTests
{
    // about a minute of play each: through the consent into the menus, often into play
    private const string Frames = "4000";

    [Theory]
    [InlineData(11, null, "MainMenu ×")]
    [InlineData(23, null, "MainMenu ×")]
    [InlineData(37, "GamePlay", "GamePlay, level 1 ×")]
    [InlineData(41, "GameOver", "GameOver ×")]
    public void RandomPlayFromAFreshInstall_Passes_AndLeavesNothingBehind(int seed, string? scene, string reached)
    {
        using var scratch = new Scratch();
        string temp = Directory.CreateDirectory(scratch["tmp"]).FullName;
        string[] start = scene is null ? [] : ["--scene", scene];
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--soak", Frames, "--seed", seed.ToString(), .. start], environment: new() { ["TMPDIR"] = temp });

        Assert.True(run.ExitCode == 0, $"the soak failed: {run.Errors}");
        string summary = Assert.Single(run.Output.Split('\n'), l => l.Contains($"Soak of seed {seed} passed: {Frames} frames"));
        // from the splash it got past the consent: the soak plays the game, not only its first screen
        Assert.Contains(reached, summary);
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
    }

    [Fact]
    public void GivenDataFolder_KeepsTheSavedStateTheRunWrote_AndRemovesTheRecording()
    {
        using var scratch = new Scratch();
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--soak", Frames, "--seed", "11", "--data-dir", scratch["data"]]);

        Assert.True(run.ExitCode == 0, $"the soak failed: {run.Errors}");
        Assert.False(File.Exists(Path.Combine(scratch["data"], "soak-11.replay")));
        // the consent was accepted and the menu made its first-run writes
        Dictionary<string, int> saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(scratch["data"], "prefs.json")))!;
        Assert.NotEmpty(saved);
    }

    [Fact]
    public void DataFolderWithSavedState_IsRefused_AndLeftAlone()
    {
        using var scratch = new Scratch();
        Directory.CreateDirectory(scratch["data"]);
        string prefs = Path.Combine(scratch["data"], "prefs.json");
        File.WriteAllText(prefs, "{\"TorvanEarning\": 9000}");

        ProgramRun run = ProgramRun.Start(scratch.Path, ["--soak", "100", "--data-dir", scratch["data"]]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("give --data-dir a folder without prefs.json", Assert.Single(run.ErrorLines));
        Assert.Equal("{\"TorvanEarning\": 9000}", File.ReadAllText(prefs));
    }

    [Fact]
    public void SceneWithNoWayForward_Fails_AndItsRecordingReplaysToTheSameFault()
    {
        using var scratch = new Scratch();
        string temp = Directory.CreateDirectory(scratch["tmp"]).FullName;
        // the renderer's test scene shows no control at all: a player has nothing to do there
        ProgramRun soak = ProgramRun.Start(scratch.Path, ["--soak", "20000", "--seed", "5", "--scene", "RenderTest"], environment: new() { ["TMPDIR"] = temp });

        Assert.Equal(1, soak.ExitCode);
        string line = Assert.Single(soak.ErrorLines);
        Assert.Matches(@"^torvan: soak of seed 5 failed at frame \d+ in scene ""RenderTest"": no way forward: for 90 s no control could be used and no scene was loaded", line);
        string replay = line[(line.LastIndexOf("its replay is ", StringComparison.Ordinal) + "its replay is ".Length)..];
        Assert.StartsWith(temp, replay);
        Assert.True(File.Exists(replay), $"no replay at {replay}");

        ProgramRun replayed = ProgramRun.Start(scratch.Path, ["--headless", "--data-dir", scratch["again"], "--replay", replay]);

        Assert.Equal(1, replayed.ExitCode);
        string fault = line["torvan: soak of seed 5 failed ".Length..line.IndexOf("; its replay is ", StringComparison.Ordinal)];
        Assert.Equal($"torvan: the replay ran into a fault {fault}", Assert.Single(replayed.ErrorLines));
        Assert.Equal(Digest(soak), Digest(replayed));
    }

    private static string Digest(ProgramRun run) =>
        run.Output.Split('\n').Single(l => l.Contains("State digest at the end:")).Split(": ")[1].Trim();
}
