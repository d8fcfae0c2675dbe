using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// An enemy group of a mission, released by activation: the first time it is shown, it places one enemy at each of
/// its child points, so the scene names the points once instead of spelling out bodies. A point's name says the
/// kind: points named "Shooter…" get a copy of <see cref="Shooter"/>, every other point one of <see cref="Template"/>.
/// </summary>
public sealed class EnemyGroup : Behaviour
{
    public const string ShooterPrefix = "Shooter";

    /// <summary>The melee enemy, and the kind of any point not named for another.</summary>
    public SceneObject? Template;

    /// <summary>The shooting enemy, for points named "Shooter…"; without it they get <see cref="Template"/> too.</summary>
    public SceneObject? Shooter;

    protected override void Awake()
    {
        // the points are read before the first copy joins them as a child
        int points = Transform.ChildCount;
        for (int i = 0; i < points; i++)
        {
            Transform point = Transform.GetChild(i);
            bool shooter = point.SceneObject.Name.StartsWith(ShooterPrefix, StringComparison.Ordinal);
            SceneObject? kind = shooter && Shooter is not null ? Shooter : Template;
            if (kind is null) continue;
            SceneObject copy = Spawn(kind, point.Position, point.Rotation, Transform);
            copy.SetActive(true);
        }
    }
}
