/*
 * Tests calls that a behaviour schedules by method name: Invoke, InvokeRepeating, CancelInvoke and
 * IsInvoking. A test adds a behaviour to a headless host, schedules calls, steps frames of a
 * chosen length and compares the number of calls with the time passed. No real time is waited for,
 * so the results depend only on the frame times and the clock's TimeScale. The first class covers
 * when calls fire and stop, the second unusual arguments and memory use.
 */
namespace Torvan.Engine.Tests;

public class InvokeTests
{
    /// <summary>
    /// Each fire frame is the delay divided by the frame time, such as 0.5 / 0.02 = 25. As a float
    /// 0.02 is slightly too small, so 25 of them add up to just under 0.5, and the call must still
    /// not slip to frame 26.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.02f, 25)]
    [InlineData(0.1f, 5)]
    public void Invoke_FiresInTheFirstFrameThatReachesTheDelay_AndOnlyOnce(float frameTime, int fireFrame)
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.Invoke(nameof(Counter.Ping), 0.5f);

        // Ten frames past the due one would show a second call.
        for (int frame = 1; frame <= fireFrame + 10; frame++)
        {
            host.Step(frameTime);
            Assert.True((frame >= fireFrame ? 1 : 0) == counter.Pings, $"frame {frame}");
        }
        Assert.False(counter.IsInvoking(nameof(Counter.Ping)));
    }

    [Fact]
    public void Invoke_AtTimeScaleZero_DoesNotFire_AndResumesWithTheTimeLeft()
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.Invoke(nameof(Counter.Ping), 0.5f);
        host.StepFrames(10, 0.02f);

        // The 100 frames that follow make up 2 s of frame time, four times the delay, and none of
        // it may count.
        host.Runtime.Clock.TimeScale = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step(0.02f);
            Assert.Equal(0, counter.Pings);
        }

        host.Runtime.Clock.TimeScale = 1f;
        // 0.2 s had passed; 0.3 s are left: 15 frames
        for (int frame = 1; frame <= 20; frame++)
        {
            host.Step(0.02f);
            Assert.True((frame >= 15 ? 1 : 0) == counter.Pings, $"frame {frame} after the pause");
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    public void InvokeRepeating_FiresAtFirstThenEveryPeriod(float frameTime)
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.InvokeRepeating(nameof(Counter.Tick), 0.5f, 1f);

        // 3.2 s takes in the ticks due at 0.5, 1.5 and 2.5 s and stops short of the one at 3.5 s.
        int frames = (int)MathF.Round(3.2f / frameTime);
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step(frameTime);
            // The small addition keeps a rounding error from putting a frame that lands on a due
            // time just before it.
            double t = host.Runtime.Clock.TimeExact + 1e-6;
            int expected = t < 0.5 ? 0 : t < 1.5 ? 1 : t < 2.5 ? 2 : 3;
            Assert.True(expected == counter.Ticks, $"frame {frame} at {t:F4} s: {counter.Ticks} ticks");
        }
    }

    [Fact]
    public void InvokeRepeating_AtTimeScaleZero_StandsStill_AndResumes()
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        // 15 frames make 0.3 s, with ticks at 0.1, 0.2 and 0.3 s.
        host.StepFrames(15, 0.02f);
        Assert.Equal(3, counter.Ticks);

        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(50, 0.02f);
        Assert.Equal(3, counter.Ticks);

        host.Runtime.Clock.TimeScale = 1f;
        // Four frames reach 0.38 s of scaled time, and the fifth reaches 0.4 s, where the next
        // tick is due.
        host.StepFrames(4, 0.02f);
        Assert.Equal(3, counter.Ticks);
        host.Step(0.02f);
        Assert.Equal(4, counter.Ticks);
    }

    [Theory]
    [InlineData(1f / 30f, 30)]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 144f, 144)]
    [InlineData(0.1f, 10)]
    public void InvokeRepeating_WithAPeriodShorterThanTheFrame_KeepsItsRate(float frameTime, int framesPerSecond)
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        // A tick every 0.02 s makes 50 a second at any frame rate. A frame of 0.1 s has to run
        // five of them, while at 1/144 s most frames run none.
        counter.InvokeRepeating(nameof(Counter.Tick), 0.02f, 0.02f);

        for (int second = 1; second <= 3; second++)
        {
            host.StepFrames(framesPerSecond, frameTime);
            // Checking after each second shows a rate that drifts, not just a wrong total.
            Assert.Equal(50 * second, counter.Ticks);
        }
    }

    [Fact]
    public void CancelInvoke_StopsPendingAndRepeatingCalls()
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.Invoke(nameof(Counter.Ping), 0.5f);
        counter.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        // 0.2 s gives two ticks, while the Ping due at 0.5 s is still waiting.
        host.StepFrames(10, 0.02f);
        Assert.True(counter.IsInvoking(nameof(Counter.Tick)));

        // With a name only that method's calls are dropped; the call without one below also drops
        // the Ping.
        counter.CancelInvoke(nameof(Counter.Tick));
        Assert.False(counter.IsInvoking(nameof(Counter.Tick)));
        Assert.True(counter.IsInvoking(nameof(Counter.Ping)));
        counter.CancelInvoke();
        host.StepFrames(100, 0.02f);

        Assert.Equal(2, counter.Ticks);
        Assert.Equal(0, counter.Pings);
    }

    [Fact]
    public void Invoke_OnADestroyedObject_NeverFires()
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.Invoke(nameof(Counter.Ping), 0.5f);
        // The object goes at 0.2 s, before the call at 0.5 s, and the 60 frames run on to 1.2 s.
        host.Runtime.Destroy(counter.SceneObject, 0.2f);
        host.StepFrames(60, 0.02f);
        Assert.Equal(0, counter.Pings);
    }

    [Fact]
    public void Invoke_OfAMethodThatReturnsAValue_StillCallsIt()
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.Invoke(nameof(Counter.NotVoid), 0.1f);
        host.StepFrames(5, 0.02f);
        // NotVoid raises the same counter as Ping, so Pings shows that it ran.
        Assert.Equal(1, counter.Pings);
    }

    [Fact]
    public void Invoke_OfAMissingMethod_FailsAtTheCallNamingIt()
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        // The name is checked when the call is scheduled: the exception comes without a single
        // frame being stepped.
        var e = Assert.Throws<MissingMethodException>(() => counter.Invoke("Pnig", 1f));
        Assert.Contains("Pnig", e.Message);
    }

    /// <summary>
    /// Schedules itself again from inside its own call. If a call with no delay could run in the
    /// frame that made it, this would never end.
    /// </summary>
    private sealed class SelfInvoker : Behaviour
    {
        public int Calls;
        public void Again()
        {
            Calls++;
            Invoke(nameof(Again), 0f);
        }
    }

    [Fact]
    public void InvokeWithNoDelay_FromAnInvokedMethod_RunsInTheNextFrame()
    {
        using HeadlessHost host = Hosts.New();
        SelfInvoker invoker = host.Add<SelfInvoker>("S");
        invoker.Invoke(nameof(SelfInvoker.Again), 0f);
        for (int frame = 1; frame <= 5; frame++)
        {
            host.Step();
            // One call per frame: the new call neither runs at once nor skips a frame.
            Assert.Equal(frame, invoker.Calls);
        }
    }

    private sealed class Ordered : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Late() => Calls.Add("late");
        public void Early() => Calls.Add("early");
        public void Middle() => Calls.Add("middle");
    }

    [Fact]
    public void CallsFallingDueInOneFrame_RunInOrderOfTheirDueTime()
    {
        using HeadlessHost host = Hosts.New();
        Ordered ordered = host.Add<Ordered>("O");
        // Scheduled in the order late, early, middle, and all due within the one frame of 0.1 s,
        // so neither the order of the Invoke calls nor its reverse gives the expected list.
        ordered.Invoke(nameof(Ordered.Late), 0.09f);
        ordered.Invoke(nameof(Ordered.Early), 0.01f);
        ordered.Invoke(nameof(Ordered.Middle), 0.05f);
        host.Step(0.1f);
        Assert.Equal(["early", "middle", "late"], ordered.Calls);
    }
}

public class InvokeArgumentTests
{
    /// <summary>
    /// NaN compares false with every number, so a plain test for 'zero or less' would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void InvokeRepeating_WithoutAPositivePeriod_IsRefused(float period)
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        Assert.Throws<ArgumentOutOfRangeException>(() => counter.InvokeRepeating(nameof(Counter.Tick), 0f, period));
    }

    /// <summary>
    /// Unlike a bad period, a bad delay is accepted and acts like no delay.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Invoke_WithANegativeOrNaNDelay_FiresInTheNextRoutinePhase(float delay)
    {
        using HeadlessHost host = Hosts.New();
        Counter counter = host.Add<Counter>("C");
        counter.Invoke(nameof(Counter.Ping), delay);
        host.Step();
        Assert.Equal(1, counter.Pings);
    }

    [Fact]
    public void InvokesFiredAndCancelled_AfterWarmUp_AllocateNothing()
    {
        using HeadlessHost host = Hosts.New();
        Counter[] counters = [host.Add<Counter>("A"), host.Add<Counter>("B")];

        // The named cancel must come before InvokeRepeating, as it would drop the repeating Tick
        // too. Five frames then give each counter one Ping and five Ticks, and the last cancel
        // keeps ticks from piling up from round to round.
        void Round()
        {
            // one call that fires, one that is cancelled before it can, a repeating tick cancelled after a few
            foreach (Counter c in counters)
            {
                c.Invoke(nameof(Counter.Ping), 0.02f);
                c.Invoke(nameof(Counter.Tick), 0.5f);
                c.CancelInvoke(nameof(Counter.Tick));
                c.InvokeRepeating(nameof(Counter.Tick), 0.02f, 0.02f);
            }
            host.StepFrames(5, 0.02f);
            foreach (Counter c in counters) c.CancelInvoke();
        }

        long allocated = Allocations.PerRound(Round);

        Assert.Equal(0, allocated);
        // Shows that the rounds did real work: two of them give 2 pings and 10 ticks, while a
        // single one would not be enough.
        Assert.All(counters, c => Assert.True(c.Pings >= 2 && c.Ticks >= 8, $"{c.Name}: {c.Pings} pings, {c.Ticks} ticks"));
    }
}
