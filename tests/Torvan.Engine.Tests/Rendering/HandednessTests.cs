using System.Numerics;

namespace Torvan.Engine.Tests.Rendering;

public sealed class HandednessTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(-2f, 3f, 4f, 2f, 3f, 4f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 5f)]
    public void MirrorX_FlipsOnlyX(float x, float y, float z, float mx, float my, float mz) =>
        Assert.Equal(new Vector3(mx, my, mz), Handedness.MirrorX(new Vector3(x, y, z)));

    // a camera at the origin looking along +Z, in the right-handed space the drawing backend sees
    private static Vector3 ToView(Vector3 enginePoint) =>
        Vector3.Transform(Handedness.MirrorX(enginePoint),
            Matrix4x4.CreateLookAt(Handedness.MirrorX(Vector3.Zero), Handedness.MirrorX(Vector3.UnitZ), Vector3.UnitY));

    [Theory]
    [InlineData(1f, 0f, true)]    // +X is on the right
    [InlineData(-1f, 0f, false)]  // -X on the left
    public void CameraAlongPlusZ_SeesPlusXOnTheRight(float x, float y, bool right)
    {
        Vector3 view = ToView(new Vector3(x, y, 10f));
        Assert.True(view.Z < 0f);                 // in front (right-handed views look down -Z)
        Assert.Equal(right, view.X > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, -45f, 10f)]
    public void MirrorX_OfAMatrix_PlacesMirroredPointsWhereTheEnginePlacesThem(float ex, float ey, float ez)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(1f, 2f, 3f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(ex, ey, ez))
            * Matrix4x4.CreateTranslation(4f, 5f, 6f);
        Matrix4x4 mirrored = Handedness.MirrorX(world);
        var local = new Vector3(0.3f, -0.2f, 0.5f);
        Vector3 expected = Handedness.MirrorX(Vector3.Transform(local, world));
        Vector3 actual = Vector3.Transform(Handedness.MirrorX(local), mirrored);
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        // no mirror left inside: triangles keep their winding
        Assert.Equal(world.GetDeterminant(), mirrored.GetDeterminant(), 3);
    }
}
