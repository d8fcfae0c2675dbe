/*
 * Starts the built program with options or surroundings it has to refuse, then checks its exit
 * code and the one line on its error stream. The tests launch it through ProgramRun.Start,
 * directly or by way of Run, with a Scratch folder for the data folder and whatever files the case
 * needs. Options that clash end with exit code 2, while bad paths, scenes, logs and displays end
 * with 1. RefusingXServer plays the display and counts connections, which shows whether a run got
 * as far as asking for a window.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Torvan.Desktop.Tests;

/// <summary>
/// Faults of the command line and of the machine the program starts on: each is one line on the error stream
/// and an exit code that is not 0, said before a window opens or a frame runs, never a crash.
/// </summary>
public class CommandLineFaultTests
{
    /// <summary>
    /// Names the data folder without creating it, so a test can tell from its absence that the
    /// program stopped early. No display is passed, so the child has none.
    /// </summary>
    private static ProgramRun Run(Scratch scratch, params string[] args) =>
        ProgramRun.Start(scratch.Path, ["--data-dir", scratch["data"], .. args]);

    /// <summary>
    /// The first string of a row becomes message and the rest are gathered into args: the first row
    /// runs with --headless --screenshot x.png.
    /// </summary>
    [Theory]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot needs the window", "--bench", "--screenshot", "x.png")]
    [InlineData("--record and --replay cannot be combined", "--record", "a.replay", "--replay", "b.replay")]
    [InlineData("cannot be combined with --scene", "--replay", "b.replay", "--scene", "GamePlay")]
    [InlineData("cannot be combined with --seed", "--replay", "b.replay", "--seed", "4")]
    [InlineData("cannot be combined with --record or --replay", "--bench", "--record", "a.replay")]
    [InlineData("--frames needs a whole number above 0", "--headless", "--frames", "0")]
    [InlineData("--rounds needs a whole number above 0", "--bench-window", "--rounds", "0")]
    [InlineData("--rounds is a bench's", "--headless", "--rounds", "2")]
    [InlineData("it needs --rounds 2 or more", "--bench", "--rounds", "1")]
    [InlineData("--keep keeps the window bench's recordings; it needs --bench-window", "--bench", "--keep")]
    [InlineData("--soak needs a whole number of frames above 0", "--soak", "-5")]
    [InlineData("--soak runs headless; it cannot be combined with --screenshot", "--soak", "100", "--screenshot", "x.png")]
    [InlineData("--soak runs its own session", "--soak", "100", "--bench")]
    [InlineData("--soak records its own session", "--soak", "100", "--record", "a.replay")]
    [InlineData("--soak records its own session", "--replay", "b.replay", "--soak", "100")]
    [InlineData("--soak N plays N frames", "--soak", "100", "--frames", "50")]
    [InlineData("unknown option '--fast'", "--headless", "--fast")]
    public void OptionsThatCannotBeHonoured_OneLine_ExitCode2(string message, params string[] args)
    {
        using var scratch = new Scratch();
        ProgramRun run = Run(scratch, args);
        Assert.Equal(2, run.ExitCode);
        // Assert.Single fails on no line as well as on two, and hands back the one line for the
        // text check.
        Assert.Contains(message, Assert.Single(run.ErrorLines));
        Assert.False(Directory.Exists(scratch["data"]), "the run went on");
    }

    /// <summary>
    /// The first string picks an arm of the switch in the test below, the second is a part of the
    /// expected line. A new row needs an arm of its own, or the switch throws.
    /// </summary>
    public static TheoryData<string, string> ScreenshotPaths => new()
    {
        { "its folder is a file", "is a file" },
        { "its folder cannot be made", "cannot be made" },
        { "a folder", "is a folder" },
        { "a pipe", "not a regular file" },
        { "a folder nobody may write into", "cannot be written" },
        { "not a PNG", "does not end in .png" },
    };

    [Theory]
    [MemberData(nameof(ScreenshotPaths))]
    public void ScreenshotThatCouldNotBeWritten_IsSaidBeforeTheWindowOpens(string what, string message)
    {
        using var scratch = new Scratch();
        // A regular file where a folder is wanted: notes/shot.png has it as its parent, and
        // notes/shots would have to be created inside it.
        File.WriteAllText(scratch["notes"], "a file, not a folder");
        // Just the matching arm runs, so the folder and the pipe can both use the name shot.png.
        string path = what switch
        {
            "its folder is a file" => scratch["notes/shot.png"],
            "its folder cannot be made" => scratch["notes/shots/shot.png"],
            "a folder" => Directory.CreateDirectory(scratch["shot.png"]).FullName,
            "a pipe" => MakeFifo(scratch["shot.png"]),
            // no one, not even the administrator, makes files there
            "a folder nobody may write into" => "/proc/torvan-shot.png",
            "not a PNG" => scratch["shot.bmp"],
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };

        // a display that would be found out at once: the path must be found wrong before it is asked
        using var server = RefusingXServer.Start();
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--data-dir", scratch["data"], "--frames", "5", "--screenshot", path], display: server.Display);
        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("--screenshot", line);
        Assert.Contains(message, line);
        // This counts for the "not a PNG" row, the one that names shot.bmp.
        Assert.False(File.Exists(scratch["shot.bmp"]));
        // The exit code cannot show the order of the checks, because a refused display ends with 1
        // too; the count of connections can.
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public void XServerThatRefusesTheConnection_OneLineNoDisplay_NotACrash()
    {
        using var scratch = new Scratch();
        using var server = RefusingXServer.Start();
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--data-dir", scratch["data"], "--frames", "5"], display: server.Display);
        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("no display", line);
        Assert.Contains("refused", line);
        Assert.Contains("--headless", line);
        // Proves that the line came from a real attempt to connect and not from a check of the
        // DISPLAY text.
        Assert.True(server.Connections > 0, "the program did not ask the X server");
    }

    /// <summary>
    /// A null leaves the variable out of the child's environment, since ProgramRun removes both
    /// before setting any. The desktop the tests run on therefore does not change the outcome.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display found")]
    [InlineData(null, "wayland-0", "DISPLAY is not set")]
    [InlineData("not a display", null, "does not name an X display")]
    public void NoXDisplayToOpen_OneLine(string? display, string? wayland, string message)
    {
        using var scratch = new Scratch();
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--data-dir", scratch["data"], "--frames", "5"], display, wayland);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, Assert.Single(run.ErrorLines));
    }

    /// <summary>
    /// "Gameplay" differs from the existing GamePlay in one capital, so this also holds scene names
    /// to their exact case.
    /// </summary>
    [Fact]
    public void SceneThatIsNotThere_OneLine_ListsTheScenesThereAre()
    {
        using var scratch = new Scratch();
        ProgramRun run = Run(scratch, "--headless", "--frames", "5", "--scene", "Gameplay");
        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("no scene \"Gameplay\"", line);
        Assert.Contains("GameOver, GamePlay, MainMenu", line);
        // Checked apart from the other names, so scenes sorted between MainMenu and Splash do not
        // break the test.
        Assert.Contains("Splash", line);
    }

    [Fact]
    public void LogThatIsAPipe_OneLine_InsteadOfBlockingTheLaunch()
    {
        using var scratch = new Scratch();
        Directory.CreateDirectory(scratch["data"]);
        // Opening a pipe for writing waits for a reader, and this one has none. A program that
        // opened its log without looking would hang until ProgramRun's limit kills it.
        MakeFifo(Path.Combine(scratch["data"], "torvan.log"));

        ProgramRun run = Run(scratch, "--headless", "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("torvan.log is not a regular file", line);
    }

    /// <summary>
    /// Runs the mkfifo tool, which has to be on the PATH and does not make missing parent folders.
    /// The path is returned so that the call fits into a switch arm.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using Process p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }
}

/// <summary>An X server on a display of its own that takes every connection and closes it at once, as one refusing clients does.</summary>
public sealed class RefusingXServer : IDisposable
{
    private readonly Socket _socket;
    /// <summary>
    /// Raised by the accept loop on a pool thread and read by the test's thread, hence Interlocked
    /// and Volatile.
    /// </summary>
    private int _connections;

    /// <summary>
    /// The socket has to be listening already, because the loop starts accepting at once. The task
    /// is not kept; disposing the socket is what ends it.
    /// </summary>
    private RefusingXServer(Socket socket, int number)
    {
        _socket = socket;
        Display = ":" + number;
        _ = Task.Run(AcceptLoop);
    }

    public string Display { get; }
    public int Connections => Volatile.Read(ref _connections);

    public static RefusingXServer Start()
    {
        // Starts at a random number from 4000 to 4999, so test processes running side by side
        // seldom collide, and counts up until a name can be bound.
        for (int number = 4000 + Random.Shared.Next(1000); ; number++)
        {
            // A socket file marks a number another X server uses, even if that server has no
            // abstract name.
            if (File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // the abstract name is the first an X client tries on Linux, and needs no file
                socket.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
                socket.Listen(8);
                return new RefusingXServer(socket, number);
            }
            catch (SocketException)
            {
                // Typically the abstract name is taken: this socket is given up and the next
                // number gets a new one.
                socket.Dispose();
            }
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            // The client is disposed at the end of each pass, so the program sees its connection
            // close without any reply.
            while (true)
            {
                using Socket client = await _socket.AcceptAsync();
                Interlocked.Increment(ref _connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Makes the pending accept fail, which the loop catches as its signal to end.
    /// </summary>
    public void Dispose() => _socket.Dispose();
}
