/*
 * Builds a headless scene with a joystick, a laser touch button and a probe that records what
 * TouchInput reports in each frame. The constructor loads the scene, steps one frame, looks up the
 * three components and then empties the probe's lists, so recorded entries start with the caller's
 * first step. The fixture owns its host, and disposing it disposes the runtime.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>Asks every frame, like the laser weapon does, whether a named touch button went down.</summary>
public sealed class ButtonProbe : Behaviour
{
    public string ButtonName = "Laser";
    /// <summary>
    /// One entry is added per update, so an index in this list is a frame number counted from the
    /// last Clear.
    /// </summary>
    public List<bool> Downs { get; } = new();
    public List<Vector2> Moves { get; } = new();

    protected override void Update()
    {
        Downs.Add(TouchInput.GetButtonDown(Runtime, ButtonName));
        Moves.Add(TouchInput.GetMove(Runtime));
    }
}

/// <summary>A hero control rig: a canvas with the movement stick bottom left and the laser button bottom right.</summary>
internal sealed class TouchFixture : IDisposable
{
    public TouchFixture()
    {
        // The assembly of this class is appended because the scene text names ButtonProbe, which
        // is declared here and not in the game.
        Host = new HeadlessHost(componentAssemblies: Torvan.Game.GameAssemblies.All.Append(typeof(TouchFixture).Assembly));
        Host.LoadYaml("""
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
        Host.Step();
        Probe = Host.Runtime.Find("Probe")!.GetComponent<ButtonProbe>()!;
        Stick = Host.Runtime.Find("HeroCanvas/JoyStick")!.GetComponent<Joystick>()!;
        Laser = Host.Runtime.Find("HeroCanvas/LaserButton")!.GetComponent<TouchButton>()!;
        // Without clearing, the set-up frame would stand as an extra first entry in both lists.
        Probe.Downs.Clear();
        Probe.Moves.Clear();
    }

    public HeadlessHost Host { get; }
    public InputState Input => Host.Runtime.Input;
    public ButtonProbe Probe { get; }
    public Joystick Stick { get; }
    public TouchButton Laser { get; }

    // at 1280×720: the stick spans (60, 460)–(260, 660), the laser button (1100, 540)–(1220, 660)
    public static readonly Vector2 StickCentre = new(160, 560);
    /// <summary>
    /// The centres follow from anchor, offset and size: 1280 - 60 - 120 / 2 = 1160 and 720 - 60 -
    /// 120 / 2 = 600. They must change together with the scene text or the window size.
    /// </summary>
    public static readonly Vector2 LaserCentre = new(1160, 600);

    public void Dispose() => Host.Dispose();
}
