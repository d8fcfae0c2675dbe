/*
 * Checks how the runtime handles exceptions thrown by behaviours, with rethrow off and on. Thrower
 * throws from the one callback named by its static field, and the tests then read the host's error
 * log. With rethrow off the frame must carry on for other objects; with it on the step must throw
 * a BehaviourException around the cause. A last pair of behaviours nests one failing callback
 * inside another to show that a single fault gives a single report.
 */
using System.Collections;

namespace Torvan.Engine.Tests;

public class FaultTests
{
    public enum Where { Awake, Start, FixedUpdate, Update, LateUpdate, Invoke, Routine, OnDestroy }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Static because AddComponent creates the instance and runs Awake at once on an active
        /// object, which leaves no moment to set an instance field first. It has to be assigned
        /// before the component is added.
        /// </summary>
        public static Where FailIn;

        private void Fail(Where where)
        {
            if (FailIn == where) throw new InvalidOperationException($"boom in {where}");
        }

        protected internal override void Awake() => Fail(Where.Awake);
        protected internal override void Start()
        {
            // Failing here leaves the method before the two calls below, so the Start case
            // schedules neither the delayed call nor the routine and logs one error.
            Fail(Where.Start);
            Invoke(nameof(Later), 0.01f);
            StartRoutine(Body());
        }
        protected internal override void FixedUpdate() => Fail(Where.FixedUpdate);
        protected internal override void Update() => Fail(Where.Update);
        protected internal override void LateUpdate() => Fail(Where.LateUpdate);
        protected internal override void OnDestroy() => Fail(Where.OnDestroy);
        private void Later() => Fail(Where.Invoke);

        private IEnumerator Body()
        {
            // Puts the throw in a later resumption of the routine, so the fault comes from the
            // routine itself and not from its first move.
            yield return null;
            Fail(Where.Routine);
        }
    }

    // the static is set per case: the cases of one class run one after another
    // four frames of 0.02 s: a fault in a per-frame call is logged each time it happens, any other once
    [Theory]
    [InlineData(Where.Awake, 1)]
    [InlineData(Where.Start, 1)]
    [InlineData(Where.FixedUpdate, 4)]
    [InlineData(Where.Update, 4)]
    [InlineData(Where.LateUpdate, 4)]
    [InlineData(Where.Invoke, 1)]
    [InlineData(Where.Routine, 1)]
    [InlineData(Where.OnDestroy, 1)]
    public void FaultInABehaviour_IsLoggedEachTime_AndTheFrameGoesOnForOthers(Where where, int expectedErrors)
    {
        Thrower.FailIn = where;
        using HeadlessHost host = Hosts.New(rethrow: false);
        SceneObject obj = host.Runtime.CreateObject("T");
        obj.AddComponent<Thrower>();
        host.Add<Probe>("Other");
        host.StepFrames(3, 0.02f);
        // Destruction waits for the end of the next step, so the object still gets its calls in
        // the fourth frame. That gives the per-frame cases 4 errors and the OnDestroy case its 1.
        host.Runtime.Destroy(obj);
        host.Step(0.02f);

        List<string> errors = host.Log.Errors.ToList();
        Assert.Equal(expectedErrors, errors.Count);
        Assert.All(errors, error =>
        {
            Assert.Contains($"boom in {where}", error);
            Assert.Contains("Thrower on T", error);
        });
        // One LateUpdate in each of the 4 frames shows that the fault cut no frame short for the
        // other object.
        Assert.Equal(4, host.Journal().Count(e => e == "Other.LateUpdate"));
    }

    [Theory]
    [InlineData(Where.Start)]
    [InlineData(Where.Update)]
    [InlineData(Where.Invoke)]
    [InlineData(Where.Routine)]
    public void FaultInABehaviour_WithRethrow_SurfacesFromTheStepAndIsLoggedOnce(Where where)
    {
        Thrower.FailIn = where;
        using HeadlessHost host = Hosts.New(rethrow: true);
        host.Runtime.CreateObject("T").AddComponent<Thrower>();

        // Three frames leave time for the slower cases: the call delayed by 0.01 s and the routine
        // that first yields once.
        var e = Assert.Throws<BehaviourException>(() => host.StepFrames(3, 0.02f));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Single(host.Log.Errors);
    }

    private sealed class Toggler : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first step, since Update uses it without a null check.
        /// </summary>
        public SceneObject? Target;
        protected internal override void Update() => Target!.SetActive(true);
    }

    private sealed class FailsOnEnable : Behaviour
    {
        protected internal override void OnEnable()
        {
            // Lets an enable at time zero pass and throws once the clock has moved, which is the
            // case inside the step.
            if (Time > 0f) throw new InvalidOperationException("enable failed");
        }
    }

    [Fact]
    public void FaultNestedInAnotherBehavioursCall_IsReportedOnceNotTwice()
    {
        using HeadlessHost host = Hosts.New(rethrow: true);
        SceneObject target = host.Runtime.CreateObject("Target");
        // Switched off before the component is added, so OnEnable is held back until Toggler's
        // Update activates the object. The throw then passes through two behaviour calls on its
        // way out.
        target.SetActive(false);
        target.AddComponent<FailsOnEnable>();
        host.Add<Toggler>("Toggler").Target = target;

        var e = Assert.Throws<BehaviourException>(() => host.Step());
        // The inner exception is the first cause itself, not another BehaviourException wrapped
        // round it by the outer Update call.
        Assert.Equal("enable failed", e.InnerException!.Message);
        Assert.Single(host.Log.Errors);
    }
}
