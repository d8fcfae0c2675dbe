using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Copies of one template made ahead and handed out again and again, for what comes and goes all through play. A
/// copy put away (<see cref="Runtime.Release"/>) is inactive and keeps its components, bodies and shapes, so taking
/// it out again copies nothing and builds nothing. Copies live under the pool's parent; one that is destroyed
/// (with its parent, by a scene unload) is simply never handed out again.
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    private readonly Transform? _parent;
    private readonly Stack<SceneObject> _putAway = new();

    public ObjectPool(Runtime runtime, SceneObject template, Transform? parent = null)
    {
        _runtime = runtime;
        Template = template;
        _parent = parent;
    }

    public SceneObject Template { get; }

    /// <summary>Copies put away, ready to be taken.</summary>
    public int Available
    {
        get
        {
            while (_putAway.TryPeek(out SceneObject? top) && top.IsDestroyed) _putAway.Pop();
            return _putAway.Count;
        }
    }

    /// <summary>
    /// Makes <paramref name="count"/> more copies and puts them away. Each is woken once (its <c>Awake</c> and
    /// <c>OnEnable</c> run, its bodies and shapes are built) before it is put away: its <c>Start</c> waits for the
    /// first time it is taken. Runs where the game makes ready, at a scene's start: it copies.
    /// </summary>
    public void Fill(int count)
    {
        if (count <= 0) return;
        var made = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject copy = Cloner.Clone(Template);
            copy.SetActiveRaw(true);
            copy.Pool = this;
            _parent?.AddChildRaw(copy.Transform);
            made[i] = copy;
        }
        _runtime.AttachMany(made);
        _runtime.Physics.BuildPending();
        foreach (SceneObject copy in made) PutAway(copy);
    }

    /// <summary>
    /// A copy placed at <paramref name="position"/> and <paramref name="rotation"/> and active: one put away if
    /// there is one (it gets <c>OnEnable</c> again, not <c>Awake</c>), else a new copy of the template.
    /// </summary>
    public SceneObject Take(Vector3 position, Quaternion rotation)
    {
        while (_putAway.TryPop(out SceneObject? copy))
        {
            if (copy.IsDestroyed) continue;
            copy.InPool = false;
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            copy.SetActive(true);
            return copy;
        }
        SceneObject made = _runtime.Spawn(Template, position, rotation, _parent);
        made.Pool = this;
        if (!made.ActiveSelf) made.SetActive(true);
        return made;
    }

    /// <summary>Deactivates a copy and keeps it for <see cref="Take"/>. The end of the frame calls this for a release.</summary>
    internal void PutAway(SceneObject copy)
    {
        if (copy.InPool || copy.IsDestroyed) return;
        copy.InPool = true;
        copy.SetActive(false);
        _putAway.Push(copy);
    }
}
