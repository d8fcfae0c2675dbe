/*
 * Checks how the game clock turns real frame times into game time and fixed steps. Each test feeds
 * chosen frame times to a headless host, then reads the clock or counts the FixedUpdate calls a
 * component received. Time scale and the host's hold both act on game time, while unscaled time
 * keeps following the real frames.
 */
namespace Torvan.Engine.Tests;

public class ClockTests
{
    /// <summary>
    /// The limit of 0.1 s applies before the scale: a frame of 0.25 s at scale 2 gives 0.1 * 2 =
    /// 0.2 s. Negative and NaN frame times count as zero.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f)]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(0.25f, 1f, 0.1f)]
    [InlineData(3f, 1f, 0.1f)]
    [InlineData(0.25f, 2f, 0.2f)]
    [InlineData(0.04f, 0.5f, 0.02f)]
    [InlineData(0.04f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void DeltaTime_IsRealFrameTimeClampedToATenthOfASecond_TimesTheTimeScale(float realDelta, float timeScale, float expected)
    {
        using HeadlessHost host = Hosts.New();
        host.Runtime.Clock.TimeScale = timeScale;
        host.Step(0.05f);
        double before = host.Runtime.Clock.TimeExact;
        host.Step(realDelta);

        GameClock clock = host.Runtime.Clock;
        Assert.Equal(expected, clock.DeltaTime, 5);
        Assert.Equal(expected, clock.TimeExact - before, 5);
        Assert.Equal(Math.Clamp(float.IsNaN(realDelta) ? 0f : realDelta, 0f, 0.1f), clock.UnscaledDeltaTime, 5);
    }

    /// <summary>
    /// Each row adds up to one second, hence 1 / 0.02 = 50 steps. A frame of 0.1 s has to run five
    /// steps, whereas at 144 frames a second most frames run none.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.1f, 10, 50)]
    public void FixedSteps_RunEvery0_02SecondsOfGameTime_AtAnyFrameRate(float frameTime, int frames, int expectedSteps)
    {
        using HeadlessHost host = Hosts.New();
        host.Add<Probe>("A");
        host.StepFrames(frames, frameTime);
        Assert.Equal(expectedSteps, host.Journal().Count(e => e == "A.FixedUpdate"));
    }

    [Fact]
    public void FixedSteps_StandStillAtTimeScaleZero_AndDeltaTimeInsideIsTheFixedStep()
    {
        using HeadlessHost host = Hosts.New();
        var recorder = host.Add<FixedRecorder>("A");
        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(30);
        Assert.Empty(recorder.Deltas);

        host.Runtime.Clock.TimeScale = 1f;
        host.StepFrames(3, 0.05f);
        Assert.All(recorder.Deltas, d => Assert.Equal(0.02f, d));
        // Three frames of 0.05 s make 0.15 s, which holds seven whole steps and leaves 0.01 s
        // over. The 30 frames at scale zero added nothing.
        Assert.Equal(7, recorder.Deltas.Count);
    }

    [Fact]
    public void HeldByTheHost_GameTimeStandsStillWhateverTheTimeScale_WhileRealTimeGoesOn()
    {
        using HeadlessHost host = Hosts.New();
        var recorder = host.Add<FixedRecorder>("A");
        GameClock clock = host.Runtime.Clock;
        host.StepFrames(5, 0.02f);
        int steps = recorder.Deltas.Count;
        double time = clock.TimeExact, real = clock.UnscaledTime;

        clock.Held = true;
        clock.TimeScale = 2f;
        host.StepFrames(10, 0.05f);
        Assert.Equal((time, steps), (clock.TimeExact, recorder.Deltas.Count));
        Assert.Equal(real + 0.5, clock.UnscaledTime, 5);
        Assert.Equal(2f, clock.TimeScale);

        clock.Held = false;
        host.Step(0.05f);
        // The scale set during the hold counts once it ends: 0.05 * 2 = 0.1 s, with no catching up
        // on the held time.
        Assert.Equal(time + 0.1, clock.TimeExact, 5);
    }

    /// <summary>
    /// Notes the DeltaTime seen inside each FixedUpdate, so the list gives both the number of steps
    /// and their length.
    /// </summary>
    private sealed class FixedRecorder : Behaviour
    {
        public readonly List<float> Deltas = new();
        protected internal override void FixedUpdate() => Deltas.Add(DeltaTime);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TimeScale_RefusesValuesThatWouldBreakTime(float scale)
    {
        using HeadlessHost host = Hosts.New();
        host.Runtime.Clock.TimeScale = scale;
        host.Step();
        // A refused scale becomes zero without an exception, so game time stands still.
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.Equal(0.0, host.Runtime.Clock.TimeExact);
    }
}
