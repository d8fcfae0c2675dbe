using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// An enemy group of a mission, released by activation: the first time it is shown, it places one copy of the
/// enemy template at each of its child points, so the scene names the points once instead of spelling out bodies.
/// </summary>
public sealed class EnemyGroup : Behaviour
{
    public SceneObject? Template;

    protected override void Awake()
    {
        if (Template is null) return;
        // the points are read before the first copy joins them as a child
        int points = Transform.ChildCount;
        for (int i = 0; i < points; i++)
        {
            Transform point = Transform.GetChild(i);
            SceneObject copy = Spawn(Template, point.Position, point.Rotation, Transform);
            copy.SetActive(true);
        }
    }
}
