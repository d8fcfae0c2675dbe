using Torvan.Engine;

namespace Torvan.Packages.Minimap;

/// <summary>
/// A marker's icon on the minimap: drawn where its <see cref="Icon"/> object stands, while that object is shown. The
/// class remembers the icon that started last, which is the marker the player was most recently sent to.
/// </summary>
public sealed class MiniMapIcon : Behaviour
{
    /// <summary>The icon that ran its Start most recently; outlives its scene like every static of the game.</summary>
    public static MiniMapIcon? Latest;

    /// <summary>The object the minimap draws for this icon.</summary>
    public SceneObject? Icon;

    /// <summary>Colour on the map; left clear, the icon object's own colour is used.</summary>
    public Color Color { get; set; } = Color.Clear;

    protected override void OnEnable() => MapMarks.Add(this);

    protected override void Start() => Latest = this;

    protected override void OnDisable() => MapMarks.Remove(this);

    /// <summary>The colour the map draws: <see cref="Color"/>, else the icon object's material, else white.</summary>
    public Color ShownColor => Color.A > 0f ? Color : Icon?.GetComponent<MeshRenderer>()?.Material.Color.WithAlpha(1f) ?? Color.White;
}
