using Torvan.Engine;

namespace Torvan.Testing;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "torvan-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>The path of <paramref name="relative"/> in this folder.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a scene file named <paramref name="scene"/> here, for a host that searches this folder.</summary>
    public void WriteScene(string scene, string yaml) =>
        File.WriteAllText(System.IO.Path.Combine(Path, scene + SceneManager.FileSuffix), yaml);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
