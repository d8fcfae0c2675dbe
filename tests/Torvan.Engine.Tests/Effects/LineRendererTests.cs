/*
 * Checks that resizing a LineRenderer through PositionCount keeps existing points and that
 * negative counts become 0.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Effects;

public sealed class LineRendererTests
{
    [Fact]
    public void PositionCount_Growing_KeepsTheEarlierPoints()
    {
        var line = new LineRenderer { PositionCount = 2 };
        line.SetPosition(0, new Vector3(1f, 2f, 3f));
        line.SetPosition(1, new Vector3(4f, 5f, 6f));
        // Growing has to carry the two set points over and give the new third one the value zero.
        line.PositionCount = 3;
        Assert.Equal(3, line.Points.Length);
        Assert.Equal(new Vector3(1f, 2f, 3f), line.GetPosition(0));
        Assert.Equal(new Vector3(4f, 5f, 6f), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }

    /// <summary>
    /// A negative count is raised to 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void PositionCount_NeverBelowZero(int asked, int count)
    {
        var line = new LineRenderer { PositionCount = asked };
        Assert.Equal(count, line.PositionCount);
    }
}
