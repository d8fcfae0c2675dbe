using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the
/// hierarchy. Axes: +X right, +Y up, +Z forward; a positive turn about +Y swings forward towards +X.
/// World values are derived from the parent chain when first read after a change anywhere above or here, and
/// kept until the next such change: a change is seen at once, a city that stands still costs nothing to read.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // the world pose as of the last read; stale while _worldStale. A stale transform's descendants are all stale too,
    // so marking stops at one that already is
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _worldStale = true;
    // set when a child reads its world pose: until then every child is stale, and a change here need not visit them
    private bool _childRefreshed;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform Root => Parent?.Root ?? this;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); LocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalChanged(); }
    }

    /// <summary>
    /// When this transform's own local values or its parent last changed, as a number of its runtime that only grows
    /// (0 before it ever changed in one). The largest stamp along a chain of transforms tells whether anything in the
    /// chain changed since it was last read: physics keeps a wheel's place on its car that way.
    /// </summary>
    internal int LocalStamp { get; private set; }

    /// <summary>The largest <see cref="LocalStamp"/> from this transform up to, not including, <paramref name="ancestor"/>.</summary>
    internal int ChainStamp(Transform ancestor)
    {
        int stamp = 0;
        for (Transform? t = this; t is not null && t != ancestor; t = t.Parent)
            if (t.LocalStamp > stamp) stamp = t.LocalStamp;
        return stamp;
    }

    /// <summary>The largest <see cref="LocalStamp"/> from this transform up to the root: equal numbers mean no change anywhere there.</summary>
    internal int ChainStamp()
    {
        int stamp = 0;
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t.LocalStamp > stamp) stamp = t.LocalStamp;
        return stamp;
    }

    private void LocalChanged()
    {
        if (SceneObject.Runtime is { } runtime) LocalStamp = runtime.NextTransformStamp();
        WorldChanged();
    }

    /// <summary>
    /// Changes whenever the world pose of this transform may have changed (its own local values, an ancestor's, or
    /// its parent). Equal numbers mean an unchanged pose, so a reader that keeps the number can skip the work.
    /// </summary>
    public int PoseVersion { get; private set; }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_worldStale) Refresh();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldStale) Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Sets the world position and rotation at once, as setting <see cref="Position"/> and then <see cref="Rotation"/>
    /// would, with the parent's pose read once and the change passed down the children once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Quaternion inverse = Quaternion.Inverse(Parent.Rotation);
            _localPosition = MathUtil.SafeDivide(Vector3.Transform(position - Parent.Position, inverse), Parent.LossyScale);
            _localRotation = Quaternion.Normalize(inverse * rotation);
        }
        LocalChanged();
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_worldStale) Refresh();
            return _lossyScale;
        }
    }

    private void Refresh()
    {
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // the parent's world pose first (refreshed in its turn), then this one on top of it
            Vector3 parentScale = Parent.LossyScale;
            Quaternion parentRotation = Parent.Rotation;
            _worldPosition = Parent.Position + Vector3.Transform(_localPosition * parentScale, parentRotation);
            _worldRotation = Quaternion.Normalize(parentRotation * _localRotation);
            _lossyScale = parentScale * _localScale;
            Parent._childRefreshed = true;
        }
        _worldStale = false;
    }

    private void WorldChanged()
    {
        if (_worldStale) return;
        _worldStale = true;
        PoseVersion++;
        if (!_childRefreshed) return;
        _childRefreshed = false;
        for (int i = 0; i < _children.Count; i++) _children[i].WorldChanged();
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        MathUtil.SafeDivide(Vector3.Transform(world - Position, Quaternion.Inverse(Rotation)), LossyScale);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) =>
        Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that forward points at <paramref name="target"/>, keeping up near +Y.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(direction, worldUp);
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in the object's own frame.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Rad(degrees));

    /// <summary>Rotates about a world-space axis through the object's position.</summary>
    public void RotateWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Rad(degrees)) * Rotation;

    /// <summary>
    /// Moves the object under a new parent (or to the root with null). With <paramref name="keepWorldPose"/>
    /// the world position, rotation and (approximately) scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become its own descendant.");

        bool wasActive = SceneObject.ActiveInHierarchy;
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;

        Transform? oldParent = Parent;
        SceneObject.NoteChangeUnderStatic(includeSelf: false);
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.NoteChangeUnderStatic(includeSelf: false);
        LocalChanged();
        SceneObject.OnParentChanged(oldParent, wasActive);

        if (!keepWorldPose) return;
        Position = position;
        Rotation = rotation;
        LocalScale = parent is null ? scale : MathUtil.SafeDivide(scale, parent.LossyScale);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Fist".</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current._children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>"Root/Child/Grandchild", for messages.</summary>
    public string Path => Parent is null ? SceneObject.Name : Parent.Path + "/" + SceneObject.Name;

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
        child.SceneObject.NoteChangeUnderStatic(includeSelf: false);
        child.LocalChanged();
    }

    internal void DetachRaw()
    {
        SceneObject.NoteChangeUnderStatic(includeSelf: false);
        Parent?._children.Remove(this);
        Parent = null;
        LocalChanged();
    }
}
