namespace Torvan.Engine;

/// <summary>
/// Loads scenes by name at the end of the frame. The new scene is built completely first; only then is every
/// object not marked to survive loads destroyed and the new one brought in, so a bad file leaves the running
/// scene as it was.
/// </summary>
public sealed class SceneManager : IPrefabSource
{
    public const string FileSuffix = ".scene.yaml";
    public const string PrefabSuffix = ".prefab.yaml";
    public const string PrefabFolder = "prefabs";

    private readonly Runtime _runtime;
    private readonly List<string> _directories;
    private readonly Dictionary<string, Func<SceneDefinition>> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _registeredPrefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private string? _pending;

    private readonly SceneFileCache _files;

    internal SceneManager(Runtime runtime, IReadOnlyList<string> directories, SceneFileCache? files)
    {
        _runtime = runtime;
        _directories = FoldersOf(directories).ToList();
        _files = files ?? new SceneFileCache();
    }

    /// <summary>The folders scenes are looked for in: those given, else the "scenes" folder beside the program.</summary>
    public static IReadOnlyList<string> FoldersOf(IReadOnlyList<string> directories) =>
        directories.Count > 0 ? directories : [Path.Combine(AppContext.BaseDirectory, "scenes")];

    /// <summary>Name of the scene loaded last.</summary>
    public string? Current { get; private set; }

    /// <summary>How many loads have completed (tests wait on it).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was brought in, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>
    /// Raised when a scene has been built, before it is brought in: nothing in it has woken yet, so a host may still
    /// change what it holds (the bench fills the city with more people and cars this way).
    /// </summary>
    public event Action<SceneDefinition>? Built;

    /// <summary>Templates of the current scene by name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Templates => _templates;

    /// <summary>
    /// Asks for <paramref name="name"/> to replace the running scene at the end of this frame, after the frame's
    /// destructions. A scene that cannot be built leaves the running one as it is and logs one error.
    /// </summary>
    public void Load(string name) => _pending = name;

    /// <summary>Makes a scene built in code loadable by name (tests, tools).</summary>
    public void Register(string name, Func<SceneDefinition> build) => _registered[name] = build;

    /// <summary>Makes a prefab given as text usable by name, before the prefab folders are looked in (tests, tools).</summary>
    public void RegisterPrefab(string name, string yaml) => _registeredPrefabs[name] = yaml;

    public bool Exists(string name) => _registered.ContainsKey(name) || FindFile(name) is not null;

    /// <summary>Every scene that can be loaded by name: the registered ones and the scene files found, in order.</summary>
    public IReadOnlyList<string> Names()
    {
        var names = new SortedSet<string>(_registered.Keys, StringComparer.Ordinal);
        foreach (string dir in _directories)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*" + FileSuffix))
                names.Add(Path.GetFileName(file)[..^FileSuffix.Length]);
        }
        return names.ToList();
    }

    /// <summary>Builds and brings in a scene immediately (hosts at start-up; tests). Throws <see cref="SceneLoadException"/>.</summary>
    public void LoadNow(string name)
    {
        SceneDefinition scene = Build(name);
        _runtime.Recorder?.OnHostLoad(name);
        Replace(scene);
    }

    /// <summary>Builds a scene from YAML text and brings it in immediately.</summary>
    public void LoadText(string yaml, string name = "Test")
    {
        if (_runtime.Recorder is not null) throw new InvalidOperationException("A scene given as text cannot be replayed: record sessions of named scenes.");
        SceneDefinition scene = SceneLoader.Parse(yaml, name + FileSuffix, name, _runtime.Components, this, CheckComponent, _files);
        Replace(scene);
    }

    internal SceneDefinition Build(string name)
    {
        SceneDefinition scene = BuildDefinition(name);
        Built?.Invoke(scene);
        return scene;
    }

    private SceneDefinition BuildDefinition(string name)
    {
        if (_registered.TryGetValue(name, out var build))
        {
            SceneDefinition built = build();
            CheckLoaded(built, name);
            return built;
        }
        string? file = FindFile(name) ?? throw new SceneLoadException(
            $"Scene \"{name}\" not found: no {name}{FileSuffix} in {string.Join(", ", _directories)}");
        return SceneLoader.Parse(File.ReadAllText(file), file, name, _runtime.Components, this, CheckComponent, _files);
    }

    // names of animation graphs and sound clips must be registered: a typo or forgotten content fails the load
    private string? CheckComponent(Component c) => c.CheckLoaded(_runtime);

    // a scene built in code has no lines to name
    private void CheckLoaded(SceneDefinition scene, string file)
    {
        foreach (SceneObject tree in scene.Roots.Concat(scene.Templates))
            foreach (SceneObject o in tree.SelfAndDescendants())
                foreach (Component c in o.Components)
                    if (CheckComponent(c) is { } problem)
                        throw new SceneLoadException($"{file}: {o.Transform.Path} {c.GetType().Name}.{problem}");
    }

    private string? FindFile(string name)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return null;
        foreach (string dir in _directories)
        {
            string path = Path.Combine(dir, name + FileSuffix);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    bool IPrefabSource.TryRead(string name, out string file, out string text)
    {
        if (_registeredPrefabs.TryGetValue(name, out string? registered))
        {
            (file, text) = (name + PrefabSuffix, registered);
            return true;
        }
        // the loader accepts only plain names and folders, so the path stays inside the prefab folders
        foreach (string dir in _directories)
        {
            string path = Path.Combine(dir, PrefabFolder, name + PrefabSuffix);
            if (!File.Exists(path)) continue;
            (file, text) = (path, File.ReadAllText(path));
            return true;
        }
        (file, text) = ("", "");
        return false;
    }

    private void Replace(SceneDefinition scene)
    {
        _runtime.DestroyAllExceptSurvivors();
        _templates.Clear();
        foreach (SceneObject t in scene.Templates) _templates[t.Name] = t;
        Current = scene.Name;
        _runtime.AttachMany(scene.Roots);
        LoadCount++;
        Loaded?.Invoke(scene.Name);
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is null) return;
        string name = _pending;
        _pending = null;
        SceneDefinition scene;
        try
        {
            // built completely before anything of the running scene is touched
            scene = Build(name);
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Scene \"{name}\" could not be loaded: {e.Message}");
            if (_runtime.Options.RethrowExceptions) throw;
            return;
        }
        Replace(scene);
    }
}

/// <summary>A built scene not yet running: root objects in order and templates.</summary>
public sealed class SceneDefinition(string name, IReadOnlyList<SceneObject> roots, IReadOnlyList<SceneObject> templates)
{
    public string Name { get; } = name;
    public IReadOnlyList<SceneObject> Roots { get; } = roots;
    public IReadOnlyList<SceneObject> Templates { get; } = templates;
}
