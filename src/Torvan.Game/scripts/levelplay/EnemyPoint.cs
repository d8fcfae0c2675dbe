using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A place in an enemy group and the kind of enemy it gets: the template of that kind. Each kind is a point prefab
/// (levels/MeleePoint, levels/ShooterPoint), so a point says what stands there whatever it is called.
/// </summary>
public sealed class EnemyPoint : Behaviour
{
    /// <summary>The enemy placed here when the group is released.</summary>
    [Required] public SceneObject Enemy = null!;
}
