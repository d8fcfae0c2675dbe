using System.Runtime.CompilerServices;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Marks its object as where the guide lines in <see cref="paths"/> lead: whenever it is switched on (a marker
/// revealed) it points every one of them at itself. Once the marker is reached it lets go of the lines that still
/// lead to it, so that they turn to a marker still shown instead of leading the player back to a spent one.
/// </summary>
public sealed class ForTarget : Behaviour
{
    // the markers switched on now, per running game (tests run several at once); a line without a destination
    // looks here each frame. The table lets a game that has ended go with everything in it.
    private static readonly ConditionalWeakTable<Runtime, List<ForTarget>> Active = new();

    public List<PathUtils> paths = new();

    protected override void OnEnable()
    {
        Active.GetOrCreateValue(Runtime).Add(this);
        ReInitialization();
    }

    protected override void OnDisable() => Spend();

    /// <summary>
    /// The marker is reached (or switched off): it leads no line from now on, and the lines still leading to it
    /// turn to a marker still shown. A reached marker stays in the scene, so its being reached must say so.
    /// </summary>
    public void Spend()
    {
        if (Active.TryGetValue(Runtime, out List<ForTarget>? shown)) shown.Remove(this);
        foreach (PathUtils line in paths)
            if (line.Exists() && line.destination == Transform) line.LetGo();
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
    internal static ForTarget? AnyActive(Runtime runtime) =>
        Active.TryGetValue(runtime, out List<ForTarget>? shown) && shown.Count > 0 ? shown[0] : null;
}
