using Torvan.Engine;
using Torvan.Packages.Minimap;

namespace Torvan.Game;

/// <summary>A plain checkpoint: reaching it releases an enemy group and reveals the next marker.</summary>
public sealed class CP : MissionMarker
{
    public SceneObject? enemypack;
    public SceneObject? nextcp;

    [NotSerialized] public MiniMapIcon? minimapitem;

    protected override void Awake()
    {
        base.Awake();
        minimapitem = GetComponent<MiniMapIcon>();
    }

    protected override SceneObject? Next => nextcp;

    protected override void Reached()
    {
        enemypack?.SetActive(true);
        minimapitem?.Icon?.SetActive(false);
    }
}
