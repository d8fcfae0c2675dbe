using Torvan.Engine;

namespace Torvan.Packages.Minimap;

/// <summary>A moving thing on the minimap (an enemy, say): a dot where its object stands, only while it is on the map.</summary>
public sealed class MiniMapBlip : Behaviour
{
    public Color Color { get; set; } = new(0.9f, 0.15f, 0.15f);

    protected override void OnEnable() => MapMarks.Add(this);

    protected override void OnDisable() => MapMarks.Remove(this);
}
