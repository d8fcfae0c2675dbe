using System.Text.RegularExpressions;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Content;

/// <summary>
/// The map from what the player sees to the code, src/Torvan.Game/README.md, stays true: its links lead to files, the
/// scene objects it names are in their scenes, and no behaviour of the game is left off it.
/// </summary>
[Collection(GameStatics.Name)]
public sealed partial class BehaviourMapTests
{
    private static readonly string Folder = Path.Combine(Repository.Root, "src", "Torvan.Game");
    // the table's rows: what the page says around them names no file or object
    private static readonly string Map = string.Join('\n', File.ReadAllLines(Path.Combine(Folder, "README.md"))
        .Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Skip(1));

    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    // `GamePlay: UI/Panel/Carbutton`
    [GeneratedRegex(@"`([A-Za-z]+): ([^`]+)`")]
    private static partial Regex SceneObject();

    private static List<string> Links() => Link().Matches(Map).Select(m => m.Groups[1].Value).ToList();

    [Fact]
    public void EveryLink_LeadsToAFile()
    {
        List<string> links = Links();
        Assert.True(links.Count > 100, $"the map links only {links.Count} files");
        var missing = links.Where(l => !File.Exists(Path.GetFullPath(Path.Combine(Folder, l)))).Distinct().ToList();
        Assert.True(missing.Count == 0, "the map links files that do not exist: " + string.Join(", ", missing));
    }

    [Fact]
    public void EverySceneObjectNamed_IsInItsScene()
    {
        var named = SceneObject().Matches(Map).Select(m => (Scene: m.Groups[1].Value, Path: m.Groups[2].Value)).Distinct().ToList();
        Assert.True(named.Count > 50, $"the map names only {named.Count} scene objects");
        var missing = new List<string>();
        foreach (var scene in named.GroupBy(n => n.Scene))
        {
            HashSet<string> paths = BuiltPaths(scene.Key);
            foreach (var (_, path) in scene)
                if (!paths.Contains(path)) missing.Add($"{scene.Key}: {path}");
        }
        Assert.True(missing.Count == 0, "the map names objects its scenes do not have: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryBehaviourOfTheGame_HasItsFileOnTheMap()
    {
        var linked = Links().Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        var behaviours = typeof(GameManager).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract)
            .Select(t => t.Name)
            .ToHashSet(StringComparer.Ordinal);
        // a behaviour split by concern has each of its files on the map
        var files = Directory.GetFiles(Folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(Path.GetFileName)
            .Where(f => behaviours.Contains(f!.Split('.')[0]))
            .ToList();

        Assert.True(files.Count >= behaviours.Count, $"{behaviours.Count} behaviours, only {files.Count} files named after them");
        var missing = files.Where(f => !linked.Contains(f!)).ToList();
        Assert.True(missing.Count == 0, "behaviours the map does not show: " + string.Join(", ", missing));
    }

    // every object of a scene as it is built, by its path from its root
    private static HashSet<string> BuiltPaths(string scene)
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(GameAssemblies.All, rethrow: false);
        var paths = new HashSet<string>(StringComparer.Ordinal);
        host.Runtime.Scenes.Built += built =>
        {
            foreach (SceneObject root in built.Roots)
                foreach (SceneObject o in root.SelfAndDescendants())
                    paths.Add(o.Transform.Path);
        };
        host.LoadScene(scene);
        GameStatics.Reset();
        return paths;
    }
}
