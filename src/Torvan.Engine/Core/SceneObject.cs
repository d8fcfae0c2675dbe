namespace Torvan.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a physics layer, a transform and a list of components. Objects built by
/// the scene loader or spawned from a template belong to a <see cref="Runtime"/>; templates and objects still
/// being loaded have none and run no behaviour.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer 0–31; the game names the layers it uses.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public Runtime? Runtime { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    // the pool this object is a copy of, and whether it is put away there now
    internal ObjectPool? Pool;
    internal bool InPool;

    /// <summary>True for a root object that the scene manager keeps when another scene loads.</summary>
    public bool SurvivesLoads { get; set; }

    /// <summary>
    /// Scenery: the object and everything under it stand still and keep their look, so a renderer may build their
    /// drawing once and keep it. Showing and hiding the object itself costs nothing; anything else that changes
    /// under it (objects or components added, removed, shown, hidden, enabled, moved, a material changed) is
    /// noticed and makes the renderer build that drawing again.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Counts the objects and components added, removed, shown, hidden or switched under this static object.</summary>
    public int StaticChanges { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Shows or hides the object and its children. Components of objects that become active in the hierarchy
    /// get <c>Awake</c> (the first time) and <c>OnEnable</c> at once; those that become inactive get
    /// <c>OnDisable</c> and lose their running routines.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        NoteChangeUnderStatic(includeSelf: false);
        Runtime?.OnActivationChanged(this, wasActive);
    }

    /// <summary>Tells every static object above (and with <paramref name="includeSelf"/> this one) that its content changed.</summary>
    internal void NoteChangeUnderStatic(bool includeSelf)
    {
        for (Transform? t = includeSelf ? Transform : Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.IsStatic) t.SceneObject.StaticChanges++;
    }

    internal void SetActiveRaw(bool active) => _activeSelf = active;

    internal void OnParentChanged(Transform? oldParent, bool wasActive) => Runtime?.OnParentChanged(this, oldParent, wasActive);

    #region Components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        _components.Add(component);
        NoteChangeUnderStatic(includeSelf: true);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    internal void AddComponentRawForClone(Component component) => _components.Add(component);

    internal void RemoveComponentRaw(Component component)
    {
        _components.Remove(component);
        NoteChangeUnderStatic(includeSelf: true);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's component of type T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Depth-first search of this object and its children, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Runtime is not null) return null;
        if (GetComponent<T>() is { } own) return own;
        // by index here and below: an interface's enumerator would be boxed, an allocation per object walked
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="GetComponentsInChildren{T}(bool)"/> would, allocating nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    #endregion

    /// <summary>This object and every descendant, parents before children, in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (Transform child in Transform.Children)
            foreach (SceneObject o in child.SceneObject.SelfAndDescendants())
                yield return o;
    }

    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectSelfAndDescendants(into);
    }

    public override string ToString() => Transform.Path;
}
