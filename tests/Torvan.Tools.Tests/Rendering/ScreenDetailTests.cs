/*
 * Pins the distances at which ScreenDetail.Of changes its answer, then sweeps the depth to check
 * that detail never comes back further away.
 */
using Torvan.Raylib.Rendering;

namespace Torvan.Tools.Tests.Rendering;

/// <summary>Moving primitives lose detail only once they are small on screen; up close they are drawn in full.</summary>
public class ScreenDetailTests
{
    // a view of 720 pixels at 60°: about 623.5 pixels of focal length
    private const float Focal = 623.5f;

    /// <summary>
    /// The limits fit radius * Focal / depth. For radius 0.4 that is 249.4 / depth: 8 at 31.175,
    /// 7.97 at 31.3, just over 3 at 83.13 and 0.5 at 498.8. A value on the limit keeps the finer
    /// level. Behind the eye the quotient is negative, yet Full is expected.
    /// </summary>
    [Theory]
    [InlineData("an arm at arm's length", 0.37f, 2f, PrimitiveDetail.Full)]
    [InlineData("a torso across the street", 0.52f, 20f, PrimitiveDetail.Full)]
    [InlineData("8 pixels wide: still full", 0.4f, 31.175f, PrimitiveDetail.Full)]
    [InlineData("just under 8 pixels", 0.4f, 31.3f, PrimitiveDetail.Coarse)]
    [InlineData("3 pixels: still coarse", 0.4f, 83.13f, PrimitiveDetail.Coarse)]
    [InlineData("just under 3 pixels", 0.4f, 83.3f, PrimitiveDetail.Fewer)]
    [InlineData("half a pixel: still drawn", 0.4f, 498.8f, PrimitiveDetail.Fewer)]
    [InlineData("under half a pixel", 0.4f, 499.5f, PrimitiveDetail.Hidden)]
    [InlineData("reaching the eye", 2f, 1.5f, PrimitiveDetail.Full)]
    [InlineData("behind the eye", 0.4f, -10f, PrimitiveDetail.Full)]
    public void Of_DropsDetailByTheSizeOnScreen(string what, float radius, float depth, PrimitiveDetail expected)
    {
        Assert.True(ScreenDetail.Of(radius, depth, Focal) == expected, $"{what}: {ScreenDetail.Of(radius, depth, Focal)}, not {expected}");
    }

    [Fact]
    public void Of_GoesDownStepByStepWithDistance()
    {
        PrimitiveDetail previous = PrimitiveDetail.Full;
        for (float depth = 0.5f; depth < 1000f; depth += 0.5f)
        {
            PrimitiveDetail now = ScreenDetail.Of(0.3f, depth, Focal);
            // Relies on the enum's values rising as detail falls.
            Assert.True(now >= previous, $"at {depth} m: {now} after {previous}");
            previous = now;
        }
        // Without this, an answer stuck at Full would pass the sweep.
        Assert.Equal(PrimitiveDetail.Hidden, previous);
    }
}
