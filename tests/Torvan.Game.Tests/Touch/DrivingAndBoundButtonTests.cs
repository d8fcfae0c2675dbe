/*
 * Checks two on-screen controls in a small scene: a TouchButton that calls a method on another
 * object, and the SteeringWheel. Rig builds the scene from text and steps it once; each test then
 * sets input on the runtime, steps frames and reads the counter or the wheel. Input set through
 * SetHeld, Move or PointerHeld stays until it is changed, so a step is what lets the controls
 * react to it.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>Counts the calls of the operation a touch button is bound to.</summary>
public sealed class CallCounter : Behaviour
{
    public int Calls { get; private set; }

    /// <summary>
    /// The scene text in Rig names this method as a string, so renaming it breaks the binding
    /// without a compile error.
    /// </summary>
    public void Hit() => Calls++;
}

/// <summary>Touch buttons bound to an operation (the combat buttons), and the car's steering wheel.</summary>
public sealed class DrivingAndBoundButtonTests
{
    // at 1280×720 the wheel spans (40, 480)–(240, 680)
    private static readonly Vector2 WheelCentre = new(140, 580);

    /// <summary>A punch button bound to a counter's operation, and the car's steering wheel, after their first frame.</summary>
    private static GameFixture Rig()
    {
        var rig = new GameFixture(testBehaviours: true, resetStatics: false);
        rig.LoadText("""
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
        rig.Step();
        return rig;
    }

    private static CallCounter Counter(GameFixture rig) => rig.Behaviour<CallCounter>("Counter");

    private static SteeringWheel Wheel(GameFixture rig) => rig.Behaviour<SteeringWheel>("Canvas/Steering");

    [Fact]
    public void BoundButton_CallsItsOperationOncePerPress_ByKeyOrTap()
    {
        using GameFixture r = Rig();

        // The key stays down for half a second of frames, yet the count rises by one: the call is
        // tied to the press, not to the held state.
        r.Hold(Controls.Punch, 0.5f);
        Assert.Equal(1, Counter(r).Calls);
        // The count runs on through the test, so the tap must bring it to 2 and the next key press
        // to 3.
        r.TapElement("Canvas/Punch");
        Assert.Equal(2, Counter(r).Calls);
        r.Press(Controls.Punch);
        Assert.Equal(3, Counter(r).Calls);
    }

    [Fact]
    public void BoundButton_Hidden_CallsNothing()
    {
        using GameFixture r = Rig();
        r.Runtime.Find("Canvas/Punch")!.SetActive(false);

        r.Press(Controls.Punch);

        Assert.Equal(0, Counter(r).Calls);
    }

    [Fact]
    public void BoundButton_ToAnOperationThatDoesNotExist_SaysSoOnce()
    {
        using GameFixture r = Rig();
        // The target object and component remain valid and only the method name is wrong, so the
        // error can still name CallCounter.
        r.Runtime.Find("Canvas/Punch")!.GetComponent<TouchButton>()!.Method = "Missing";

        r.Press(Controls.Punch);
        // The second press shows that the error is not logged again; Single would fail on two
        // matching entries.
        r.Press(Controls.Punch);

        Assert.Single(r.Log.Errors, e => e.Contains("CallCounter.Missing()", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opposite keys cancel to 0, and MoveRight alone does not steer. With SteerRight held and the
    /// stick at 0.5 the result is 1, not 1.5, while the stick alone passes through as 0.4.
    /// </summary>
    [Theory]
    [InlineData(new[] { Controls.SteerRight }, 0f, 1f)]
    [InlineData(new[] { Controls.SteerLeft }, 0f, -1f)]
    [InlineData(new[] { Controls.SteerLeft, Controls.SteerRight }, 0f, 0f)]
    [InlineData(new[] { Controls.MoveRight }, 0f, 0f)]
    [InlineData(new string[0], 0.4f, 0.4f)]
    [InlineData(new[] { Controls.SteerRight }, 0.5f, 1f)]
    public void Wheel_FollowsTheKeysAndTheStick(string[] held, float stickX, float value)
    {
        using GameFixture r = Rig();
        foreach (string c in held) r.Runtime.Input.SetHeld(c, true);
        r.Runtime.Input.Move = new Vector2(stickX, 0f);

        r.Step();

        Assert.Equal(value, Wheel(r).Value, 4);
        // The drawn angle is the value times 120, so a stick at 0.4 must draw the wheel at 48.
        Assert.Equal(value * 120f, Wheel(r).DrawnAngle, 3);
        Assert.Same(Wheel(r), SteeringWheel.Find(r.Runtime));
    }

    /// <summary>
    /// The wheel is 200 wide, so 100 pixels from its centre is full lock and -50 gives -0.5. A drag
    /// of 250 is limited to 1, and one of 5 is too small to count.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(-50f, -0.5f)]
    [InlineData(250f, 1f)]
    [InlineData(5f, 0f)]
    public void Wheel_DraggedSideways_Turns(float dx, float value)
    {
        using GameFixture r = Rig();
        // The pointer goes down on the wheel in a frame of its own, so that the later move counts
        // as a drag begun there.
        r.Runtime.Input.PointerPosition = WheelCentre;
        r.Runtime.Input.PointerHeld = true;
        r.Step();

        // The 30 pixels downwards must not change the value, since only the sideways part steers.
        r.Runtime.Input.PointerPosition = WheelCentre + new Vector2(dx, 30f);
        r.Step();

        Assert.True(Wheel(r).Dragging);
        Assert.Equal(value, Wheel(r).Value, 4);
        r.Runtime.Input.PointerHeld = false;
        r.Step();
        // Letting go centres the wheel within a single frame, with no gradual return.
        Assert.Equal(0f, Wheel(r).Value);
    }

    [Fact]
    public void Wheel_Hidden_SteersNothing()
    {
        using GameFixture r = Rig();
        r.Runtime.Input.SetHeld(Controls.SteerRight, true);
        // This frame turns the wheel before it is hidden, so the final 0 shows a reset and not
        // just a value that was never set.
        r.Step();
        Wheel(r).SceneObject.SetActive(false);
        r.Step();

        Assert.Equal(0f, Wheel(r).Value);
        Assert.Null(SteeringWheel.Find(r.Runtime));
    }
}
