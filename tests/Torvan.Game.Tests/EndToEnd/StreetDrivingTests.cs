using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The hero's car in the first level's avenue, driven with the keys: steered at the sidewalk at town speed it
/// glances off the kerb and stays on the road, and pressed into the kerb until it is stuck it is put back on the
/// street, facing along it, and drives on.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class StreetDrivingTests
{
    private sealed class Avenue : IDisposable
    {
        public readonly GameFixture Play = GameFixture.AfterTheMenu(heroLevel: 0, hero: 0, introShown: true).Open(SceneNames.GamePlay);
        public readonly SceneObject Car;
        public readonly CityGenerator City;

        public Avenue()
        {
            Play.WaitForControls();
            Car = Play.Get("Cars/Car0");
            City = Play.Get("Environment/City").GetComponent<CityGenerator>()!;
            Play.Press(Controls.Car);
            Play.WaitUntil("the car form", () => Car.ActiveInHierarchy, timeoutSeconds: 2f);
        }

        /// <summary>How far the corner of the car's box that is farthest over a kerb is over it (m); 0 on the road.</summary>
        public float OverTheKerb()
        {
            BoxCollider box = Car.GetComponent<BoxCollider>()!;
            Vector3 half = box.Size * 0.5f;
            float most = 0f;
            for (int corner = 0; corner < 4; corner++)
            {
                var local = new Vector3(corner % 2 == 0 ? -half.X : half.X, 0f, box.Center.Z + (corner < 2 ? half.Z : -half.Z));
                if (City.OnBlock(Car.Transform.TransformPoint(local), out _, out float depth)) most = MathF.Max(most, depth);
            }
            return most;
        }

        public void Dispose() => Play.Dispose();
    }

    [Fact]
    public void SteeredAtTheSidewalkAtTownSpeed_GlancesOffTheKerb_AndDrivesOnUpTheAvenue()
    {
        using var a = new Avenue();
        Vector3 start = a.Car.Transform.Position;
        a.Play.Runtime.Input.SetHeld(Controls.Accelerate, true);
        a.Play.AdvanceSeconds(0.8f);
        a.Play.Hold(Controls.SteerRight, 0.6f);

        float most = 0f;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            a.Play.Step();
            most = MathF.Max(most, a.OverTheKerb());
        }
        a.Play.Runtime.Input.SetHeld(Controls.Accelerate, false);

        // a corner may ride over the kerb's edge by a hand's breadth while the kerb takes its speed, no more
        Assert.True(most < 0.3f, $"a corner of the car got {most:F2} m onto the sidewalk");
        Assert.True(a.Car.Transform.Position.Z - start.Z > 25f, $"the car should have run on along the kerb, it stands at {a.Car.Transform.Position}");
        Assert.True(a.Car.Transform.Up.Y > 0.95f, "the car tipped over");
    }

    [Fact]
    public void PressedIntoTheKerbUntilStuck_IsPutBackFacingAlongTheStreet_AndDrivesOn()
    {
        using var a = new Avenue();
        var street = a.Car.GetComponent<StreetDriving>()!;
        a.Play.Runtime.Input.SetHeld(Controls.Accelerate, true);
        a.Play.AdvanceSeconds(0.8f);
        a.Play.Hold(Controls.SteerRight, 1.2f);
        a.Play.WaitUntil("the car nosing into the kerb, getting nowhere", () => a.Car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.2f, timeoutSeconds: 3f);
        Assert.True(Vector3.Dot(a.Car.Transform.Forward, Vector3.UnitX) > 0.7f, "the car should face the kerb");

        // 2.5 s of getting nowhere with the gas held, then it is freed
        a.Play.WaitUntil("the stuck car put back on the street", () => street.Freed > 0, timeoutSeconds: 4f);
        Assert.True(Vector3.Dot(a.Car.Transform.Forward, Vector3.UnitZ) > 0.99f, $"the freed car faces {a.Car.Transform.Forward}, not along the avenue");
        Assert.True(a.OverTheKerb() == 0f, "the freed car stands on the sidewalk");
        Vector3 freed = a.Car.Transform.Position;
        a.Play.AdvanceSeconds(2f);
        a.Play.Runtime.Input.SetHeld(Controls.Accelerate, false);

        Assert.True(a.Car.Transform.Position.Z - freed.Z > 5f, $"the car should drive on, it stands at {a.Car.Transform.Position}");
        Assert.Equal(1, street.Freed);
    }
}
