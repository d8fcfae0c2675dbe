/*
 * Drops a 1 m box from a height of 3 m, printing its state every 0.2 s for 2 s, and checks that it
 * rests at half its height.
 */
using System.Numerics;
namespace Torvan.Engine.Tests.Physics;
public class SmokeTests
{
    [Fact]
    public void FallingBox()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Crate", new Vector3(0, 3, 0), Vector3.One);
        for (int i = 0; i < 10; i++) { f.Seconds(0.2f); Console.WriteLine($"{f.Runtime.Clock.Time:F2} {box.Transform.Position} sleeping={box.GetComponent<Rigidbody>()!.IsSleeping}"); }
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }
}
