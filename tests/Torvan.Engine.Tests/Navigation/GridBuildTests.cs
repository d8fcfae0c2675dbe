using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

/// <summary>The cells the grid blocks round an obstacle, against a plain measure of the distance to its footprint.</summary>
public class GridBuildTests
{
    [Theory]
    // upright and turned boxes, off the cell lattice, long and square, one reaching past the surface's edge
    [InlineData(0.13f, -0.41f, 6f, 3f, 0f)]
    [InlineData(1.37f, 2.05f, 6f, 3f, 17f)]
    [InlineData(-2.2f, 0.7f, 9f, 0.6f, 45f)]
    [InlineData(0.5f, 0.5f, 4f, 4f, 90f)]
    [InlineData(-3.3f, 1.1f, 2.5f, 7f, 123f)]
    [InlineData(17.6f, -9.2f, 8f, 5f, 30f)]
    public void Grid_AroundABox_BlocksTheCellsWhoseCentresAreWithinReachOfItsFootprint(float x, float z, float sizeX, float sizeZ, float yaw)
    {
        using var f = new NavFixture();
        var centre = new Vector3(x, 1f, z);
        f.Box(centre, new Vector3(sizeX, 2f, sizeZ), yaw);
        f.Navigation.Rebuild();
        NavGrid grid = f.Navigation.Grid!;
        // the radius agents keep, and half a cell more, so that a cell's edges keep it as well as its centre
        float reach = f.Surface.AgentRadius + grid.CellSize / 2f;
        Quaternion inverse = Quaternion.Inverse(MathUtil.Euler(0f, yaw, 0f));

        int blocked = 0, checkedCells = 0;
        for (int i = 0; i < grid.CellCount; i++)
        {
            Vector3 local = Vector3.Transform(grid.CellCenter(i) - centre, inverse);
            float dx = MathF.Max(MathF.Abs(local.X) - sizeX / 2f, 0f), dz = MathF.Max(MathF.Abs(local.Z) - sizeZ / 2f, 0f);
            float distance = MathF.Sqrt(dx * dx + dz * dz);
            // a centre right on the edge of the reach may fall either way in single precision
            if (MathF.Abs(distance - reach) < 1e-3f) continue;
            checkedCells++;
            bool expectBlocked = distance < reach;
            if (expectBlocked) blocked++;
            Assert.True(grid.Walkable[i] != expectBlocked,
                $"cell {i % grid.Width},{i / grid.Width} at {distance:F3} m from the box (reach {reach:F3} m) is {(grid.Walkable[i] ? "walkable" : "blocked")}");
        }
        Assert.True(blocked > 20, $"only {blocked} cells near the box");
        Assert.True(checkedCells > grid.CellCount * 0.99, "too many cells left out as ties");
    }
}
