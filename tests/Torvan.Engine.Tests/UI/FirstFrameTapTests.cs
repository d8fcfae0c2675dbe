/*
 * Checks that a tap made in the first frame of a scene is delivered after Start, and not at all
 * when Start hides the button. Scene writes the YAML, Arrive brings it up by one of two routes,
 * TapGo taps by pointer or by control, and the tests read the order of events from
 * StartGate.Calls. Arrive must return before the new scene has run a frame: one more step there
 * would run Start early and the tap would no longer fall in the first frame.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

/// <summary>A tap in the first frame of a scene reaches behaviours that have started, never one before its Start.</summary>
public sealed class FirstFrameTapTests
{
    /// <summary>Records its Start and every click; with <see cref="HideInStart"/> its Start hides the button, as a panel closed at start would.</summary>
    public sealed class StartGate : Behaviour
    {
        public SceneObject? Button;
        public bool HideInStart;
        public List<string> Calls { get; } = new();

        protected internal override void Start()
        {
            Calls.Add("Start");
            if (HideInStart) Button?.SetActive(false);
        }

        public void Clicked() => Calls.Add("Clicked");
    }

    /// <summary>
    /// The two objects point at each other: the gate's Button is the object its Start may hide, and
    /// the button's Target is the gate's component, so one list of calls shows both events.
    /// </summary>
    private static string Scene(bool hideInStart) => $"""
        objects:
          - name: Gate
            components:
              - type: StartGate
                Button: Hud/Go
                HideInStart: {(hideInStart ? "true" : "false")}
          - name: Hud
            components:
              - type: Canvas
            children:
              - name: Go
                components:
                  - type: Button
                    Target: Gate#StartGate
                    Method: Clicked
                    Control: Go
                    Size: [300, 200]
        """;

    public enum Arrival { LoadedNow, LoadedAtTheEndOfTheLastFrame }

    public enum Touch { Pointer, Control }

    private static HeadlessHost Arrive(Arrival arrival, bool hideInStart, TempDir scenes)
    {
        var host = new HeadlessHost(componentAssemblies: [typeof(StartGate).Assembly], sceneDirectories: [scenes.Path]);
        if (arrival == Arrival.LoadedNow)
        {
            host.LoadYaml(Scene(hideInStart));
            return host;
        }
        // as a menu button's load arrives: asked for in one frame, built at its end, tapped in the next
        scenes.WriteScene("Next", Scene(hideInStart));
        // A small scene has to be running first, so that Load replaces it at the end of the step
        // below.
        host.LoadYaml("objects:\n  - name: Before\n");
        host.Runtime.Scenes.Load("Next");
        host.Step();
        Assert.Equal("Next", host.Runtime.Scenes.Current);
        return host;
    }

    private static void TapGo(HeadlessHost host, Touch touch)
    {
        // The button is 300 × 200 and centred, so on a 1280 × 720 screen it spans 490 to 790
        // across and 260 to 460 down, with this point in its middle.
        if (touch == Touch.Pointer) host.Tap(new Vector2(640, 360));
        else host.Press("Go");
    }

    [Theory]
    [InlineData(Arrival.LoadedNow, Touch.Pointer)]
    [InlineData(Arrival.LoadedNow, Touch.Control)]
    [InlineData(Arrival.LoadedAtTheEndOfTheLastFrame, Touch.Pointer)]
    [InlineData(Arrival.LoadedAtTheEndOfTheLastFrame, Touch.Control)]
    public void TapInTheFirstFrame_ReachesTheTargetAfterItsStart(Arrival arrival, Touch touch)
    {
        using var scenes = new TempDir();
        using var host = Arrive(arrival, hideInStart: false, scenes);
        var gate = host.Runtime.Find("Gate")!.GetComponent<StartGate>()!;
        // An empty list proves that Start did not run during the arrival; without this check the
        // order asserted below could come from an earlier frame.
        Assert.Empty(gate.Calls);

        TapGo(host, touch);

        Assert.Equal(["Start", "Clicked"], gate.Calls);
    }

    [Theory]
    [InlineData(Arrival.LoadedNow, Touch.Pointer)]
    [InlineData(Arrival.LoadedAtTheEndOfTheLastFrame, Touch.Control)]
    public void ButtonHiddenByAStart_TakesNoTapInTheFirstFrame(Arrival arrival, Touch touch)
    {
        using var scenes = new TempDir();
        using var host = Arrive(arrival, hideInStart: true, scenes);
        var gate = host.Runtime.Find("Gate")!.GetComponent<StartGate>()!;

        TapGo(host, touch);

        // Start ran and hid the button before the tap was matched to it, so no click follows.
        Assert.Equal(["Start"], gate.Calls);
    }
}
