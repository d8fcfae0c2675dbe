using System.Numerics;
using Torvan.Engine;
using Torvan.Raylib.Rendering;

namespace Torvan.Tools.Tests.Rendering;

/// <summary>What moves is drawn on the map where it stands, north up, with the outline it shows from above.</summary>
public class MapSquareTests
{
    // 100 m of ground round (100, -50) in a 200-pixel square at (20, 40): 2 pixels a metre
    private static readonly MapSquare Map = new(new Vector2(100f, -50f), 100f, new UiRect(20f, 40f, 200f, 200f));

    [Theory]
    [InlineData("the centre", 100f, -50f, 120f, 140f)]
    [InlineData("the north-east corner", 150f, 0f, 220f, 40f)]
    [InlineData("the south-west corner", 50f, -100f, 20f, 240f)]
    [InlineData("10 m east", 110f, -50f, 140f, 140f)]
    [InlineData("10 m north", 100f, -40f, 120f, 120f)]
    public void Point_PutsNorthUpAndEastRight(string where, float x, float z, float screenX, float screenY)
    {
        Vector2 at = Map.Point(x, z);
        Assert.True(Vector2.Distance(at, new Vector2(screenX, screenY)) < 1e-3f, $"{where}: {at}");
    }

    public static TheoryData<string, float, float, float, float> Cars => new()
    {
        // a 4 m by 2 m car at the centre: 8 by 4 pixels
        { "facing east", 90f, 8f, 4f, 0f },
        { "facing north", 0f, 4f, 8f, 0f },
        { "facing south, 10 m east", 180f, 4f, 8f, 10f },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Outline_OfABox_IsItsFootprintCounterClockwise(string facing, float yawDegrees, float screenWide, float screenHigh, float east)
    {
        // the body's length along its forward (+Z), turned by the yaw about the vertical
        Matrix4x4 world = Matrix4x4.CreateScale(2f, 1.2f, 4f) * Matrix4x4.CreateRotationY(MathUtil.Rad(yawDegrees))
            * Matrix4x4.CreateTranslation(100f + east, 0.8f, -50f);

        MapOutline outline = Map.Outline(world, PrimitiveShape.Box);

        Assert.False(outline.Disc, facing);
        Vector2[] corners = [outline.A, outline.B, outline.C, outline.D];
        Vector2 min = corners.Aggregate(Vector2.Min), max = corners.Aggregate(Vector2.Max);
        Vector2 middle = new(120f + 2f * east, 140f);
        Assert.True(Vector2.Distance(min, middle - new Vector2(screenWide, screenHigh) / 2f) < 1e-3f, $"{facing}: from {min}");
        Assert.True(Vector2.Distance(max, middle + new Vector2(screenWide, screenHigh) / 2f) < 1e-3f, $"{facing}: to {max}");
        // raylib fills a triangle only when its corners turn counter-clockwise on screen (y down)
        Assert.True(Turn(outline.A, outline.B, outline.C) < 0f && Turn(outline.A, outline.C, outline.D) < 0f, $"{facing}: wound the wrong way");
    }

    [Fact]
    public void Outline_OfRoundShapes_IsADiscStandingAndABandLying()
    {
        Matrix4x4 at = Matrix4x4.CreateTranslation(100f, 0f, -50f);
        // a tree's crown, a post standing, a wheel on its axle (a cylinder turned onto its side)
        MapOutline crown = Map.Outline(Matrix4x4.CreateScale(3f) * at, PrimitiveShape.Sphere);
        MapOutline post = Map.Outline(Matrix4x4.CreateScale(0.5f, 3f, 0.5f) * at, PrimitiveShape.Cylinder);
        MapOutline wheel = Map.Outline(Matrix4x4.CreateScale(0.7f, 0.3f, 0.7f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * at, PrimitiveShape.Cylinder);

        Assert.Equal((true, 3f), (crown.Disc, crown.Radius));
        Assert.Equal((true, 0.5f), (post.Disc, post.Radius));
        Assert.False(wheel.Disc);
        Vector2[] corners = [wheel.A, wheel.B, wheel.C, wheel.D];
        Vector2 size = corners.Aggregate(Vector2.Max) - corners.Aggregate(Vector2.Min);
        // 0.3 m wide across the axle (east), 0.7 m along the ground (north)
        Assert.True(Vector2.Distance(size, new Vector2(0.6f, 1.4f)) < 1e-3f, $"the wheel's band is {size}");
    }

    public static TheoryData<string, float, float, bool> Edges => new()
    {
        // a 4 m by 4 m box, 8 by 8 pixels, its middle at the square's east edge (screen x 220) or beyond it
        { "inside", 30f, 0f, false },
        { "across the east edge", 50f, 0f, true },
        { "across the north-east corner", 50f, 50f, true },
        { "off the map", 60f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Clip_KeepsOnlyWhatIsOnTheMap(string where, float east, float north, bool cut)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(4f, 1f, 4f) * Matrix4x4.CreateTranslation(100f + east, 0.5f, -50f + north);
        Span<Vector2> corners = stackalloc Vector2[MapSquare.MaxCorners];

        int count = Map.Clip(Map.Outline(world, PrimitiveShape.Box), corners);

        if (east >= 60f)
        {
            Assert.True(count == 0, $"{where}: {count} corners");
            return;
        }
        Assert.True(count >= 4, $"{where}: {count} corners");
        float area = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = corners[i];
            Assert.True(p.X >= 20f - 1e-3f && p.X <= 220f + 1e-3f && p.Y >= 40f - 1e-3f && p.Y <= 240f + 1e-3f, $"{where}: corner {p} off the map");
            // still fillable by raylib: every turn counter-clockwise
            if (i >= 2) Assert.True(Turn(corners[0], corners[i - 1], corners[i]) < 0f, $"{where}: wound the wrong way");
            area += Turn(corners[0], corners[Math.Max(1, i - 1)], corners[i]) / 2f;
        }
        // 64 square pixels whole; half of them east of the edge, three quarters past the corner
        float expected = !cut ? 64f : north > 0f ? 16f : 32f;
        Assert.True(MathF.Abs(MathF.Abs(area) - expected) < 1e-2f, $"{where}: {MathF.Abs(area)} square pixels left");
    }

    [Theory]
    [InlineData("inside", 110f, -50f, 130f, -50f, true, 140f, 180f)]
    [InlineData("out across the east edge", 140f, -50f, 160f, -50f, true, 200f, 220f)]
    [InlineData("wholly beyond", 160f, -50f, 170f, -50f, false, 0f, 0f)]
    public void ClipSegment_CutsTheGuideLineAtTheEdge(string where, float x0, float z0, float x1, float z1, bool shown, float fromX, float toX)
    {
        Vector2 a = Map.Point(x0, z0), b = Map.Point(x1, z1);

        bool kept = Map.ClipSegment(ref a, ref b);

        Assert.True(kept == shown, where);
        if (shown) Assert.True(MathF.Abs(a.X - fromX) < 1e-3f && MathF.Abs(b.X - toX) < 1e-3f, $"{where}: {a} to {b}");
    }

    private static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
