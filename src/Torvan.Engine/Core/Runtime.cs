using System.Numerics;
using System.Reflection;

namespace Torvan.Engine;

/// <summary>
/// One running game: the live scene objects, the frame loop and the services behaviours reach through their
/// object (clock, scenes, saved integers, the player's settings, physics, navigation, audio, animation graphs,
/// random, log, platform, input and its action map).
/// Large because it owns the one place where the object list changes; regions follow the frame order.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private int _transformStamp;
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<(SceneObject? Obj, Component? Comp, double Due)> _pendingDestroys = new();
    private readonly List<SceneObject> _pendingReleases = new();
    private readonly List<Component> _phaseBuffer = new();
    // object lists for activation changes and destruction; those may nest (an OnDisable that hides another object)
    private readonly Stack<List<SceneObject>> _objectListPool = new();
    private readonly Dictionary<Type, CallbackMask> _callbackMasks = new();
    private readonly Dictionary<Type, FramePhase> _measuredPhases = new();

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Log = new GameLog(Options.LogSinks);
        Clock = new GameClock();
        Scheduler = new Scheduler(this);
        Random = new GameRandom(Options.Seed);
        // a data folder without an explicit store still means saved state on disk, never silently in memory
        Prefs = new Prefs(Options.PrefsStore ?? (Options.DataDirectory is { } dir ? new FilePrefsStore(dir) : new MemoryPrefsStore()), Log);
        Platform = new PlatformServices(Options.Platform ?? new HeadlessPlatform(), Log);
        Input = new InputState();
        Components = new ComponentRegistry(Options.ComponentAssemblies);
        Scenes = new SceneManager(this, Options.SceneDirectories, Options.SceneFiles);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Audio = new AudioSystem(Options.AudioBackend, Clock, Log);
        // sounds are heard where the player looks from
        Audio.FindListener = () => Camera.FindActive(this)?.Transform.Position;
        AnimatorControllers = new AnimatorControllerRegistry();
        Ui = new UiSystem(this);
        Actions = new ActionMap();
        Settings = new UserSettings(Options.SettingsStore ?? (Options.DataDirectory is { } folder ? new FileSettingsStore(folder) : new MemorySettingsStore()), this);
        RegisterContent();
        // the bindings in the file name the actions the game registered
        Settings.Load();
    }

    // the content of every component assembly is in place before any scene can load
    private void RegisterContent()
    {
        foreach (Assembly assembly in Options.ComponentAssemblies.Distinct())
            foreach (RegistersContentAttribute named in assembly.GetCustomAttributes<RegistersContentAttribute>())
            {
                if (!typeof(IContentRegistrar).IsAssignableFrom(named.Registrar) || named.Registrar.GetConstructor(Type.EmptyTypes) is null)
                    throw new InvalidOperationException(
                        $"{assembly.GetName().Name}: {named.Registrar.Name} is named to register content but is not an {nameof(IContentRegistrar)} with a parameterless constructor.");
                ((IContentRegistrar)Activator.CreateInstance(named.Registrar)!).Register(this);
            }
    }

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    public Prefs Prefs { get; }
    public GameLog Log { get; }
    public PlatformServices Platform { get; }
    public InputState Input { get; }
    public ComponentRegistry Components { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AudioSystem Audio { get; }
    /// <summary>The animation graphs scenes name in <see cref="Animator.Controller"/>.</summary>
    public AnimatorControllerRegistry AnimatorControllers { get; }
    public UiSystem Ui { get; }

    /// <summary>The actions the game registered and the keys and pad buttons bound to them.</summary>
    public ActionMap Actions { get; }

    /// <summary>The player's settings beside the saved integers: volumes, look, window, UI scale, bindings.</summary>
    public UserSettings Settings { get; }

    /// <summary>Root objects of the running scenes, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Enabled cameras on active objects, in the order they came on (see <see cref="Camera.FindActive"/>).</summary>
    internal List<Camera> ShownCameras { get; } = new();

    /// <summary>The next number of <see cref="Transform.LocalStamp"/>: larger than every one given before.</summary>
    internal int NextTransformStamp() => ++_transformStamp;

    /// <summary>Writes every frame's input to a replay file while a session is recorded.</summary>
    public InputRecorder? Recorder { get; internal set; }

    /// <summary>Set when a behaviour threw; hosts that must not hide faults (tests) make it rethrow.</summary>
    public Exception? LastException { get; private set; }

    #region The frame

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds of real time: input, the starts of objects that
    /// arrived since the last frame, UI clicks, fixed steps, pending starts, updates, due invokes and routines,
    /// late updates, then the end of the frame (destructions, a requested scene load, saved state to disk). A behaviour's fault is logged and the frame goes on, unless the
    /// options ask for it to be rethrown.
    /// </summary>
    public void Step(float realDelta)
    {
        IFrameProfiler? profiler = Profiler;
        // input: the host has written this frame's keys and controls, the action map turns the keys into controls (a
        // recording keeps them); edges are relative to the previous frame
        Input.PrepareFrame(Actions);
        Recorder?.OnFrame(realDelta);
        Input.BeginFrame();
        Clock.BeginFrame(realDelta);
        Settings.HandleControls(Input);

        // objects that arrived since the last frame (a scene loaded at its end) start before a click can reach them
        RunPendingStarts();

        // UI clicks of this frame's pointer and controls run their operations before anything else moves; objects
        // a click brings in start before their first fixed step or update
        profiler?.Begin(FramePhase.Ui);
        Ui.Update();
        profiler?.End(FramePhase.Ui);

        // fixed steps: behaviours, then physics and its trigger entries; objects spawned by one step start before the next
        while (Clock.FixedAccumulator + GameClock.Epsilon >= GameClock.FixedDeltaTime)
        {
            Clock.FixedAccumulator -= GameClock.FixedDeltaTime;
            RunPendingStarts();
            Clock.InFixedStep = true;
            try
            {
                RunPhase(_fixedUpdaters, Phase.FixedUpdate);
                profiler?.Begin(FramePhase.Physics);
                Physics.Step(GameClock.FixedDeltaTime);
                profiler?.End(FramePhase.Physics);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        // pending starts, then the frame's updates
        RunPendingStarts();
        RunPhase(_updaters, Phase.Update);

        // due invoked methods and routines
        profiler?.Begin(FramePhase.Behaviours);
        Scheduler.RunDue();
        profiler?.End(FramePhase.Behaviours);
        profiler?.Begin(FramePhase.Audio);
        Audio.Update(Clock.UnscaledDeltaTime);
        profiler?.End(FramePhase.Audio);

        RunPhase(_lateUpdaters, Phase.LateUpdate);

        // end of frame: the only place where objects leave, then a requested scene load
        profiler?.Begin(FramePhase.EndOfFrame);
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        Prefs.Flush();
        Settings.Flush();
        profiler?.End(FramePhase.EndOfFrame);
        Input.EndFrame();
    }

    /// <summary>
    /// Told of the beginning and end of every phase of <see cref="Step"/> while set; a measuring host (the bench)
    /// sets it, play leaves it null. With a profiler each component's update is timed on its own.
    /// </summary>
    public IFrameProfiler? Profiler { get; set; }

    private enum Phase { FixedUpdate, Update, LateUpdate }

    // constant strings: Enum.ToString would allocate on every fault report
    private static string PhaseName(Phase phase) => phase switch
    {
        Phase.FixedUpdate => "FixedUpdate",
        Phase.Update => "Update",
        _ => "LateUpdate",
    };

    private void RunPhase(List<Component> list, Phase phase)
    {
        IFrameProfiler? profiler = Profiler;
        // a copy, so components enabled or disabled mid-phase do not disturb the walk (buffer reused: no allocation)
        _phaseBuffer.Clear();
        _phaseBuffer.AddRange(list);
        foreach (Component c in _phaseBuffer)
        {
            if (!c.Enabledness || c.IsDestroyed || !c.Started) continue;
            if (profiler is null)
            {
                Run(c, phase);
                continue;
            }
            FramePhase measured = MeasuredPhaseOf(c.GetType());
            profiler.Begin(measured);
            try { Run(c, phase); }
            finally { profiler.End(measured); }
        }
        _phaseBuffer.Clear();
    }

    private void Run(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.FixedUpdate: c.FixedUpdate(); break;
                case Phase.Update: c.Update(); break;
                case Phase.LateUpdate: c.LateUpdate(); break;
            }
        }
        catch (Exception e) when (e is not BehaviourException) { ReportException(e, c, PhaseName(phase)); }
    }

    // the engine's own per-frame components are told apart; everything else is the game's behaviour code
    private FramePhase MeasuredPhaseOf(Type type)
    {
        if (_measuredPhases.TryGetValue(type, out FramePhase phase)) return phase;
        phase = typeof(NavMeshAgent).IsAssignableFrom(type) ? FramePhase.Navigation
            : typeof(Animator).IsAssignableFrom(type) || typeof(ParticleEffect).IsAssignableFrom(type) ? FramePhase.Animation
            : typeof(UiElement).IsAssignableFrom(type) ? FramePhase.Ui
            : FramePhase.Behaviours;
        _measuredPhases[type] = phase;
        return phase;
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        IFrameProfiler? profiler = Profiler;
        profiler?.Begin(FramePhase.Behaviours);
        while (_pendingStarts.Count > 0)
        {
            _phaseBuffer.Clear();
            _phaseBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (Component c in _phaseBuffer)
            {
                if (c.Started || c.IsDestroyed) continue;
                // a component disabled before its first frame starts when it is next enabled
                if (!c.Enabledness) continue;
                c.Started = true;
                Try(c, static x => x.Start(), "Start");
            }
        }
        _phaseBuffer.Clear();
        profiler?.End(FramePhase.Behaviours);
    }

    #endregion

    #region Objects entering

    /// <summary>Creates an empty, active object in the running scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) parent.AddChildRaw(obj.Transform);
        Attach(obj);
        return obj;
    }

    /// <summary>
    /// Brings a detached tree (built by the scene loader or copied from a template) into the running scene:
    /// every component of an active object wakes and is enabled, and all are queued to start.
    /// </summary>
    internal void Attach(SceneObject obj) => AttachMany([obj]);

    internal void AttachMany(IReadOnlyList<SceneObject> trees)
    {
        List<SceneObject> all = RentObjectList();
        foreach (SceneObject tree in trees)
        {
            if (tree.Transform.Parent is null) _roots.Add(tree);
            tree.CollectSelfAndDescendants(all);
        }
        foreach (SceneObject o in all) o.Runtime = this;
        // every Awake of the new trees runs here; their Starts wait for the next pending-start phase
        foreach (SceneObject o in all)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            WakeAndEnable(o);
        }
        ReturnObjectList(all);
    }

    /// <summary>Copies <paramref name="template"/> with its children; references inside it point into the copy.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject copy = Cloner.Clone(template);
        if (parent is not null) parent.AddChildRaw(copy.Transform);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Attach(copy);
        return copy;
    }

    public SceneObject Spawn(SceneObject template) =>
        Spawn(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    private void WakeAndEnable(SceneObject o)
    {
        // a behaviour's Awake may add components: walk by index
        for (int i = 0; i < o.Components.Count; i++)
        {
            Component c = o.Components[i];
            if (!c.Awoken)
            {
                c.Awoken = true;
                Try(c, static x => x.Awake(), "Awake");
            }
            if (c.Enabled && !c.Enabledness && !c.IsDestroyed && o.ActiveInHierarchy) EnableComponent(c);
        }
    }

    private void EnableComponent(Component c)
    {
        c.Enabledness = true;
        CallbackMask mask = MaskOf(c.GetType());
        if ((mask & CallbackMask.Update) != 0) _updaters.Add(c);
        if ((mask & CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((mask & CallbackMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if (!c.Started) _pendingStarts.Add(c);
        Try(c, static x => x.OnEnable(), "OnEnable");
    }

    private void DisableComponent(Component c)
    {
        c.Enabledness = false;
        CallbackMask mask = MaskOf(c.GetType());
        if ((mask & CallbackMask.Update) != 0) _updaters.Remove(c);
        if ((mask & CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Remove(c);
        if ((mask & CallbackMask.LateUpdate) != 0) _lateUpdaters.Remove(c);
        Try(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnComponentAdded(Component c)
    {
        SceneObject o = c.SceneObject;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        c.Awoken = true;
        Try(c, static x => x.Awake(), "Awake");
        if (c.Enabled && !c.Enabledness && !c.IsDestroyed) EnableComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled && !c.Enabledness) EnableComponent(c);
        else if (!c.Enabled && c.Enabledness) DisableComponent(c);
    }

    internal void OnActivationChanged(SceneObject obj, bool wasActive)
    {
        if (obj.IsDestroyed || obj.Runtime != this) return;
        bool isActive = obj.ActiveInHierarchy;
        if (isActive == wasActive) return;
        List<SceneObject> affected = RentObjectList();
        CollectFollowers(obj, affected);
        foreach (SceneObject o in affected)
        {
            // an OnEnable or OnDisable earlier in the walk may have switched this one again
            if (o.IsDestroyed || o.ActiveInHierarchy != isActive) continue;
            if (isActive)
            {
                WakeAndEnable(o);
            }
            else
            {
                for (int i = 0; i < o.Components.Count; i++)
                    if (o.Components[i].Enabledness) DisableComponent(o.Components[i]);
                Scheduler.StopRoutinesOf(o);
            }
        }
        ReturnObjectList(affected);
    }

    // the object whose state changed, and the descendants whose own flags are all on: their hierarchy state follows it
    private static void CollectFollowers(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        // by index: the children's enumerator would be boxed
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf) CollectFollowers(t.GetChild(i).SceneObject, into);
    }

    /// <summary>Keeps the list of roots in step with the hierarchy, then applies the activation change a new parent brings.</summary>
    internal void OnParentChanged(SceneObject obj, Transform? oldParent, bool wasActive)
    {
        if (obj.IsDestroyed || obj.Runtime != this) return;
        bool isRoot = obj.Transform.Parent is null;
        if (oldParent is null && !isRoot) _roots.Remove(obj);
        else if (oldParent is not null && isRoot) _roots.Add(obj);
        OnActivationChanged(obj, wasActive);
    }

    private List<SceneObject> RentObjectList() => _objectListPool.Count > 0 ? _objectListPool.Pop() : new List<SceneObject>();

    private void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectListPool.Push(list);
    }

    #endregion

    #region Objects leaving

    /// <summary>Removes the object and its children at the end of the frame in which <paramref name="delay"/> seconds have passed.</summary>
    public void Destroy(SceneObject obj, float delay = 0f) =>
        _pendingDestroys.Add((obj, null, Clock.TimeExact + GameClock.SafeDelay(delay)));

    /// <summary>Removes one component at the end of the frame in which <paramref name="delay"/> seconds have passed.</summary>
    public void Destroy(Component component, float delay = 0f) =>
        _pendingDestroys.Add((null, component, Clock.TimeExact + GameClock.SafeDelay(delay)));

    /// <summary>
    /// Takes an object out of play at the end of the frame: a copy taken from an <see cref="ObjectPool"/> goes back
    /// into it (deactivated, its bodies and shapes kept), anything else is destroyed.
    /// </summary>
    public void Release(SceneObject obj)
    {
        if (obj.Pool is null) Destroy(obj);
        else if (!_pendingReleases.Contains(obj)) _pendingReleases.Add(obj);
    }

    private void ApplyDestroys()
    {
        // by index: an OnDisable of a copy put away may release another
        for (int i = 0; i < _pendingReleases.Count; i++) _pendingReleases[i].Pool!.PutAway(_pendingReleases[i]);
        _pendingReleases.Clear();
        if (_pendingDestroys.Count == 0) return;
        double now = Clock.TimeExact;
        for (int i = 0; i < _pendingDestroys.Count; i++)
        {
            var (obj, comp, due) = _pendingDestroys[i];
            if (due > now + GameClock.Epsilon) continue;
            _pendingDestroys.RemoveAt(i--);
            if (obj is not null) DestroyNow(obj);
            else if (comp is not null) DestroyComponentNow(comp);
        }
    }

    /// <summary>Removes an object and its subtree immediately. Only the end of frame and scene unloads call this.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        List<SceneObject> all = RentObjectList();
        obj.CollectSelfAndDescendants(all);
        foreach (SceneObject o in all)
            for (int i = 0; i < o.Components.Count; i++)
                if (o.Components[i].Enabledness) DisableComponent(o.Components[i]);
        foreach (SceneObject o in all)
        {
            // by index: an OnDestroy may still add a component
            for (int i = 0; i < o.Components.Count; i++)
            {
                Component c = o.Components[i];
                if (c.IsDestroyed) continue;
                if (c.Enabledness) DisableComponent(c);
                if (c.Awoken) Try(c, static x => x.OnDestroy(), "OnDestroy");
                c.IsDestroyed = true;
                Scheduler.ForgetDestroyed(c);
                _pendingStarts.Remove(c);
            }
            o.IsDestroyed = true;
        }
        ReturnObjectList(all);
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        else obj.Transform.DetachRaw();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Enabledness) DisableComponent(c);
        if (c.Awoken) Try(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        Scheduler.ForgetDestroyed(c);
        _pendingStarts.Remove(c);
        c.SceneObject.RemoveComponentRaw(c);
    }

    internal void DestroyAllExceptSurvivors()
    {
        foreach (SceneObject root in _roots.ToArray())
            if (!root.SurvivesLoads) DestroyNow(root);
        _pendingDestroys.RemoveAll(static p => (p.Obj?.IsDestroyed ?? false) || (p.Comp?.IsDestroyed ?? false));
    }

    #endregion

    #region Finding

    /// <summary>The first component of type T on an object active in the hierarchy, else null.</summary>
    public T? FindActive<T>() where T : class
    {
        foreach (SceneObject root in _roots)
            if (root.ActiveSelf && root.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public List<T> FindAllActive<T>() where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in _roots)
            if (root.ActiveSelf) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    /// <summary>An active object by name ("Name") or path from a root ("Root/Child").</summary>
    public SceneObject? Find(string path)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (SceneObject root in _roots)
        {
            if (root.Name != first) continue;
            Transform? t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        if (slash < 0)
            foreach (SceneObject root in _roots)
                foreach (SceneObject o in root.SelfAndDescendants())
                    if (o.Name == trimmed && o.ActiveInHierarchy) return o;
        return null;
    }

    #endregion

    #region Faults

    internal void ReportException(Exception e, Component? where, string phase)
    {
        LastException = e;
        Log.Error($"{phase} of {where?.ToString() ?? "?"} failed: {e}");
        if (Options.RethrowExceptions) throw new BehaviourException($"{phase} of {where} failed: {e.Message}", e);
    }

    // call is always a static lambda: no allocation per call
    private void Try(Component c, Action<Component> call, string phase)
    {
        try { call(c); }
        catch (Exception e) when (e is not BehaviourException) { ReportException(e, c, phase); }
    }

    [Flags]
    private enum CallbackMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    private CallbackMask MaskOf(Type type)
    {
        if (_callbackMasks.TryGetValue(type, out CallbackMask mask)) return mask;
        mask = CallbackMask.None;
        if (Overrides(type, nameof(Component.Update))) mask |= CallbackMask.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= CallbackMask.LateUpdate;
        _callbackMasks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    #endregion

    public void Dispose()
    {
        Prefs.Flush();
        Settings.Flush();
        Physics.Dispose();
        Audio.Dispose();
        Log.Dispose();
    }
}
