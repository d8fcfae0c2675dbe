namespace Torvan.Game.Tests.Support;

/// <summary>The repository the tests were built from: its documents and sources, read as a newcomer reads them.</summary>
internal static class Repository
{
    /// <summary>The folder holding Torvan.slnx, found upwards from the test's build output.</summary>
    public static string Root { get; } = FindRoot();

    public static string Read(string relativePath) => File.ReadAllText(System.IO.Path.Combine(Root, relativePath));

    /// <summary>The game's scene folder in the repository (the build copies it next to the tests).</summary>
    public static string Scenes => System.IO.Path.Combine(Root, "src", "Torvan.Game", "scenes");

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Torvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no Torvan.slnx above {AppContext.BaseDirectory}");
    }
}
