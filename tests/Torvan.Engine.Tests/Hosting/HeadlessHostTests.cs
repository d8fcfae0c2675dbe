/*
 * Checks how HeadlessHost steps its clock and how the input it simulates looks to a component.
 * PressWatcher notes what it sees of one control in each frame, so the tests can compare whole
 * frame sequences and not just a final state. The waiting and scene helpers are checked by the
 * messages they fail with. Each test makes its own host and disposes it.
 */
namespace Torvan.Engine.Tests;

public class HeadlessHostTests
{
    /// <summary>
    /// The last row shows that long frames do not count in full: three frames of 0.5 s move game
    /// time by only 0.3 s, or 0.1 s each.
    /// </summary>
    [Theory]
    [InlineData(10, 0.02f, 0.2)]
    [InlineData(60, 1f / 60f, 1.0)]
    [InlineData(3, 0.5f, 0.3)]
    public void StepFrames_StepsThatManyFramesOfTheGivenTime(int frames, float frameTime, double expectedTime)
    {
        using HeadlessHost host = Hosts.New();
        host.StepFrames(frames, frameTime);
        Assert.Equal(frames, host.Runtime.Clock.FrameCount);
        Assert.Equal(expectedTime, host.Runtime.Clock.TimeExact, 5);
    }

    /// <summary>
    /// A part of a frame is rounded up to a whole one: 0.03 s at 0.02 s a frame takes 2 frames.
    /// Zero seconds takes none, and 1 s at 1/60 s must give 60, not a 61st through rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.01f, 0.02f, 1)]
    [InlineData(0.03f, 0.02f, 2)]
    [InlineData(0f, 0.02f, 0)]
    public void AdvanceSeconds_StepsWholeFramesUntilTheTimeHasPassed(float seconds, float frameTime, int expectedFrames)
    {
        using HeadlessHost host = Hosts.New();
        host.AdvanceSeconds(seconds, frameTime);
        Assert.Equal(expectedFrames, host.Runtime.Clock.FrameCount);
    }

    private sealed class PressWatcher : Behaviour
    {
        public readonly List<(bool Pressed, bool Held, bool Released)> Frames = new();
        protected internal override void Update() =>
            Frames.Add((Runtime.Input.WasPressed("Punch"), Runtime.Input.IsHeld("Punch"), Runtime.Input.WasReleased("Punch")));
    }

    [Fact]
    public void Press_MakesWasPressedTrueForExactlyOneFrame()
    {
        using HeadlessHost host = Hosts.New();
        PressWatcher watcher = host.Add<PressWatcher>("W");
        host.Step();
        host.Press("Punch");
        host.StepFrames(3);

        // Five entries from one Step and three StepFrames: Press steps a frame itself, the one
        // where the control is down. The release shows in the frame after it.
        Assert.Equal([(false, false, false), (true, true, false), (false, false, true), (false, false, false), (false, false, false)], watcher.Frames);
    }

    [Fact]
    public void Hold_KeepsTheControlDownForThatTime_PressedOnlyInTheFirstFrame()
    {
        using HeadlessHost host = Hosts.New();
        PressWatcher watcher = host.Add<PressWatcher>("W");
        host.Hold("Punch", 0.1f);
        host.Step();

        // 0.1 s at 1/60 s a frame is 6 frames, stepped inside Hold. The extra Step is the seventh,
        // where the release is seen.
        Assert.Equal(7, watcher.Frames.Count);
        Assert.Equal(1, watcher.Frames.Count(f => f.Pressed));
        Assert.True(watcher.Frames[0].Pressed);
        Assert.All(watcher.Frames.Take(6), f => Assert.True(f.Held));
        Assert.True(watcher.Frames[6].Released);
    }

    [Fact]
    public void Tap_CountsAsPressedAndReleasedInOneFrame()
    {
        using HeadlessHost host = Hosts.New();
        PressWatcher watcher = host.Add<PressWatcher>("W");
        // This steps no frame itself, so both entries come from StepFrames. Held is never true,
        // although the press and the release are both reported.
        host.Runtime.Input.Tap("Punch");
        host.StepFrames(2);
        Assert.Equal([(true, false, true), (false, false, false)], watcher.Frames);
    }

    [Fact]
    public void WaitUntil_StepsUntilTheConditionHolds()
    {
        using HeadlessHost host = Hosts.New();
        host.WaitUntil("two seconds of game time", () => host.Runtime.Clock.Time >= 2f);
        // The condition reads the float clock, which may round up to 2 slightly early, hence the
        // small slack below. Above, the wait may overshoot by one frame.
        Assert.InRange(host.Runtime.Clock.TimeExact, 2.0 - 1e-6, 2.0 + 1.0 / 60.0);
    }

    [Fact]
    public void WaitUntil_ThatTimesOut_NamesWhatItWaitedFor()
    {
        using HeadlessHost host = Hosts.New();
        host.Runtime.Clock.TimeScale = 0f;
        var e = Assert.Throws<TimeoutException>(() => host.WaitUntil("the door to open", () => false, timeoutSeconds: 2f));
        Assert.Contains("the door to open", e.Message);
        Assert.Contains("2 s", e.Message);
        // the timeout runs on real time, so a paused game cannot hang a test
        Assert.InRange(host.Runtime.Clock.UnscaledTime, 2.0, 2.1);
    }

    [Fact]
    public void ExpectScene_FailsNamingBothScenes()
    {
        using HeadlessHost host = Hosts.New();
        host.LoadYaml("objects: [{ name: A }]", "Menu");
        host.ExpectScene("Menu");
        var e = Assert.Throws<InvalidOperationException>(() => host.ExpectScene("GamePlay"));
        Assert.Contains("GamePlay", e.Message);
        Assert.Contains("Menu", e.Message);
    }
}
