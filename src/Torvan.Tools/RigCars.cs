using Torvan.Game;

namespace Torvan.Tools;

/// <summary>
/// --rig-cars: the authoring step for traffic cars, run on the repository's own scene files (found from the working
/// folder upwards), never on the copies next to the program.
/// </summary>
public static class RigCars
{
    private static readonly string ScenesFolder = Path.Combine("src", "Torvan.Game", "scenes");

    public static int Run()
    {
        string? scenes = null;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null && scenes is null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, ScenesFolder))) scenes = Path.Combine(dir.FullName, ScenesFolder);
        if (scenes is null)
        {
            Console.Error.WriteLine($"torvan: --rig-cars runs in the repository: no {ScenesFolder} here or above");
            return 1;
        }
        if (CarRigAuthoring.Models(scenes).Count == 0)
        {
            Console.Error.WriteLine($"torvan: no car models in {Path.Combine(scenes, "prefabs", CarRigAuthoring.ModelFolder)}");
            return 1;
        }
        foreach (string line in CarRigAuthoring.RigAll(scenes)) Console.WriteLine(line);
        return 0;
    }
}
