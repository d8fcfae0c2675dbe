/*
 * Drives a headless host step by step and checks which device it reports as last used, then
 * records a run as text, parses it and plays it into a second runtime. The device tests put input
 * in before a step and read LastDevice after it. The replay tests go from InputRecorder through
 * InputReplay.Parse to a ReplayPlayer. The parsed settings have to reach the new host's store
 * before that host is built, because Play is given a runtime that already exists.
 */
using System.Numerics;
using System.Text;
using Torvan.Engine.Tests.Animation;

namespace Torvan.Engine.Tests;

/// <summary>
/// The device the player used last, which the prompts follow, and what a recording keeps of the keys: the settings
/// the run started with, the presses a page waiting for a key reads, and the device, all played back as they were.
/// </summary>
public class KeysInReplayTests
{
    /// <summary>
    /// The text is also the label the test's switch looks for, so the two must match letter for
    /// letter. A text with no case there touches nothing and leaves the pad as the last device,
    /// which is how the last two rows work.
    /// </summary>
    public static TheoryData<string, InputDevice> Touches => new()
    {
        { "a key", InputDevice.Keyboard },
        { "a key tapped between frames", InputDevice.Keyboard },
        { "a click", InputDevice.Keyboard },
        { "the mouse moved 5 px", InputDevice.Keyboard },
        { "the mouse moved 2 px", InputDevice.Gamepad },
        { "the host saw the mouse turn the camera", InputDevice.Keyboard },
        { "a pad button held from before", InputDevice.Gamepad },
        { "nothing", InputDevice.Gamepad },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void LastDevice_AfterThePad_FollowsWhatThePlayerTouches(string touch, InputDevice expected)
    {
        using var host = new HeadlessHost();
        InputState input = host.Runtime.Input;
        // The pointer gets a known place before the first step, so the later moves are 5 px and 2
        // px from it, and the click, made at the same place, has to count without any movement.
        input.PointerPosition = new Vector2(100f, 100f);
        host.Step();
        input.SetPadHeld(PadButton.South, true);
        host.Step();
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        // South stays held through the second step in all cases, so a key or a click that wins
        // shows that a button merely held does not claim the device again.
        switch (touch)
        {
            case "a key": input.SetKeyHeld(Key.Q, true); break;
            case "a key tapped between frames": input.TapKey(Key.Q); break;
            case "a click": input.TapPointer(new Vector2(100f, 100f)); break;
            case "the mouse moved 5 px": input.PointerPosition = new Vector2(105f, 100f); break;
            case "the mouse moved 2 px": input.PointerPosition = new Vector2(102f, 100f); break;
            case "the host saw the mouse turn the camera": input.MarkUsed(InputDevice.Keyboard); break;
        }
        host.Step();

        Assert.Equal(expected, input.LastDevice);
    }

    [Fact]
    public void PadPressed_AfterTheKeyboard_OrItsStickPushed_MakesItThePad()
    {
        using var host = new HeadlessHost();
        InputState input = host.Runtime.Input;
        host.PressKey(Key.Q);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        host.PressPad(PadButton.DpadUp);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        host.PressKey(Key.Q);
        // No pad button goes down this time: the mark alone has to turn the device to the pad and
        // last through the step that follows.
        input.MarkUsed(InputDevice.Gamepad);
        host.Step();
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
    }

    private static HeadlessHost NewHost(ISettingsStore? settings = null)
    {
        var host = new HeadlessHost(componentAssemblies: [typeof(TestContent).Assembly], settings: settings);
        // Scenes are loaded by name, so the recording runtime and the replaying one each need
        // Empty registered before a load asks for it.
        host.Runtime.Scenes.Register("Empty", () => new SceneDefinition("Empty", [new SceneObject("Nothing")], []));
        return host;
    }

    [Fact]
    public void RecordedRun_KeepsItsSettings_ItsPresses_AndItsDevice_AndAReplayOfItRebindsAsTheRunDid()
    {
        var file = new StringWriter();
        BindResult? recorded;
        using (HeadlessHost host = NewHost())
        {
            host.Runtime.Settings.UiScale = 120;
            host.Runtime.Settings.InvertLook = true;
            // The settings are changed before the recorder starts, so they belong to the start of
            // the run. The recorder is disposed before the text is read, and LastResult is taken
            // while the host is still alive.
            using (new InputRecorder(host.Runtime, file))
            {
                host.LoadScene("Empty");
                host.Runtime.Actions.Listen("Jab", InputDevice.Keyboard, 0, host.Runtime.Input);
                host.PressKey(Key.G);
                host.PressPad(PadButton.West);
                host.Step();
            }
            recorded = host.Runtime.Actions.LastResult;
        }
        string text = file.ToString();
        Assert.StartsWith("torvan-replay 2\n", text);
        Assert.Contains("\nsetting uiScale 120\n", text);
        Assert.Contains("\nsetting invertLook true\n", text);
        Assert.Contains(" key.G\n", text);
        Assert.Contains(" pad.West\n", text);

        InputReplay replay = InputReplay.Parse(Encoding.UTF8.GetBytes(text), "run.replay");
        // the replay's runtime starts from the recorded settings
        var settings = new MemorySettingsStore(replay.SettingsText());
        using HeadlessHost again = NewHost(settings);
        // UiScale is a percentage, so 120 becomes a factor of 1.2. It is checked before Play, so
        // it can only have come from the store.
        Assert.Equal(1.2f, again.Runtime.Ui.Scale);
        ReplayPlayer player = replay.Play(again.Runtime);
        // BeginFrame puts in the input of one recorded frame and hands out its step length, so it
        // has to come before each Step.
        player.BeginFrame(out float dt);
        // the page that waited for a key waits again, in the same frame
        again.Runtime.Actions.Listen("Jab", InputDevice.Keyboard, 0, again.Runtime.Input);
        again.Runtime.Step(dt);
        Assert.Equal(InputDevice.Keyboard, again.Runtime.Input.LastDevice);
        // Frame 0, with the G press, was played above, so the count starts at 1, the frame of the
        // West press. BeginFrame returns false once the frames run out.
        for (int i = 1; player.BeginFrame(out dt); i++)
        {
            again.Runtime.Step(dt);
            if (i == 1) Assert.Equal(InputDevice.Gamepad, again.Runtime.Input.LastDevice);
        }
        Assert.Equal(recorded!.Outcome, again.Runtime.Actions.LastResult!.Outcome);
        Assert.Equal(InputBinding.Of(Key.G), again.Runtime.Actions.Get("Jab", InputDevice.Keyboard, 0));
    }

    [Fact]
    public void VersionOneFile_StillPlays_WithTheDefaultSettings()
    {
        // There are no setting lines, so the list read at the start is empty and the scale stays
        // 1. The frame names the control Jab itself, not a key bound to it.
        const string V1 = "torvan-replay 1\nseed 1\nload Empty\nframe 0.016666668 1280 720 0 0 - 0 0 0 0 Jab - -\nend 1\n";
        InputReplay replay = InputReplay.Parse(Encoding.UTF8.GetBytes(V1), "old.replay");
        Assert.Empty(replay.SettingsAtStart);
        using HeadlessHost host = NewHost(new MemorySettingsStore(replay.SettingsText()));
        replay.Play(host.Runtime).PlayAll();
        Assert.True(host.Runtime.Input.IsHeld("Jab"));
        Assert.Equal(1f, host.Runtime.Ui.Scale);
    }
}
