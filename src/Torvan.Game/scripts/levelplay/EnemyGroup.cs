using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// An enemy group of a mission, released by activation: the first time it is shown, it places one enemy at each of
/// its child points, so the scene names the points once instead of spelling out bodies. Each point is an
/// <see cref="EnemyPoint"/> that says which enemy stands there.
/// </summary>
public sealed class EnemyGroup : Behaviour
{
    protected override void Awake()
    {
        // the points are read before the first copy joins them as a child
        int points = Transform.ChildCount;
        for (int i = 0; i < points; i++)
        {
            Transform point = Transform.GetChild(i);
            if (point.SceneObject.GetComponent<EnemyPoint>() is not { Enemy: { } kind }) continue;
            SceneObject copy = Spawn(kind, point.Position, point.Rotation, Transform);
            copy.SetActive(true);
        }
    }

    // a child that says no kind would stay empty and leave the level's quota out of reach
    protected override string? CheckLoaded(Runtime runtime)
    {
        foreach (Transform point in Transform.Children)
            if (point.SceneObject.GetComponent<EnemyPoint>() is null)
                return $"points: '{point.SceneObject.Name}' is no EnemyPoint (place a levels/MeleePoint or levels/ShooterPoint)";
        return null;
    }
}
