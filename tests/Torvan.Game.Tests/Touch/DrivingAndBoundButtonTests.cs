using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>Counts the calls of the operation a touch button is bound to.</summary>
public sealed class CallCounter : Behaviour
{
    public int Calls { get; private set; }

    public void Hit() => Calls++;
}

/// <summary>Touch buttons bound to an operation (the combat buttons), and the car's steering wheel.</summary>
public sealed class DrivingAndBoundButtonTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(componentAssemblies: GameAssemblies.All.Append(typeof(Rig).Assembly));
            Host.LoadYaml("""
                objects:
                  - name: Counter
                    components:
                      - type: CallCounter
                  - name: Canvas
                    components:
                      - type: Canvas
                    children:
                      - name: Punch
                        components:
                          - { type: TouchButton, ButtonName: Punch, Anchor: [1, 1], Pivot: [1, 1], Position: [-40, -40], Size: [100, 100], Target: Counter#CallCounter, Method: Hit }
                      - name: Steering
                        components:
                          - { type: SteeringWheel, Anchor: [0, 1], Pivot: [0, 1], Position: [40, -40], Size: [200, 200] }
                """);
            Host.Step();
            Counter = Host.Runtime.Find("Counter")!.GetComponent<CallCounter>()!;
            Wheel = Host.Runtime.Find("Canvas/Steering")!.GetComponent<SteeringWheel>()!;
        }

        public HeadlessHost Host { get; }
        public CallCounter Counter { get; }
        public SteeringWheel Wheel { get; }
        public InputState Input => Host.Runtime.Input;

        // at 1280×720 the wheel spans (40, 480)–(240, 680)
        public static readonly Vector2 WheelCentre = new(140, 580);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void BoundButton_CallsItsOperationOncePerPress_ByKeyOrTap()
    {
        using var r = new Rig();

        r.Host.Hold(Controls.Punch, 0.5f);
        Assert.Equal(1, r.Counter.Calls);
        r.Host.TapElement("Canvas/Punch");
        Assert.Equal(2, r.Counter.Calls);
        r.Host.Press(Controls.Punch);
        Assert.Equal(3, r.Counter.Calls);
    }

    [Fact]
    public void BoundButton_Hidden_CallsNothing()
    {
        using var r = new Rig();
        r.Host.Runtime.Find("Canvas/Punch")!.SetActive(false);

        r.Host.Press(Controls.Punch);

        Assert.Equal(0, r.Counter.Calls);
    }

    [Fact]
    public void BoundButton_ToAnOperationThatDoesNotExist_SaysSoOnce()
    {
        using var r = new Rig();
        r.Host.Runtime.Find("Canvas/Punch")!.GetComponent<TouchButton>()!.Method = "Missing";

        r.Host.Press(Controls.Punch);
        r.Host.Press(Controls.Punch);

        Assert.Single(r.Host.Log.Errors, e => e.Contains("CallCounter.Missing()", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { Controls.SteerRight }, 0f, 1f)]
    [InlineData(new[] { Controls.SteerLeft }, 0f, -1f)]
    [InlineData(new[] { Controls.SteerLeft, Controls.SteerRight }, 0f, 0f)]
    [InlineData(new[] { Controls.MoveRight }, 0f, 0f)]
    [InlineData(new string[0], 0.4f, 0.4f)]
    [InlineData(new[] { Controls.SteerRight }, 0.5f, 1f)]
    public void Wheel_FollowsTheKeysAndTheStick(string[] held, float stickX, float value)
    {
        using var r = new Rig();
        foreach (string c in held) r.Input.SetHeld(c, true);
        r.Input.Move = new Vector2(stickX, 0f);

        r.Host.Step();

        Assert.Equal(value, r.Wheel.Value, 4);
        Assert.Equal(value * 120f, r.Wheel.DrawnAngle, 3);
        Assert.Same(r.Wheel, SteeringWheel.Find(r.Host.Runtime));
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(-50f, -0.5f)]
    [InlineData(250f, 1f)]
    [InlineData(5f, 0f)]
    public void Wheel_DraggedSideways_Turns(float dx, float value)
    {
        using var r = new Rig();
        r.Input.PointerPosition = Rig.WheelCentre;
        r.Input.PointerHeld = true;
        r.Host.Step();

        r.Input.PointerPosition = Rig.WheelCentre + new Vector2(dx, 30f);
        r.Host.Step();

        Assert.True(r.Wheel.Dragging);
        Assert.Equal(value, r.Wheel.Value, 4);
        r.Input.PointerHeld = false;
        r.Host.Step();
        Assert.Equal(0f, r.Wheel.Value);
    }

    [Fact]
    public void Wheel_Hidden_SteersNothing()
    {
        using var r = new Rig();
        r.Input.SetHeld(Controls.SteerRight, true);
        r.Host.Step();
        r.Wheel.SceneObject.SetActive(false);
        r.Host.Step();

        Assert.Equal(0f, r.Wheel.Value);
        Assert.Null(SteeringWheel.Find(r.Host.Runtime));
    }
}
