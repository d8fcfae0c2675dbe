/*
 * Feeds broken, oversized and oddly shaped scene files to the loader and checks the refusal as
 * well as what is left running. Corpus and generated files go through LoadFails, which first loads
 * a small scene, then expects the bad one to throw, and finally checks that the small scene is
 * still there. RunWithin puts such loads on a thread with a time limit. The other tests load
 * directly, since their files are small, and compare messages that carry the line number.
 */
using System.Text;

namespace Torvan.Engine.Tests;

/// <summary>
/// Scene files written to break the loader: each must fail with one message that names the file and line, quickly,
/// and leave the running scene as it was — never hang, exhaust memory, overflow the stack or run half-built.
/// </summary>
public class HostileSceneTests
{
    // far above any honest load; a loader that hangs or explodes is stopped here instead of stalling the suite
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Every scene file in the corpus folder beside the test build becomes a case, so adding a file
    /// there is enough to test it. Sorting keeps the order of cases the same on any file system.
    /// </summary>
    public static TheoryData<string> CorpusFiles()
    {
        var data = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Scenes", "corpus"), "*.scene.yaml").Order())
            data.Add(Path.GetFileName(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(CorpusFiles))]
    public void CorpusFile_IsRefusedWithItsFileAndLine(string file)
    {
        // "loop.scene.yaml" becomes "loop"; the loader is given the bare name, and its message
        // must come back with the extension and a line number.
        string name = file[..^".scene.yaml".Length];
        var e = LoadFails(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "corpus", file)), name);

        Assert.Matches($@"^{name}\.scene\.yaml:\d+: ", e.Message);
    }

    // generated: too large to keep as files
    [Theory]
    [InlineData("deep lists", "lists and mappings nest deeper than 64 levels")]
    [InlineData("deep mappings", "lists and mappings nest deeper than 64 levels")]
    [InlineData("deep flow mappings", "lists and mappings nest deeper than 64 levels")]
    [InlineData("too many values", "the file holds more than 500000 values")]
    [InlineData("too large", "the file is larger than 4 MiB")]
    public void GeneratedFile_IsRefusedBeforeItIsRead(string kind, string message)
    {
        // Each text is meant to break one limit only. 600,000 values take about 1.2 MB, well under
        // 4 MiB, so the count has to refuse them; the oversized text is one long comment above a
        // valid empty scene, so only its size can be at fault.
        string yaml = kind switch
        {
            "deep lists" => "objects:\n  - name: A\n    components: [{ type: Loadout, numbers: " + new string('[', 100_000) + new string(']', 100_000) + " }]\n",
            "deep mappings" => "objects:\n" + string.Concat(Enumerable.Range(0, 500).Select(i => new string(' ', i * 2 + 2) + "k:\n")),
            "deep flow mappings" => "objects: " + string.Concat(Enumerable.Repeat("{a: ", 50_000)) + "1" + new string('}', 50_000) + "\n",
            "too many values" => "objects:\n  - name: A\n    components: [{ type: Loadout, numbers: [" + string.Join(",", Enumerable.Repeat("1", 600_000)) + "] }]\n",
            _ => "# " + new string('x', (4 << 20) + 1) + "\nobjects: []\n",
        };

        var e = LoadFails(yaml, "Big");

        Assert.StartsWith("Big.scene.yaml:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void PrefabsPlacedInsidePrefabs_ThatWouldBuildMillionsOfObjects_AreRefused()
    {
        using HeadlessHost host = Hosts.New();
        // each level places the next ten times: 10^6 objects at the bottom
        for (int level = 0; level < 6; level++)
        {
            // P0 to P4 each place the next prefab ten times, and P5 holds ten plain objects. P0 is
            // registered before P1 exists, so the test relies on names inside a prefab not being
            // looked up at registration.
            var yaml = new StringBuilder($"name: P{level}\nchildren:\n");
            for (int i = 0; i < 10; i++) yaml.Append(level < 5 ? $"  - {{ prefab: P{level + 1}, name: C{i} }}\n" : $"  - {{ name: C{i} }}\n");
            host.Runtime.Scenes.RegisterPrefab($"P{level}", yaml.ToString());
        }
        host.LoadYaml("objects:\n  - name: Running\n");

        // The levels down to P5 add up to 111,111 objects, still under the limit; the million at
        // the bottom cross it. The texts themselves are tiny, so no limit on file size could catch
        // this.
        var e = RunWithin(() => Assert.Throws<SceneLoadException>(() => host.LoadYaml("objects:\n  - prefab: P0\n", "Boom")));

        Assert.Contains("the scene builds more than 200000 objects", e.Message);
        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
    }

    [Theory]
    [InlineData("[{ type: Guarded }]", "Test.scene.yaml:4: A Guarded.target: must be set")]
    [InlineData("[{ type: Guarded, target: A, names: [] }]", "Test.scene.yaml:4: A Guarded.names: needs at least one entry")]
    [InlineData("[{ type: Guarded, target: A, names: [x], targets: [A, null] }]", "Test.scene.yaml:4: A Guarded.targets[1]: must be set")]
    [InlineData("[{ type: Guarded, target: A, names: [\"\"], targets: [A] }]", null)]
    public void RequiredFields_AreCheckedAtLoad_AtTheComponentsLine(string components, string? message)
    {
        using HeadlessHost host = Hosts.New();
        string yaml = $"objects:\n  - name: A\n    components:\n      {components}\n";

        if (message is null)
        {
            host.LoadYaml(yaml);
            Assert.Single(host.Runtime.Roots);
            return;
        }
        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml(yaml));
        Assert.Equal(message, e.Message);
        Assert.Empty(host.Runtime.Roots);
    }

    [Fact]
    public void RequiredField_LeftUnsetByAPrefab_IsSetByItsInstance()
    {
        using HeadlessHost host = Hosts.New();
        // Registering a prefab with its required target unset must be accepted, because an
        // instance may still fill it in.
        host.Runtime.Scenes.RegisterPrefab("Guard", "name: Guard\ncomponents: [{ type: Guarded, names: [a], targets: [.] }]\n");

        host.LoadYaml("objects:\n  - prefab: Guard\n    components: [{ type: Guarded, target: . }]\n");
        // Same prefab with nothing filled in: the message gives the prefab's own line first, then
        // the line that placed it.
        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml("objects:\n  - prefab: Guard\n"));

        Assert.Equal("Guard.prefab.yaml:2: Guard Guarded.target: must be set (in prefab 'Guard' used at Test.scene.yaml:2)", e.Message);
    }

    [Theory]
    [InlineData("Size: [100000, 0, 100000]", "NavMeshSurface.Size: 100000 × 100000 m at 0.5 m cells is 40000000000 cells, more than 16000000")]
    [InlineData("CellSize: 0", "NavMeshSurface.CellSize: 0 m is below the smallest cell of 0.05 m")]
    [InlineData("Size: [-5, 0, 10]", "NavMeshSurface.Size: the surface cannot be smaller than nothing")]
    public void NavigationSurfaceOfAbsurdSize_IsRefusedAtLoad(string field, string message)
    {
        using HeadlessHost host = Hosts.New();

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml($"objects:\n  - name: Ground\n    components:\n      - type: NavMeshSurface\n        {field}\n"));

        Assert.Equal($"Test.scene.yaml:4: Ground {message}", e.Message);
    }

    [Theory]
    // the file asked for, the prefab it places (if any) → the start of the error
    [InlineData("objects:\n  - name: A\n  - :\n", null, "Bad.scene.yaml:3: not a form scene files take")]
    [InlineData("objects:\n  - ? : x\n", null, "Bad.scene.yaml:2: not a form scene files take")]
    [InlineData("objects:\n  - prefab: Odd\n", "name: Odd\nchildren:\n  - :\n", "Odd.prefab.yaml:3: not a form scene files take")]
    public void UnusualShapeLoadedDuringPlay_TheRunningSceneStays_AndOneErrorLineSaysWhere(string scene, string? prefab, string message)
    {
        // Declared before the host, so it is disposed after it and the files outlast whatever
        // reads them.
        using var dir = new TempDir();
        dir.WriteScene("Bad", scene);
        if (prefab is not null)
        {
            Directory.CreateDirectory(Path.Combine(dir.Path, "prefabs"));
            File.WriteAllText(Path.Combine(dir.Path, "prefabs", "Odd.prefab.yaml"), prefab);
        }
        using HeadlessHost host = Hosts.New(rethrow: false, sceneDirectories: [dir.Path]);
        host.LoadYaml("objects:\n  - name: Running\n", "Running");

        host.Runtime.Scenes.Load("Bad");
        // The requested load is carried out while frames run, and with rethrow off its failure
        // goes to the log. Several frames also show that the error is logged once and not again on
        // each frame.
        host.StepFrames(3);

        Assert.Equal("Running", host.Runtime.Scenes.Current);
        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
        Assert.StartsWith($"Scene \"Bad\" could not be loaded: {message}", Assert.Single(host.Log.Errors));
        // and at start, the same file is refused the same way
        var e = Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadNow("Bad"));
        // LoadNow throws to its caller, so the message comes without the "could not be loaded"
        // prefix that the log line has.
        Assert.StartsWith(message, e.Message);
    }

    private static SceneLoadException LoadFails(string yaml, string name)
    {
        using HeadlessHost host = Hosts.New();
        // Something must already be running, or the check that the scene survived would mean
        // nothing.
        host.LoadYaml("objects:\n  - name: Running\n");

        SceneLoadException e = RunWithin(() => Assert.Throws<SceneLoadException>(() => host.LoadYaml(yaml, name)));

        Assert.Equal("Running", Assert.Single(host.Runtime.Roots).Name);
        return e;
    }

    // a thread of its own with a large stack: a loader that recursed without limit would show as a wrong
    // message here rather than kill the test process, and one that hung is reported instead of stalling
    private static T RunWithin<T>(Func<T> load)
    {
        T? result = default;
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            // An exception that escaped this thread would end the test process, so it is kept and
            // reported by the caller; that includes the failure of an assertion inside load.
            try { result = load(); }
            catch (Exception e) { fault = e; }
        }, 256 << 20);
        // Join returns false when the time runs out. Once it returns true the thread has ended, so
        // result and fault can be read without a lock.
        thread.Start();
        Assert.True(thread.Join(HangLimit), $"the load did not end within {HangLimit.TotalSeconds} s");
        if (fault is not null) throw new Xunit.Sdk.XunitException($"the load failed another way: {fault}");
        return result!;
    }
}
