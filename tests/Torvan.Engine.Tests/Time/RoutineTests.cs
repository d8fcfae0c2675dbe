/*
 * Pins down when routines resume and what stops them. A test builds a headless host, adds a
 * Scripted behaviour, starts one of its iterators and then steps the host by hand, so game time
 * moves in known amounts. The iterators append marks to Steps, and the assertions compare that
 * list with the frame in which a mark is due. Due frames come from dividing the wait by the frame
 * time: 0.5 s at 0.02 s per frame is frame 25.
 */
using System.Collections;

namespace Torvan.Engine.Tests;

public class RoutineTests
{
    private sealed class Scripted : Behaviour
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// The waits add up: B is due 0.5 s after the start and C 1 s after B, so at 1.5 s.
        /// </summary>
        public IEnumerator TwoWaits()
        {
            Steps.Add("A");
            yield return Wait.Seconds(0.5f);
            Steps.Add("B");
            yield return Wait.Seconds(1f);
            Steps.Add("C");
        }

        public IEnumerator MarkAfter(float seconds, string mark)
        {
            yield return Wait.Seconds(seconds);
            Steps.Add(mark);
        }

        public IEnumerator Looping(float period)
        {
            while (true)
            {
                yield return Wait.Seconds(period);
                Steps.Add("tick");
            }
        }

        public IEnumerator EveryFrameByZeroWait()
        {
            while (true)
            {
                Steps.Add("frame");
                yield return Wait.Seconds(0f);
            }
        }

        public IEnumerator Outer(Routine inner)
        {
            yield return inner;
            Steps.Add("after inner");
        }

        /// <summary>
        /// Yields the iterator itself, not a Routine from StartRoutine, so the waiting routine has
        /// to run it as part of its own body.
        /// </summary>
        public IEnumerator Nested()
        {
            yield return MarkAfter(0.1f, "inner");
            Steps.Add("outer");
        }
    }

    /// <summary>
    /// The 1e-6 s slack absorbs rounding in the summed clock: 25 steps of the float 0.02 come to
    /// just under 0.5 and must still count as having reached it.
    /// </summary>
    private static string Expected(double time, double b, double c) =>
        time + 1e-6 >= c ? "ABC" : time + 1e-6 >= b ? "AB" : "A";

    /// <summary>
    /// Due frames are wait over frame time: 0.5 s is 30 frames at 1/60 s and 25 at 0.02 s; 1.5 s is
    /// 90 and 75.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 30, 90)]
    [InlineData(0.02f, 25, 75)]
    public void WaitSeconds_ResumesInTheFirstFrameThatReachesTheWait(float frameTime, int frameB, int frameC)
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.TwoWaits());
        // the routine runs at once up to its first wait
        Assert.Equal("A", string.Concat(s.Steps));

        // Five frames beyond the last mark would reveal a routine that resumes again after its
        // end.
        for (int frame = 1; frame <= frameC + 5; frame++)
        {
            host.Step(frameTime);
            string expected = frame >= frameC ? "ABC" : frame >= frameB ? "AB" : "A";
            Assert.True(expected == string.Concat(s.Steps), $"frame {frame}: {string.Concat(s.Steps)}");
            // Checks the same steps against the clock's own time, independently of the frame
            // numbers in the table.
            Assert.Equal(Expected(host.Runtime.Clock.TimeExact, 0.5, 1.5), string.Concat(s.Steps));
        }
    }

    [Fact]
    public void Routine_AtTimeScaleZero_StandsStill_AndResumesWithTheTimeLeft()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.TwoWaits());
        // 20 frames use up 0.4 s of the first wait, leaving 0.1 s, which is five more frames once
        // time runs again.
        host.StepFrames(20, 0.02f);
        host.Runtime.Clock.TimeScale = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.Step(0.02f);
            Assert.Equal("A", string.Concat(s.Steps));
        }

        host.Runtime.Clock.TimeScale = 1f;
        // Four frames bring the wait to 0.48 s, one frame short; the fifth completes it. A wait
        // restarted by the pause would need 25.
        host.StepFrames(4, 0.02f);
        Assert.Equal("A", string.Concat(s.Steps));
        host.Step(0.02f);
        Assert.Equal("AB", string.Concat(s.Steps));
    }

    [Fact]
    public void OverlappingStarts_EachKeepItsOwnTimeline()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.MarkAfter(1f, "first"));
        host.StepFrames(25, 0.02f);
        // Started at 0.5 s with the same 1 s wait, so it is due at frame 75, while the first is
        // due at frame 50.
        s.StartRoutine(s.MarkAfter(1f, "second"));

        for (int frame = 26; frame <= 80; frame++)
        {
            host.Step(0.02f);
            var expected = new List<string>();
            if (frame >= 50) expected.Add("first");
            if (frame >= 75) expected.Add("second");
            Assert.True(expected.SequenceEqual(s.Steps), $"frame {frame}: {string.Join(",", s.Steps)}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routine_StopsWhenItsObjectIsDeactivated_AlsoThroughAParent(bool viaParent)
    {
        using HeadlessHost host = Hosts.New();
        SceneObject parent = host.Runtime.CreateObject("P");
        Scripted s = host.Add<Scripted>("S", parent.Transform);
        Routine routine = s.StartRoutine(s.MarkAfter(1f, "done"));
        // Half of the 1 s wait has passed when the object goes inactive, so the mark is still
        // outstanding.
        host.StepFrames(25, 0.02f);

        (viaParent ? parent : s.SceneObject).SetActive(false);
        // The routine has to end inside the SetActive call; no frame is stepped in between.
        Assert.False(routine.IsRunning);
        host.StepFrames(10, 0.02f);
        (viaParent ? parent : s.SceneObject).SetActive(true);
        // Two more seconds, well past the wait: reactivating the object must not revive the
        // stopped routine.
        host.StepFrames(100, 0.02f);

        Assert.Empty(s.Steps);
    }

    [Fact]
    public void Routine_StopsWhenItsObjectIsDestroyed()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        Routine routine = s.StartRoutine(s.MarkAfter(1f, "done"));
        // The delayed destroy falls due at 0.5 s, before the mark at 1 s, so the routine is cut
        // off in the middle of its wait.
        host.Runtime.Destroy(s.SceneObject, 0.5f);
        host.StepFrames(100, 0.02f);

        Assert.False(routine.IsRunning);
        Assert.Empty(s.Steps);
    }

    /// <summary>
    /// Unlike deactivating the object, clearing Enabled leaves the wait counting; the mark is due
    /// in frame 5 of the 10.
    /// </summary>
    [Fact]
    public void DisablingTheBehaviour_LeavesItsRoutinesRunning()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.MarkAfter(0.1f, "done"));
        s.Enabled = false;
        host.StepFrames(10, 0.02f);
        Assert.Equal(["done"], s.Steps);
    }

    /// <summary>
    /// Both routines come from the same iterator method, so stopping has to go by the Routine
    /// handle and not by the method.
    /// </summary>
    [Fact]
    public void StopRoutine_EndsOnlyThatRoutine()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        Routine first = s.StartRoutine(s.MarkAfter(0.1f, "first"));
        s.StartRoutine(s.MarkAfter(0.1f, "second"));
        s.StopRoutine(first);
        host.StepFrames(10, 0.02f);
        Assert.Equal(["second"], s.Steps);
    }

    /// <summary>
    /// A 0.02 s period means 50 ticks per second at either frame time, so one 0.1 s frame must
    /// yield five. That holds only if each wait counts on from the moment the previous one was due;
    /// counting from the resuming frame would give 10 ticks.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 30)]
    [InlineData(0.1f, 10)]
    public void LoopWithWaitsShorterThanTheFrame_KeepsItsRate(float frameTime, int framesPerSecond)
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.Looping(0.02f));
        for (int second = 1; second <= 3; second++)
        {
            host.StepFrames(framesPerSecond, frameTime);
            Assert.Equal(50 * second, s.Steps.Count);
        }
    }

    [Fact]
    public void ZeroWait_ResumesInTheNextFrame_NeverLoopsWithinOne()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.EveryFrameByZeroWait());
        for (int frame = 1; frame <= 5; frame++)
        {
            host.Step();
            // The extra one is the mark recorded at once by StartRoutine, before any frame.
            Assert.Equal(frame + 1, s.Steps.Count);
        }
    }

    [Fact]
    public void YieldingARoutine_WaitsUntilItHasFinished()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        Routine inner = s.StartRoutine(s.MarkAfter(0.5f, "inner"));
        s.StartRoutine(s.Outer(inner));
        // The inner wait ends in frame 25. The outer routine must go on in that same frame, after
        // the inner mark, not one frame later.
        host.StepFrames(24, 0.02f);
        Assert.Empty(s.Steps);
        host.Step(0.02f);
        Assert.Equal(["inner", "after inner"], s.Steps);
    }

    [Fact]
    public void YieldingAnIterator_RunsItInline()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.StartRoutine(s.Nested());
        // 0.1 s is five frames, so nothing may show after four; the fifth runs the inner mark and
        // then the outer one without a frame between them.
        host.StepFrames(4, 0.02f);
        Assert.Empty(s.Steps);
        host.Step(0.02f);
        Assert.Equal(["inner", "outer"], s.Steps);
    }

    [Fact]
    public void WaitUntil_ResumesInTheFirstRoutinePhaseInWhichTheConditionHolds()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        bool open = false;
        s.StartRoutine(UntilOpen());
        host.StepFrames(5);
        Assert.Empty(s.Steps);
        open = true;
        host.Step();
        Assert.Equal(["open"], s.Steps);

        // The lambda captures the variable, not its value, so setting open to true between two
        // steps is seen at the next check.
        IEnumerator UntilOpen()
        {
            yield return Wait.Until(() => open);
            s.Steps.Add("open");
        }
    }

    /// <summary>
    /// The exception comes from StartRoutine itself, so the caller learns at once that no routine
    /// was started.
    /// </summary>
    [Fact]
    public void StartRoutine_OnAnInactiveObject_IsRefused()
    {
        using HeadlessHost host = Hosts.New();
        Scripted s = host.Add<Scripted>("S");
        s.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => s.StartRoutine(s.MarkAfter(1f, "x")));
    }
}
