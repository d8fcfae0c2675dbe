using System.Collections.Concurrent;
using YamlDotNet.RepresentationModel;

namespace Torvan.Engine;

/// <summary>
/// Scene and prefab files parsed into their YAML trees, kept for the loads of a runtime: a file whose text was
/// parsed before is not parsed again, and <see cref="ParseAhead"/> parses a folder's files on worker threads before
/// any load asks for them (a host starting up does so while it opens its window). What is cached is only the tree
/// of a text the loader takes; the loader reads it as before, so a load gives the same scene and the same faults
/// with or without it. The trees are only read once parsed, from any thread.
/// </summary>
public sealed class SceneFileCache
{
    private readonly ConcurrentDictionary<string, Lazy<YamlMappingNode?>> _byText = new(StringComparer.Ordinal);
    private readonly Func<string, Lazy<YamlMappingNode?>> _entry;

    public SceneFileCache() =>
        _entry = static text => new Lazy<YamlMappingNode?>(() => SceneLoader.TryParse(text), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Texts parsed (or being parsed) so far.</summary>
    public int Count => _byText.Count;

    /// <summary>
    /// Starts parsing every scene file in <paramref name="folders"/> and every prefab file below their prefab folders,
    /// on <paramref name="workers"/> threads of the pool, and returns at once. A load that asks for a file meanwhile
    /// waits for the one parse of it under way, or parses it itself when none has begun. Files that cannot be read
    /// are left to the load, which says what is wrong with them.
    /// </summary>
    public Task ParseAhead(IEnumerable<string> folders, int workers)
    {
        var files = new ConcurrentQueue<string>();
        foreach (string folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (string scene in Directory.EnumerateFiles(folder, "*" + SceneManager.FileSuffix)) files.Enqueue(scene);
                string prefabs = Path.Combine(folder, SceneManager.PrefabFolder);
                if (!Directory.Exists(prefabs)) continue;
                foreach (string prefab in Directory.EnumerateFiles(prefabs, "*" + SceneManager.PrefabSuffix, SearchOption.AllDirectories)) files.Enqueue(prefab);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a folder that cannot be listed is the load's to report
            }
        }
        var running = new Task[Math.Max(1, workers)];
        for (int i = 0; i < running.Length; i++)
            running[i] = Task.Run(() =>
            {
                while (files.TryDequeue(out string? file))
                {
                    string text;
                    try { text = File.ReadAllText(file); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                    _ = Parsed(text);
                }
            });
        return Task.WhenAll(running);
    }

    /// <summary>The tree of <paramref name="text"/>, parsed now unless it was before; null when the loader would refuse the text.</summary>
    internal YamlMappingNode? Parsed(string text) => _byText.GetOrAdd(text, _entry).Value;
}
