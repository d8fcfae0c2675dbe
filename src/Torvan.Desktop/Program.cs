/*
 * Turns the command line into one run and its exit code: 2 for arguments that do not parse, 1 for
 * an unwritten icon or a LaunchException, otherwise 0 or whatever the chosen run returns.
 */
using Torvan.Desktop;
using Torvan.Game;
using Torvan.Launch;
using Torvan.Raylib.Platform;
using Torvan.Tools;
using Torvan.Tools.Benchmarking;
using Torvan.Tools.Soak;

CommandLine? options = CommandLine.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"torvan: {error} (torvan --help lists the options)");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"torvan {GameVersion.Text}");
    return 0;
}
if (options.WriteIcon is { } iconPath)
{
    if (RaylibWindow.WritePng(GameIcon.Pixels(GameIcon.DesktopSize), GameIcon.DesktopSize, iconPath)) return 0;
    Console.Error.WriteLine($"torvan: the icon could not be written to {LaunchChecks.OneLine(iconPath)}");
    return 1;
}
try
{
    // The first match wins, so the order ranks the modes: with both Bench and Headless set,
    // Bench.Run is called. The window is what remains when none is set.
    if (options.Soak is not null) return SoakRun.Run(options);
    if (options.RigCars) return RigCars.Run();
    if (options.Bench) return Bench.Run(options, options.BenchScale);
    if (options.BenchWindow) return BenchWindow.Run(options);
    if (options.Headless) return HeadlessRun.Run(options);
    return WindowHost.Run(options);
}
catch (LaunchException e)
{
    Console.Error.WriteLine($"torvan: {e.Message}");
    return 1;
}
