/*
 * Scatters forty turned boxes over a 60 m surface, then plans sixty random trips and checks each
 * path found against the boxes. Whether a path is found must match the connectivity query, and
 * unreachable trips are skipped after that check. The boxes are kept in a list beside the fixture,
 * so clearance is measured from their true shapes and not from the grid.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

/// <summary>Paths through seeded fields of scattered, turned boxes: whatever the layout, a path found is walkable.</summary>
public class RandomFieldTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void PathsThroughScatteredBoxes_StayClearOfEveryBox_AndExistExactlyWhenConnected(int seed)
    {
        using var f = new NavFixture(size: 60f);
        // One generator feeds both layout and trips, so adding or reordering a draw changes
        // everything after it for that seed.
        var random = new GameRandom(seed);
        var boxes = new List<(Vector3 Centre, Vector3 Size, float Yaw)>();
        for (int i = 0; i < 40; i++)
        {
            var centre = new Vector3(random.Range(-28f, 28f), 1f, random.Range(-28f, 28f));
            var size = new Vector3(random.Range(1f, 9f), 2f, random.Range(0.5f, 4f));
            float yaw = random.Range(0f, 180f);
            boxes.Add((centre, size, yaw));
            f.Box(centre, size, yaw);
        }
        var corners = new List<Vector3>();
        int found = 0;

        for (int trip = 0; trip < 60; trip++)
        {
            var from = new Vector3(random.Range(-29f, 29f), 0f, random.Range(-29f, 29f));
            var to = new Vector3(random.Range(-29f, 29f), 0f, random.Range(-29f, 29f));
            bool ok = f.Navigation.CalculatePath(from, to, corners);

            Assert.Equal(f.Navigation.AreConnected(from, to), ok);
            if (!ok) continue;
            found++;
            for (int i = 1; i < corners.Count; i++)
                foreach (var (centre, size, yaw) in boxes)
                {
                    Assert.False(NavFixture.CrossesBox(corners[i - 1], corners[i], centre, size, yaw), $"trip {trip}: leg {i} crosses a box");
                    // agents keep 0.4 m; the ends of a trip may lie a little closer, anywhere on a walkable cell
                    float clearance = Clearance(corners[i - 1], corners[i], centre, size, yaw);
                    Assert.True(clearance >= 0.25f, $"trip {trip}: leg {i} passes {clearance} m from a box");
                }
            Assert.True(NavFixture.Length(corners) + 1e-3f >= NavFixture.FlatDistance(corners[0], corners[^1]));
        }
        // Without this floor, a seed whose trips mostly failed would pass with hardly any leg
        // examined.
        Assert.True(found > 30, $"only {found} of 60 trips found a path");
    }

    // least distance from the leg to the box's footprint, sampled every 2 cm
    private static float Clearance(Vector3 a, Vector3 b, Vector3 centre, Vector3 size, float yaw)
    {
        // Undoing the box's yaw lets the distance be measured against an axis-aligned rectangle.
        Quaternion inverse = Quaternion.Inverse(MathUtil.Euler(0f, yaw, 0f));
        // A 1 m leg gives about 50 steps; the minimum of one keeps a zero-length leg from dividing
        // by zero.
        int samples = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
        float least = float.MaxValue;
        for (int k = 0; k <= samples; k++)
        {
            Vector3 local = Vector3.Transform(Vector3.Lerp(a, b, k / (float)samples) - centre, inverse);
            // Each axis counts only what lies beyond the half size: local (5, 0, 1) against a 4 ×
            // 2 m box gives dx = 3 and dz = 0, so 3 m, and a point inside gives 0.
            float dx = MathF.Max(MathF.Abs(local.X) - size.X / 2f, 0f), dz = MathF.Max(MathF.Abs(local.Z) - size.Z / 2f, 0f);
            least = MathF.Min(least, MathF.Sqrt(dx * dx + dz * dz));
        }
        return least;
    }
}
