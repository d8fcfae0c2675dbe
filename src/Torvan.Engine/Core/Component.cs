using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Base of everything attached to a scene object: engine parts (colliders, renderers, UI) and the game's
/// behaviours. Lifecycle methods run in the frame order of the runtime:
/// input → fixed steps (<see cref="FixedUpdate"/>, physics, <see cref="OnTriggerEnter"/>) → pending
/// <see cref="Start"/>s → <see cref="Update"/> → due invokes and routines → <see cref="LateUpdate"/> →
/// end of frame (destructions, then a requested scene load). Pending Starts also run right after the frame's
/// input is read (before UI clicks) and before every fixed step, so no component gets a click, a
/// <see cref="FixedUpdate"/> or an <see cref="Update"/> before its Start.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime of the object. Only valid once the object belongs to one (from <see cref="Awake"/> on).</summary>
    public Runtime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{SceneObject.Name}' is not part of a running scene.");

    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal bool Awoken;
    internal bool Started;
    internal bool Enabledness; // true between OnEnable and OnDisable
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Whether this component takes part in the frame. Switching it runs <see cref="OnEnable"/> or
    /// <see cref="OnDisable"/> at once when the object is active in the hierarchy.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.NoteChangeUnderStatic(includeSelf: true);
            SceneObject?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is not null && SceneObject.ActiveInHierarchy;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Creation, first step: once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled and active in the hierarchy (after <see cref="Awake"/>).</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Creation, second step: once, before the first <see cref="Update"/>, after every Awake of its scene.</summary>
    protected internal virtual void Start() { }
    /// <summary>Once per frame while enabled and active.</summary>
    protected internal virtual void Update() { }
    /// <summary>Once per 0.02 s of game time, before the physics step; only after <see cref="Start"/>.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Once per frame after updates, invokes and routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>At the end of the frame in which the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>In the fixed step, once per entry of another collider into a trigger this object takes part in.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>
    /// At scene load, once the scene is built and before anything of it runs: a fault in this component's scene
    /// values that a single field cannot tell — a name a registry of the runtime must know (an animation graph, a
    /// sound clip) and does not, a value out of the range another field sets — as "Field: why"; else null. The load
    /// then fails at the line that wrote the component. Fields marked <see cref="RequiredAttribute"/> are checked
    /// before this runs.
    /// </summary>
    protected internal virtual string? CheckLoaded(Runtime runtime) => null;

    #region Conveniences for game code

    protected GameClock Clock => Runtime.Clock;
    protected float DeltaTime => Runtime.Clock.DeltaTime;
    protected float Time => Runtime.Clock.Time;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Copies <paramref name="template"/> (with its children) into the running scene.</summary>
    protected SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Spawn(template, position, rotation, parent);

    protected SceneObject Spawn(SceneObject template) => Runtime.Spawn(template);

    /// <summary>Removes an object at the end of the frame in which <paramref name="delay"/> seconds of game time have passed.</summary>
    protected void Destroy(SceneObject target, float delay = 0f) => Runtime.Destroy(target, delay);

    protected void Destroy(Component target, float delay = 0f) => Runtime.Destroy(target, delay);

    /// <summary>Takes an object out of play at the end of the frame: back into its <see cref="ObjectPool"/>, or destroyed when it came from none.</summary>
    protected void Release(SceneObject target) => Runtime.Release(target);

    #endregion

    public override string ToString() => $"{GetType().Name} on {SceneObject?.ToString() ?? "(detached)"}";
}
