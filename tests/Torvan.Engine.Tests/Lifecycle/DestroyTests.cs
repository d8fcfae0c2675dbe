/*
 * Exercises delayed and immediate destruction through a headless host. A destroy call only queues
 * its target, and the next steps of the host carry it out, so each test requests, steps, then
 * looks at the IsDestroyed flags, the object tree or the journal that probes write. Delays are
 * measured in scaled game time, so both the frame time and the clock's TimeScale decide the frame
 * in which an object goes.
 */
namespace Torvan.Engine.Tests;

public class DestroyTests
{
    [Theory]
    [InlineData(1f / 60f, 180)]
    [InlineData(0.02f, 150)]
    [InlineData(0.05f, 60)]
    [InlineData(0.1f, 30)]
    public void DestroyWithDelay_RemovesTheObjectInTheFirstFrameThatReachesTheDelay(float frameTime, int removalFrame)
    {
        using HeadlessHost host = Hosts.New();
        // The child carries no destroy request of its own, so its flag and its single OnDestroy
        // below show that destruction reaches down the hierarchy.
        Probe parent = host.Add<Probe>("P");
        Probe child = host.Add<Probe>("C", parent.Transform);
        host.Runtime.Destroy(parent.SceneObject, 3f);

        // In all cases frameTime × removalFrame is the 3 s delay, such as 0.05 × 60. The loop runs
        // two frames further, so a second OnDestroy after the removal would show up in the
        // journal.
        for (int frame = 1; frame <= removalFrame + 2; frame++)
        {
            host.Step(frameTime);
            bool gone = frame >= removalFrame;
            Assert.True(gone == parent.SceneObject.IsDestroyed, $"frame {frame} at {host.Runtime.Clock.TimeExact:F6} s");
            Assert.Equal(gone, child.SceneObject.IsDestroyed);
        }
        Assert.Single(host.Journal(), "P.OnDestroy");
        Assert.Single(host.Journal(), "C.OnDestroy");
        Assert.DoesNotContain(parent.SceneObject, host.Runtime.Roots);
    }

    [Fact]
    public void DestroyWithDelay_StandsStillAtTimeScaleZero()
    {
        using HeadlessHost host = Hosts.New();
        Probe probe = host.Add<Probe>("P");
        host.Runtime.Destroy(probe.SceneObject, 1f);
        host.StepFrames(30, 0.02f);
        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(200, 0.02f);
        Assert.False(probe.SceneObject.IsDestroyed);

        host.Runtime.Clock.TimeScale = 1f;
        // 30 frames of 0.02 s used up 0.6 s before the pause and the 200 paused frames added
        // nothing. 19 more make 0.98 s, and the 20th reaches the 1 s delay.
        host.StepFrames(19, 0.02f);
        Assert.False(probe.SceneObject.IsDestroyed);
        host.Step(0.02f);
        Assert.True(probe.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Destroy_WaitsForTheEndOfTheFrame_ThenRunsOnDisableAndOnDestroyOnce()
    {
        using HeadlessHost host = Hosts.New();
        Probe probe = host.Add<Probe>("P");
        host.Step(0.01f);
        // Empties the journal of the wake, start and first frame entries, so the list below holds
        // the destroying frame alone.
        host.Take();

        host.Runtime.Destroy(probe.SceneObject);
        // A repeated request in the same frame must not run the callbacks twice.
        host.Runtime.Destroy(probe.SceneObject);
        Assert.False(probe.SceneObject.IsDestroyed);
        host.Step(0.01f);

        // The object still gets its full last frame before it goes. FixedUpdate is filtered out
        // because fixed steps keep their own interval and need not fall in a 0.01 s frame.
        Assert.Equal(["P.Update", "P.LateUpdate", "P.OnDisable", "P.OnDestroy"], host.Take().Where(e => !e.EndsWith("FixedUpdate")));
        Assert.True(probe.IsDestroyed);
        Assert.Null(host.Runtime.Find("P"));
        host.Step(0.01f);
        Assert.Empty(host.Take());
    }

    [Fact]
    public void DestroyChild_DetachesItFromItsParent()
    {
        using HeadlessHost host = Hosts.New();
        SceneObject parent = host.Runtime.CreateObject("P");
        SceneObject child = host.Runtime.CreateObject("C", parent.Transform);
        host.Runtime.Destroy(child);
        host.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DestroyComponent_RemovesOnlyThatComponent()
    {
        using HeadlessHost host = Hosts.New();
        Probe probe = host.Add<Probe>("P");
        Counter counter = probe.SceneObject.AddComponent<Counter>();
        host.Runtime.Destroy(probe);
        host.Step();

        Assert.True(probe.IsDestroyed);
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
        Assert.Same(counter, probe.SceneObject.GetComponent<Counter>());
        Assert.False(probe.SceneObject.IsDestroyed);
    }
}
