using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Holds, per level, the checkpoint and objective that the level controller reveals part-way through.</summary>
public sealed class NextCP : Behaviour
{
    public static NextCP? Instance;

    [ArrayLength(SaveKeys.Levels)] public SceneObject?[] NextcheckPoint = [];
    // entry 0 stays empty: the first level reveals a checkpoint only
    [ArrayLength(SaveKeys.Levels)] public SceneObject?[] NextObjective = [];

    protected override void Awake() => Instance = this;
}
