/*
 * Runs the real program against a data folder that is in use or has no room left. The two locking
 * tests keep a first game alive with ProgramRun.Begin, wait in WaitForLog until it has started,
 * and then run a second one to its end. The order matters: without the wait the second game could
 * take the folder first. The full-disk test puts the data folder on a TinyDisk and checks what is
 * reported and what survives.
 */
using Torvan.Testing;

namespace Torvan.Desktop.Tests;

/// <summary>
/// The data folder under faults of the machine, with the real program: a second game started on the folder of a
/// running one, and a folder on a disk that is full.
/// </summary>
public class DataFolderTests
{
    // generous: the first game only has to get as far as its log
    private const double StartTimeout = 60; // s

    [Fact]
    public void SecondGameOnTheSameFolder_SaysSoInOneLine_AndExits1_TheFolderIsFreeOnceTheFirstEnds()
    {
        using var scratch = new Scratch();
        string data = scratch["data"];
        string[] args = ["--headless", "--data-dir", data];
        // The huge frame count keeps the first game running until it is killed.
        using (Running first = ProgramRun.Begin(scratch.Path, [.. args, "--frames", "100000000"]))
        {
            WaitForLog(data, first);

            ProgramRun second = ProgramRun.Start(scratch.Path, [.. args, "--frames", "10"]);

            Assert.Equal(1, second.ExitCode);
            Assert.Equal($"torvan: the game is already running on the data folder {data}; close it first, or give --data-dir another folder", Assert.Single(second.ErrorLines));
            Assert.False(first.HasExited, "the first game stopped");
            // ended as by a crash: the system lets go of the lock
            first.Kill();
        }

        // The killed game cleaned up nothing, so a clean run here shows that what it left in the
        // folder does not block the next start.
        ProgramRun third = ProgramRun.Start(scratch.Path, [.. args, "--frames", "10"]);
        Assert.Equal(0, third.ExitCode);
        Assert.Empty(third.ErrorLines);
    }

    [Fact]
    public void SameFolderNamedAnotherWay_IsTheSameFolder()
    {
        using var scratch = new Scratch();
        Directory.CreateDirectory(scratch["data"]);
        File.CreateSymbolicLink(scratch["link"], scratch["data"]);
        using Running first = ProgramRun.Begin(scratch.Path, ["--headless", "--data-dir", scratch["data"], "--frames", "100000000"]);
        WaitForLog(scratch["data"], first);

        // The link and the trailing slash make a different string for the same folder, so
        // comparing the paths as text would let this game in.
        ProgramRun second = ProgramRun.Start(scratch.Path, ["--headless", "--data-dir", scratch["link"] + "/", "--frames", "10"]);

        Assert.Equal(1, second.ExitCode);
        Assert.Contains("the game is already running on the data folder", Assert.Single(second.ErrorLines));
    }

    [FullDiskFact]
    public void FullDisk_TheGamePlaysOn_TheLogAndTheSavesSayOnceWhatTheyLose_AndTheOldSavesStay()
    {
        using var disk = new TinyDisk();
        using var scratch = new Scratch();
        string saves = disk["prefs.json"];
        // The old save has to be written before Fill takes the remaining room.
        File.WriteAllText(saves, "{\n  \"HeroLevel\": 2\n}");
        disk.Fill();

        // the menu makes the first-run grant: a save
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--headless", "--frames", "300", "--scene", "MainMenu", "--data-dir", disk.Path]);

        Assert.Equal(0, run.ExitCode);
        // Passes the whole error text as the message, so a failure shows which lines came.
        Assert.True(run.ErrorLines.Length == 2, run.Errors);
        Assert.Single(run.ErrorLines, l => l.StartsWith($"torvan: the log {disk["torvan.log"]} cannot be written (", StringComparison.Ordinal));
        Assert.Single(run.ErrorLines, l => l.StartsWith("[error] Saved state could not be written (", StringComparison.Ordinal));
        Assert.Contains("Headless run ended after 300 frames in scene \"MainMenu\".", run.Output);
        Assert.Equal("{\n  \"HeroLevel\": 2\n}", File.ReadAllText(saves));
        // A failed save must not leave its temporary file beside the old one.
        Assert.False(File.Exists(saves + ".tmp"));
    }

    /// <summary>
    /// Takes a log with content as the sign that the game has started. A game that ends early fails
    /// the test at once instead of using up the timeout.
    /// </summary>
    private static void WaitForLog(string data, Running game)
    {
        string log = Path.Combine(data, "torvan.log");
        DateTime until = DateTime.UtcNow.AddSeconds(StartTimeout);
        while (!(File.Exists(log) && new FileInfo(log).Length > 0))
        {
            Assert.False(game.HasExited, "the first game ended before it had started");
            Assert.True(DateTime.UtcNow < until, $"the first game wrote no log within {StartTimeout} s");
            Thread.Sleep(50);
        }
    }
}
