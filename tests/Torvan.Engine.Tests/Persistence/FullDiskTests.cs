namespace Torvan.Engine.Tests;

/// <summary>
/// The data folder on a disk that is full: the log and the saved state lose what cannot be written, say so once,
/// keep what is on disk, and carry on where they were once there is room again. Played on a real tmpfs of 64 KiB.
/// </summary>
public class FullDiskTests
{
    [FullDiskFact]
    public void Log_OnAFullDisk_DropsItsLinesWithOneReport_AndSaysHowManyOnceThereIsRoom()
    {
        using var disk = new TinyDisk();
        var report = new StringWriter();
        string path = disk["torvan.log"];
        long dropped;
        using (var log = new FileLogSink(path, report))
        {
            log.Write(LogLevel.Info, "before the disk filled up");
            disk.Fill();

            for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, $"line {i} with some words, so that the room left in the log's last block runs out");

            string said = Assert.Single(report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"torvan: the log {path} cannot be written (", said);
            dropped = log.Dropped;
            Assert.InRange(dropped, 100, 200);

            disk.Free();
            log.Write(LogLevel.Error, "after room was made");
            Assert.Equal(0, log.Dropped);
        }

        string[] lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        Assert.EndsWith("INFO before the disk filled up", lines[0]);
        // the lines that still fitted the log's last block, then none until there was room
        Assert.Equal(1 + (200 - dropped) + 2, lines.Length);
        Assert.Contains($"INFO line {199 - dropped} with", lines[^3]);
        Assert.EndsWith("ERROR after room was made", lines[^2]);
        Assert.EndsWith($"ERROR {dropped} log line(s) before this one could not be written and were dropped.", lines[^1]);
        Assert.Single(report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [FullDiskFact]
    public void SavedState_OnAFullDisk_TheOldFileStays_OneErrorLine_AndTheNewStateIsWrittenOnceThereIsRoom()
    {
        using var disk = new TinyDisk();
        var store = new FilePrefsStore(disk.Path);
        store.Save(new Dictionary<string, int> { ["TorvanEarning"] = 500, ["HeroLevel"] = 1 });
        byte[] before = File.ReadAllBytes(store.FilePath);
        var log = new MemoryLogSink();
        using var runtime = new Runtime(new RuntimeOptions { PrefsStore = store, LogSinks = [log] });
        disk.Fill();

        runtime.Prefs.SetInt("TorvanEarning", 1500);
        for (int frame = 0; frame < 30; frame++) runtime.Step(1f / 60f);
        runtime.Prefs.SetInt("HeroLevel", 2);
        for (int frame = 0; frame < 30; frame++) runtime.Step(1f / 60f);

        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.False(File.Exists(store.FilePath + ".tmp"), "a torn temporary file was left on the full disk");
        Assert.StartsWith("Saved state could not be written (", Assert.Single(log.Errors));
        Assert.Equal(1500, runtime.Prefs.GetInt("TorvanEarning"));

        disk.Free();
        runtime.Step(1f / 60f);

        Assert.Equal(new Dictionary<string, int> { ["TorvanEarning"] = 1500, ["HeroLevel"] = 2 }, new FilePrefsStore(disk.Path).Load());
        Assert.Contains("Saved state is written again.", log.Infos);
        Assert.Single(log.Errors);
    }
}
