/*
 * Compares scene loads that use files parsed ahead by a SceneFileCache with loads that have no
 * cache. A test writes its scene and prefab files to a temporary folder, starts the parsing, hands
 * the cache to a host and then loads. The cases cover an equal result, a file changed between
 * loads, the same message for unreadable files, and a load that starts before the parsing is done.
 */
namespace Torvan.Engine.Tests;

/// <summary>Scene files parsed ahead on other threads and kept: the loads give what they gave without, faults included.</summary>
public class SceneFileCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case sees another's files.
    /// </summary>
    private readonly TempDir _scenes = new();

    public void Dispose() => _scenes.Dispose();

    /// <summary>
    /// CreateDirectory does nothing if the folder exists, and WriteAllText replaces a file of the
    /// same name, which the changed-file test relies on.
    /// </summary>
    private void WritePrefab(string name, string yaml)
    {
        Directory.CreateDirectory(_scenes[SceneManager.PrefabFolder]);
        File.WriteAllText(Path.Combine(_scenes[SceneManager.PrefabFolder], name + SceneManager.PrefabSuffix), yaml);
    }

    /// <summary>
    /// With null the host has no files parsed ahead and serves as the standard to compare with.
    /// </summary>
    private HeadlessHost Host(SceneFileCache? files) =>
        new(componentAssemblies: [typeof(Probe).Assembly], sceneDirectories: [_scenes.Path], sceneFiles: files);

    /// <summary>
    /// Blocks until the parsing is over, so the caller starts with a filled cache. A timeout fails
    /// the assertion after 30 seconds.
    /// </summary>
    private static SceneFileCache ParsedAhead(string folder)
    {
        var files = new SceneFileCache();
        Assert.True(files.ParseAhead([folder], workers: 3).Wait(TimeSpan.FromSeconds(30)), "the files were not parsed");
        return files;
    }

    /// <summary>
    /// Lamp is used twice, once under a new name, so one prefab file feeds two places in the tree.
    /// </summary>
    private const string Level = """
        objects:
          - name: Level
            components: [{ type: Probe }]
            children:
              - prefab: Lamp
                position: [1, 0, 2]
              - prefab: Lamp
                name: Second
        """;

    private const string Lamp = """
        name: Lamp
        components: [{ type: Probe }]
        children:
          - name: Bulb
            position: [0, 3, 0]
        """;

    [Fact]
    public void SceneParsedAhead_LoadsAsItLoadsWithout_AndTheLoadParsesNothingMore()
    {
        _scenes.WriteScene("Level", Level);
        WritePrefab("Lamp", Lamp);
        SceneFileCache files = ParsedAhead(_scenes.Path);
        // One scene and one prefab; using Lamp twice does not count twice.
        Assert.Equal(2, files.Count);

        using HeadlessHost plain = Host(null);
        using HeadlessHost ahead = Host(files);
        plain.LoadScene("Level");
        ahead.LoadScene("Level");

        Assert.Equal(Tree(plain.Runtime), Tree(ahead.Runtime));
        Assert.Contains("Level/Second/Bulb", Tree(ahead.Runtime));
        // Still 2, so the load added no entry to the cache.
        Assert.Equal(2, files.Count);
    }

    [Fact]
    public void FileChangedAfterItWasParsed_TheNextLoadReadsWhatItSaysNow()
    {
        _scenes.WriteScene("Level", Level);
        WritePrefab("Lamp", Lamp);
        SceneFileCache files = ParsedAhead(_scenes.Path);
        using HeadlessHost host = Host(files);
        host.LoadScene("Level");

        // Same host and same cache as the load before; only the file on disk differs.
        WritePrefab("Lamp", Lamp.Replace("name: Bulb", "name: Flame"));
        host.LoadScene("Level");

        Assert.Contains("Level/Second/Flame", Tree(host.Runtime));
        Assert.DoesNotContain("Level/Second/Bulb", Tree(host.Runtime));
    }

    /// <summary>
    /// The first two texts are not valid YAML. The other three are valid but not what a prefab may
    /// be.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "not YAML", "name: Lamp\ncomponents: [{ type: Probe }\n" },
        { "a tab in the indentation", "name: Lamp\nchildren:\n\t- name: Bulb\n" },
        { "an alias", "name: &a Lamp\nchildren:\n  - name: *a\n" },
        { "a list, not one object", "- name: Lamp\n" },
        { "a second document", "name: Lamp\n---\nname: Other\n" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void PrefabThatCannotBeRead_FailsTheLoadWithTheSameMessage_ParsedAheadOrNot(string fault, string prefab)
    {
        _scenes.WriteScene("Level", Level);
        WritePrefab("Lamp", prefab);
        using HeadlessHost plain = Host(null);
        using HeadlessHost ahead = Host(ParsedAhead(_scenes.Path));

        var without = Assert.Throws<SceneLoadException>(() => plain.LoadScene("Level"));
        // The cache has gone over the bad file by now without throwing; the fault shows only when
        // a load needs it.
        var with = Assert.Throws<SceneLoadException>(() => ahead.LoadScene("Level"));

        Assert.Equal(without.Message, with.Message);
        Assert.True(with.Message.StartsWith("Lamp.prefab.yaml:", StringComparison.Ordinal), $"{fault}: {with.Message}");
        // Level itself is fine, yet nothing of it stays behind when its prefab fails.
        Assert.Empty(ahead.Runtime.Roots);
    }

    [Fact]
    public async Task LoadWhileTheFilesAreStillBeingParsed_BuildsTheWholeScene()
    {
        _scenes.WriteScene("Level", Level);
        // Level uses none of these; they give the two workers more to do while the load runs.
        for (int i = 0; i < 40; i++) WritePrefab($"Spare{i}", Lamp.Replace("name: Lamp", $"name: Spare{i}"));
        WritePrefab("Lamp", Lamp);
        var files = new SceneFileCache();
        Task parsing = files.ParseAhead([_scenes.Path], workers: 2);
        using HeadlessHost host = Host(files);

        host.LoadScene("Level");

        Assert.Contains("Level/Second/Bulb", Tree(host.Runtime));
        // The count is settled only when the workers are done: 40 spares, Lamp and Level make 42.
        await parsing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(42, files.Count);
    }

    // every object's path in the running scene, with its position
    private static List<string> Tree(Runtime runtime) =>
        runtime.Roots.SelectMany(static r => r.SelfAndDescendants()).Select(static o => o.Transform.Path).ToList()
            .Concat(runtime.Roots.SelectMany(static r => r.SelfAndDescendants()).Select(static o => $"{o.Transform.Path} at {o.Transform.Position}")).ToList();
}
