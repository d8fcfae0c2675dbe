using System.Numerics;
using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>
/// One kind of thing that moves in the measured city: how the bench finds its members in the loaded play scene,
/// how a member is copied for a larger population, and what keeps it moving while it has no behaviour of its own
/// (null once it has).
/// </summary>
internal sealed record BenchCrowd(
    string Name,
    Func<Runtime, List<SceneObject>> Members,
    Func<Runtime, SceneObject, int, int, SceneObject> Copy,
    Action<SceneObject, Transform, float>? Enliven);

/// <summary>
/// Everything that lives in the bench's city, in one list. The hero runs its route (<see cref="BenchRoute"/>);
/// each crowd below is multiplied by the population factor.
/// </summary>
internal static class BenchCrowds
{
    private const float CopySpacing = 1.5f;      // m between a character and its extra copies
    private const float PlanSpread = 0.5f;       // s over which a crowd's first path plans are spread

    public static readonly BenchCrowd[] All =
    [
        // free mode's enemy pack; enemies have no behaviour yet, so the bench makes them chase the hero
        new("enemies", static r => Walkers(r, "Enemy"), CopyBeside, ChaseHero),
        // civilians walking their sidewalk loops: one entry here once they exist
        // traffic driving the lanes: one entry here once it exists (copies belong on free lanes, not beside a car)
    ];

    /// <summary>Fills the city at <paramref name="factor"/> times its own population; returns the count per crowd.</summary>
    public static int[] Populate(Runtime runtime, Transform hero, int factor)
    {
        var counts = new int[All.Length];
        for (int k = 0; k < All.Length; k++)
        {
            BenchCrowd crowd = All[k];
            List<SceneObject> members = crowd.Members(runtime);
            int own = members.Count;
            for (int n = 1; n < factor; n++)
                for (int i = 0; i < own; i++)
                    members.Add(crowd.Copy(runtime, members[i], n, factor));
            if (crowd.Enliven is { } enliven)
                for (int i = 0; i < members.Count; i++)
                    enliven(members[i], hero, PlanSpread * i / members.Count);
            counts[k] = members.Count;
        }
        return counts;
    }

    private static List<SceneObject> Walkers(Runtime runtime, string tag)
    {
        var found = new List<SceneObject>();
        foreach (CharacterMotor motor in runtime.FindAllActive<CharacterMotor>())
            if (motor.SceneObject.CompareTag(tag)) found.Add(motor.SceneObject);
        return found;
    }

    // copy n of a factor stands on a small circle round the original
    private static SceneObject CopyBeside(Runtime runtime, SceneObject original, int n, int factor)
    {
        Transform t = original.Transform;
        float angle = n * MathF.Tau / factor;
        Vector3 beside = t.Position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * CopySpacing;
        return runtime.Spawn(original, beside, t.Rotation, t.Parent);
    }

    private static void ChaseHero(SceneObject member, Transform hero, float firstPlan)
    {
        BenchChase chase = member.AddComponent<BenchChase>();
        chase.Target = hero;
        chase.FirstPlan = firstPlan;
    }
}
