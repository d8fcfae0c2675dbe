using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The route guide line: every frame it draws the navigation path from its own object to <see cref="destination"/>;
/// where no path can be found it shows its fallback points instead. Without a destination it waits for a target
/// marker (<see cref="ForTarget"/>) to point it somewhere, asking each marker that comes up once.
/// </summary>
public sealed class PathUtils : Behaviour
{
    /// <summary>Where the line leads: the scene's, or a target marker's.</summary>
    public Transform? destination;

    public LineRenderer? lineRenderer;

    [NotSerialized] public NavMeshPath path = new();

    /// <summary>Fallback points, drawn when no path is found; each re-pointing adds the new target's position.</summary>
    public List<Vector3> ve3 = new();

    /// <summary>The target marker that was asked to point the lines.</summary>
    [NotSerialized] public ForTarget? forTarget;

    /// <summary>Height of the drawn line over the path, m: the street's markings would hide a line on the ground.</summary>
    public float LineHeight = 0.25f;

    protected override void Awake()
    {
        path = new NavMeshPath();
        ve3.Add(Transform.Position);
        if (destination is not null) ve3.Add(destination.Position);
    }

    /// <summary>
    /// The marker it led to is spent: the line hides and waits for a marker still shown, as a line without a
    /// destination does.
    /// </summary>
    public void LetGo()
    {
        destination = null;
        forTarget = null;
        if (lineRenderer is not null) lineRenderer.Enabled = false;
    }

    /// <summary>Adds the position of <paramref name="target"/> to the fallback points.</summary>
    public void SetValues(Transform target) => ve3.Add(target.Position);

    protected override void Update()
    {
        if (destination is not null && !destination.SceneObject.IsDestroyed)
        {
            Runtime.Navigation.CalculatePath(Transform.Position, destination.Position, path);
            if (lineRenderer is null) return;
            List<Vector3> corners = path.Corners;
            if (corners.Count == 0)
            {
                // the line keeps its point count: as many fallback points as fit
                int n = Math.Min(lineRenderer.PositionCount, ve3.Count);
                for (int i = 0; i < n; i++) lineRenderer.SetPosition(i, ve3[i]);
                return;
            }
            if (lineRenderer.PositionCount != corners.Count) lineRenderer.PositionCount = corners.Count;
            var lift = new Vector3(0f, LineHeight, 0f);
            for (int i = 0; i < corners.Count; i++) lineRenderer.SetPosition(i, corners[i] + lift);
            lineRenderer.Enabled = true;
            return;
        }
        // each marker is asked once: one that does not list this line would otherwise re-point its own lines,
        // and add a fallback point to each, every frame for as long as it is shown
        if (ForTarget.AnyActive(Runtime) is { } target && target != forTarget)
        {
            forTarget = target;
            target.ReInitialization();
        }
    }
}
