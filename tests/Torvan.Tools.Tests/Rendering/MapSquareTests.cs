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

    private static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
