using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

/// <summary>
/// Wheels cast their rays on grids of the ground, not on Jitter2's tree: the answers must be the tree's, through every
/// change the game makes to the scenery.
/// </summary>
public class WheelGroundTests
{
    private const int RaysPerRound = 400;

    /// <summary>
    /// A ground under a small city of boxes turned every way (some on the "ignore raycast" layer, some triggers), and
    /// boxes, capsules and spheres on bodies lying and falling among them; between rounds the game adds, moves,
    /// switches off and on and re-layers static colliders and bodies. Each round casts rays down from above the
    /// ground, most straight, some tilted as on a leaning car, some past a body of their own, on the grids and on the tree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RaysOnTheGrids_FindWhatTheTreeFinds_ThroughChangesOfTheScenery(int seed)
    {
        using var f = new PhysicsFixture();
        var random = new Random(seed);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        f.Ground(120f);
        var statics = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject box = f.StaticBox("Static" + i, new Vector3(R(-50f, 50f), R(-0.3f, 3f), R(-50f, 50f)),
                new Vector3(R(0.2f, 14f), R(0.1f, 6f), R(0.2f, 14f)), layer: i % 9 == 0 ? Layers.IgnoreRaycast : 0, trigger: i % 7 == 0);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(-3f, 3f), i % 3 == 0 ? R(-0.4f, 0.4f) : 0f, 0f);
            statics.Add(box);
        }
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            SceneObject obj = f.Runtime.CreateObject("Body" + i);
            obj.Transform.Position = new Vector3(R(-50f, 50f), R(0.5f, 8f), R(-50f, 50f));
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(-3f, 3f), R(-1f, 1f), 0f);
            switch (i % 3)
            {
                case 0: obj.AddComponent<BoxCollider>().Size = new Vector3(R(0.5f, 2f), R(0.5f, 1.5f), R(1f, 4.5f)); break;
                case 1: obj.AddComponent<CapsuleCollider>().Radius = 0.4f; break;
                default: obj.AddComponent<SphereCollider>().Radius = R(0.3f, 1f); break;
            }
            var rb = obj.AddComponent<Rigidbody>();
            rb.IsKinematic = i % 10 == 0;
            bodies.Add(rb);
        }

        // one change of the game's between steps at a time, and half the rays cast round what it changed
        int hits = 0, rounds = 0;
        Vector3 focus = Vector3.Zero;
        for (int round = 0; round < 18; round++, rounds++)
        {
            f.Steps(round == 0 ? 1 : 10);
            hits += CompareRays(f, random, bodies, focus);
            SceneObject target = statics[random.Next(statics.Count)];
            switch (round % 6)
            {
                case 0:
                    // far enough to leave the cells it lay in
                    target.Transform.Position = new Vector3(R(-50f, 50f), target.Transform.Position.Y + R(-0.5f, 0.5f), R(-50f, 50f));
                    break;
                case 1:
                    target.SetActive(!target.ActiveSelf);
                    break;
                case 2:
                    target.Layer = target.Layer == 0 ? Layers.IgnoreRaycast : 0;
                    break;
                case 3:
                    target = f.StaticBox("Added" + round, new Vector3(R(-50f, 50f), R(0f, 1f), R(-50f, 50f)), new Vector3(R(1f, 8f), 0.3f, R(1f, 8f)));
                    statics.Add(target);
                    break;
                case 4:
                    target = bodies[random.Next(bodies.Count)].SceneObject;
                    target.Transform.Position = new Vector3(R(-50f, 50f), R(1f, 4f), R(-50f, 50f));
                    break;
                default:
                    target = bodies[random.Next(bodies.Count)].SceneObject;
                    target.SetActive(!target.ActiveSelf);
                    break;
            }
            focus = target.Transform.Position;
        }
        // the test means something only if the rays met the bodies, the boxes and the ground alike
        Assert.True(hits > RaysPerRound * rounds / 2, $"{hits} of {RaysPerRound * rounds} rays hit something");
    }

    private static int CompareRays(PhysicsFixture f, Random random, List<Rigidbody> bodies, Vector3 focus)
    {
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        int hits = 0;
        for (int i = 0; i < RaysPerRound; i++)
        {
            var origin = i % 2 == 0
                ? new Vector3(focus.X + R(-4f, 4f), R(0.2f, 7f), focus.Z + R(-4f, 4f))
                : new Vector3(R(-55f, 55f), R(0.2f, 7f), R(-55f, 55f));
            Vector3 direction = i % 4 == 0 ? Vector3.Normalize(new Vector3(R(-0.6f, 0.6f), -1f, R(-0.6f, 0.6f))) : -Vector3.UnitY;
            float reach = R(0.3f, 8f);
            Rigidbody? own = i % 5 == 0 ? bodies[random.Next(bodies.Count)] : null;
            if (own is { Enabled: false } || own?.SceneObject.ActiveInHierarchy == false) own = null;

            bool onTree = f.World.Raycast(origin, direction, out RaycastHit tree, reach, ignore: own?.SceneObject);
            bool onGrids = f.World.CastOnGroundGrids(origin, direction, reach, own, out Collider? collider, out float distance, out Vector3 normal);

            string ray = $"ray {i} from {origin} along {direction} for {reach} m past {own?.Name ?? "nothing"}";
            Assert.True(onTree == onGrids, $"{ray}: tree {(onTree ? tree.SceneObject.Name : "nothing")}, grids {collider?.Name ?? "nothing"}");
            if (!onTree) continue;
            hits++;
            Assert.True(tree.Collider == collider, $"{ray}: tree {tree.SceneObject.Name}, grids {collider!.Name}");
            Assert.Equal(tree.Distance, distance, 1e-5f);
            Assert.True(Vector3.Distance(tree.Normal, normal) < 1e-5f, $"{ray}: normal {tree.Normal} on the tree, {normal} on the grids");
        }
        return hits;
    }
}
