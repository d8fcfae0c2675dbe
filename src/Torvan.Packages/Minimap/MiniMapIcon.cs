using Torvan.Engine;

namespace Torvan.Packages.Minimap;

/// <summary>
/// A marker's icon on the minimap. The class remembers the icon that started last, which is the marker the
/// player was most recently sent to.
/// </summary>
public sealed class MiniMapIcon : Behaviour
{
    /// <summary>The icon that ran its Start most recently; outlives its scene like every static of the game.</summary>
    public static MiniMapIcon? Latest;

    /// <summary>The object the minimap draws for this icon.</summary>
    public SceneObject? Icon;

    protected override void Start() => Latest = this;
}
