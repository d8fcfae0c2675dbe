using System.Diagnostics;

namespace Torvan.Desktop.Tests;

/// <summary>The built program started as a user starts it, with its own environment; what it printed and its exit code.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    // hang detection only: every run here ends within a few seconds
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(120);

    private static string Program => Path.Combine(AppContext.BaseDirectory, "torvan.dll");

    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Runs the program with <paramref name="args"/>. No display is set unless <paramref name="display"/> says
    /// which, and the default data folder lies under <paramref name="home"/>, so no run touches the user's own.
    /// <paramref name="environment"/> sets more variables.
    /// </summary>
    public static ProgramRun Start(string home, IEnumerable<string> args, string? display = null, string? wayland = null,
        Dictionary<string, string>? environment = null)
    {
        using Process p = Process.Start(Info(home, args, display, wayland, environment))!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(HangLimit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"torvan {string.Join(' ', args)} did not end within {HangLimit.TotalSeconds} s");
        }
        p.WaitForExit();
        return new ProgramRun(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the program as <see cref="Start"/> does but does not wait for it: it runs until it ends or the handle is disposed.</summary>
    public static Running Begin(string home, IEnumerable<string> args) => new(Process.Start(Info(home, args, null, null, null))!);

    private static ProcessStartInfo Info(string home, IEnumerable<string> args, string? display, string? wayland, Dictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Program);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) info.Environment["DISPLAY"] = display;
        if (wayland is not null) info.Environment["WAYLAND_DISPLAY"] = wayland;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg");
        info.Environment["HOME"] = home;
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        return info;
    }
}

/// <summary>A started program that a test lets run alongside; disposing it kills it, as a crash would end it.</summary>
public sealed class Running : IDisposable
{
    private readonly Process _process;

    internal Running(Process process)
    {
        _process = process;
        // drained, so that a full pipe never stalls it
        _process.OutputDataReceived += static (_, _) => { };
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Ends it at once, as a crash or a power cut would: it cleans up nothing.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "torvan-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
