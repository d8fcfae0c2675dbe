using Torvan.Raylib.Rendering;

namespace Torvan.Tools.Tests.Rendering;

/// <summary>The 3D view's size below the window's, by the graphics quality.</summary>
public class ScaledViewTests
{
    [Theory]
    [InlineData(1280, 720, 0, 640, 360)]
    [InlineData(1280, 720, 1, 896, 504)]
    [InlineData(1280, 720, 2, 1280, 720)]
    [InlineData(2560, 1080, 0, 1280, 540)]
    // a level beyond the known ones draws as the nearest known one
    [InlineData(1280, 720, 7, 1280, 720)]
    [InlineData(1280, 720, -1, 640, 360)]
    // a window squeezed to nothing still has a pixel of view
    [InlineData(1, 1, 0, 1, 1)]
    public void SizeOf_FollowsTheQuality(int width, int height, int quality, int viewWidth, int viewHeight)
    {
        Assert.Equal((viewWidth, viewHeight), ScaledView.SizeOf(width, height, quality));
    }
}
