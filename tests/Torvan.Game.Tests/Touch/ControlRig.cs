using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>Asks every frame, like the laser weapon does, whether a named touch button went down.</summary>
public sealed class ButtonProbe : Behaviour
{
    public string ButtonName = "Laser";
    public List<bool> Downs { get; } = new();
    public List<Vector2> Moves { get; } = new();

    protected override void Update()
    {
        Downs.Add(TouchInput.GetButtonDown(Runtime, ButtonName));
        Moves.Add(TouchInput.GetMove(Runtime));
    }
}

/// <summary>
/// A hero control rig: a canvas with the movement stick bottom left and the laser button bottom right, and a probe
/// asking about them every frame. The statics are left alone: nothing here touches them.
/// </summary>
internal static class ControlRig
{
    // at 1280×720: the stick spans (60, 460)–(260, 660), the laser button (1100, 540)–(1220, 660)
    public static readonly Vector2 StickCentre = new(160, 560);
    public static readonly Vector2 LaserCentre = new(1160, 600);

    /// <summary>The rig after its first frame, the probe's notes of it cleared.</summary>
    public static GameFixture Open()
    {
        var rig = new GameFixture(testBehaviours: true, resetStatics: false);
        rig.LoadText("""
            objects:
              - name: Probe
                components:
                  - type: ButtonProbe
              - name: HeroCanvas
                components:
                  - type: Canvas
                children:
                  - name: JoyStick
                    components:
                      - type: Joystick
                        Anchor: [0, 1]
                        Pivot: [0, 1]
                        Position: [60, -60]
                        Size: [200, 200]
                  - name: LaserButton
                    components:
                      - type: TouchButton
                        ButtonName: Laser
                        Anchor: [1, 1]
                        Pivot: [1, 1]
                        Position: [-60, -60]
                        Size: [120, 120]
            """);
        rig.Step();
        rig.Probe.Downs.Clear();
        rig.Probe.Moves.Clear();
        return rig;
    }

    extension(GameFixture rig)
    {
        public ButtonProbe Probe => rig.Behaviour<ButtonProbe>("Probe");
        public Joystick Stick => rig.Behaviour<Joystick>("HeroCanvas/JoyStick");
        public TouchButton Laser => rig.Behaviour<TouchButton>("HeroCanvas/LaserButton");
    }
}
