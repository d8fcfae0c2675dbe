using System.Numerics;
using Torvan.Engine;
using Torvan.Game;
using Torvan.Packages.Traffic;

namespace Torvan.Tools.Benchmarking;

/// <summary>
/// One kind of thing that lives in the measured city: how the built play scene is given <c>factor</c> times its own
/// number of them (before anything in it wakes, so they come in as the game brings in its own), and how many of them
/// are in the running city.
/// </summary>
internal sealed record BenchCrowd(string Name, Action<SceneDefinition, int> Multiply, Func<Runtime, int> Count);

/// <summary>
/// Everything that lives in the bench's city, in one list: the game's own population, each crowd multiplied by the
/// scenario's factor. The hero is played by <see cref="BenchHero"/>.
/// </summary>
internal static class BenchCrowds
{
    private const float CopySpacing = 1.5f;      // m between an enemy's place and those of its extra copies

    public static readonly BenchCrowd[] All =
    [
        // the enemy groups (free mode's pack, a level's groups as its checkpoints release them): more places per group
        new("enemies", MoreEnemyPlaces, static r => r.FindAllActive<Enemy_AI>().Count + r.FindAllActive<ShootingAI>().Count),
        // passers-by on the sidewalk loops, shared out over the same loops
        new("civilians", static (scene, factor) => { foreach (SidewalkLoops s in InScene<SidewalkLoops>(scene)) s.Civilians *= factor; },
            static r => r.FindAllActive<WaypoinController>().Count),
        // traffic on the lanes: the spawner keeps more cars driving
        new("cars", static (scene, factor) => { foreach (TrafficSpawner s in InScene<TrafficSpawner>(scene)) s.Count *= factor; },
            static r => r.FindAllActive<TrafficCar>().Count),
    ];

    /// <summary>Gives a built scene <paramref name="factor"/> times its own population.</summary>
    public static void Multiply(SceneDefinition scene, int factor)
    {
        if (factor == 1) return;
        foreach (BenchCrowd crowd in All) crowd.Multiply(scene, factor);
    }

    /// <summary>Members of each crowd of <see cref="All"/> in the running city.</summary>
    public static int[] Count(Runtime runtime) => All.Select(c => c.Count(runtime)).ToArray();

    // each place of an enemy group gets factor − 1 more of its kind on a small circle round it
    private static void MoreEnemyPlaces(SceneDefinition scene, int factor)
    {
        foreach (EnemyGroup group in InScene<EnemyGroup>(scene))
        {
            Transform[] places = group.Transform.Children.ToArray();
            foreach (Transform place in places)
                for (int n = 1; n < factor; n++)
                {
                    float angle = n * MathF.Tau / factor;
                    var copy = new SceneObject($"{place.SceneObject.Name}-{n}");
                    copy.Transform.SetParent(group.Transform, keepWorldPose: false);
                    copy.Transform.LocalPosition = place.LocalPosition + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * CopySpacing;
                    copy.Transform.LocalRotation = place.LocalRotation;
                    if (place.SceneObject.GetComponent<EnemyPoint>() is { } kind) copy.AddComponent<EnemyPoint>().Enemy = kind.Enemy;
                }
        }
    }

    // every component of a kind in the built scene, on active objects or not
    private static IEnumerable<T> InScene<T>(SceneDefinition scene) where T : class =>
        scene.Roots.SelectMany(static r => r.SelfAndDescendants()).SelectMany(static o => o.GetComponents<T>());
}
