using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Marks its object as where the guide lines in <see cref="paths"/> lead: whenever it is switched on (a marker
/// revealed) it points every one of them at itself.
/// </summary>
public sealed class ForTarget : Behaviour
{
    // the markers switched on now, of every running game (tests run several at once, hence the lock): a line
    // without a destination looks here each frame
    private static readonly List<ForTarget> Active = new();

    public List<PathUtils> paths = new();

    protected override void OnEnable()
    {
        lock (Active) Active.Add(this);
        ReInitialization();
    }

    protected override void OnDisable()
    {
        lock (Active) Active.Remove(this);
    }

    /// <summary>Points every line of <see cref="paths"/> that still exists at this object and adds its position to the line's fallback points.</summary>
    public void ReInitialization()
    {
        foreach (PathUtils line in paths)
        {
            if (!line.Exists()) continue;
            line.destination = Transform;
            line.SetValues(Transform);
        }
    }

    /// <summary>A target marker switched on in <paramref name="runtime"/>, or null.</summary>
    internal static ForTarget? AnyActive(Runtime runtime)
    {
        lock (Active)
        {
            foreach (ForTarget target in Active)
                if (target.SceneObject.Runtime == runtime) return target;
        }
        return null;
    }
}
