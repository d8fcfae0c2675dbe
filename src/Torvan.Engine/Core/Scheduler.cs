using System.Collections;
using System.Reflection;

namespace Torvan.Engine;

/// <summary>
/// Delayed method calls and routines of behaviours, all on game time. Due work runs in the frame's routine
/// phase, after <c>Update</c>; work that falls due in the same phase runs in order of its due time.
/// </summary>
public sealed class Scheduler
{
    private sealed class Invocation
    {
        public required Behaviour Target;
        public required string MethodName;
        public required MethodInfo Method;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();

    private readonly Runtime _runtime;
    private readonly List<Invocation> _invocations = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Invocation> _dueInvocations = new();
    private readonly List<Routine> _dueRoutines = new();

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    internal int PendingCount => _invocations.Count + _routines.Count;

    #region Invokes

    internal void Invoke(Behaviour target, string methodName, float delay, float period)
    {
        MethodInfo method = Resolve(target.GetType(), methodName);
        _invocations.Add(new Invocation
        {
            Target = target,
            MethodName = methodName,
            Method = method,
            Due = _runtime.Clock.TimeExact + Math.Max(0f, delay),
            Period = period,
        });
    }

    private static MethodInfo Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out MethodInfo? cached)) return cached;
            MethodInfo? found = null;
            for (Type? t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    binder: null, Type.EmptyTypes, modifiers: null);
            if (found is null)
                throw new MissingMethodException($"{type.Name} has no parameterless method '{name}' to invoke.");
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    internal void CancelInvoke(Behaviour target, string? methodName)
    {
        foreach (Invocation inv in _invocations)
            if (inv.Target == target && (methodName is null || inv.MethodName == methodName))
                inv.Cancelled = true;
        _invocations.RemoveAll(i => i.Cancelled);
    }

    internal bool IsInvoking(Behaviour target, string methodName)
    {
        foreach (Invocation inv in _invocations)
            if (inv.Target == target && inv.MethodName == methodName && !inv.Cancelled) return true;
        return false;
    }

    #endregion

    #region Routines

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.SceneObject.Name}': the object is inactive.");
        var routine = new Routine(owner) { TimelineBase = _runtime.Clock.TimeExact };
        routine.Frames.Push(body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopRoutine(Routine routine)
    {
        routine.IsRunning = false;
        routine.Frames.Clear();
    }

    internal void StopAllRoutines(Behaviour owner)
    {
        foreach (Routine r in _routines)
            if (r.Owner == owner) StopRoutine(r);
    }

    /// <summary>Ends the routines of behaviours on <paramref name="obj"/> (deactivated or destroyed).</summary>
    internal void StopRoutinesOf(SceneObject obj)
    {
        foreach (Routine r in _routines)
            if (r.IsRunning && r.Owner.SceneObject == obj) StopRoutine(r);
    }

    internal void ForgetDestroyed(Component component)
    {
        foreach (Invocation inv in _invocations)
            if (inv.Target == component) inv.Cancelled = true;
        foreach (Routine r in _routines)
            if (r.Owner == component) StopRoutine(r);
    }

    /// <summary>Runs the routine until it yields something that is not yet done, or ends.</summary>
    private void Advance(Routine routine)
    {
        double now = _runtime.Clock.TimeExact;
        while (routine.IsRunning && routine.Frames.Count > 0)
        {
            IEnumerator top = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                StopRoutine(routine);
                _runtime.ReportException(e, routine.Owner, "routine");
                return;
            }
            if (!routine.IsRunning) return;
            if (!moved)
            {
                routine.Frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case Wait.SecondsWait seconds:
                    routine.WakeTime = routine.TimelineBase + seconds.Duration;
                    routine.Until = null;
                    if (routine.WakeTime <= now + GameClock.Epsilon && seconds.Duration <= 0f) continue;
                    return;
                case Wait.UntilWait until:
                    if (until.Condition()) continue;
                    routine.Until = until.Condition;
                    routine.WakeTime = double.MinValue;
                    return;
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                default:
                    // null or any other value: resume in the next frame
                    routine.Until = null;
                    routine.WakeTime = double.MinValue;
                    routine.ReadyFrame = _runtime.Clock.FrameCount + 1;
                    return;
            }
        }
        routine.IsRunning = false;
    }

    #endregion

    /// <summary>The routine phase of the frame: due invokes and routines, in due-time order.</summary>
    internal void RunDue()
    {
        double now = _runtime.Clock.TimeExact;
        long frame = _runtime.Clock.FrameCount;

        _dueInvocations.Clear();
        foreach (Invocation inv in _invocations)
            if (!inv.Cancelled && inv.Due <= now + GameClock.Epsilon) _dueInvocations.Add(inv);
        _dueInvocations.Sort(static (a, b) => a.Due.CompareTo(b.Due));

        _dueRoutines.Clear();
        foreach (Routine r in _routines)
        {
            if (!r.IsRunning) continue;
            bool due = r.Until is not null
                ? SafeCondition(r)
                : r.WakeTime == double.MinValue ? r.ReadyFrame <= frame : r.WakeTime <= now + GameClock.Epsilon;
            if (due) _dueRoutines.Add(r);
        }
        _dueRoutines.Sort(static (a, b) => a.WakeTime.CompareTo(b.WakeTime));

        foreach (Invocation inv in _dueInvocations)
        {
            if (inv.Cancelled || inv.Target.IsDestroyed) { inv.Cancelled = true; continue; }
            if (inv.Period > 0f) inv.Due += inv.Period;
            else inv.Cancelled = true;
            try { inv.Method.Invoke(inv.Target, null); }
            catch (TargetInvocationException e) { _runtime.ReportException(e.InnerException ?? e, inv.Target, inv.MethodName); }
        }

        foreach (Routine r in _dueRoutines)
        {
            if (!r.IsRunning) continue;
            // continuing a timed wait keeps the routine's own timeline; after a frame wait it restarts from now
            r.TimelineBase = r.Until is null && r.WakeTime != double.MinValue ? r.WakeTime : now;
            r.Until = null;
            Advance(r);
        }

        _invocations.RemoveAll(static i => i.Cancelled);
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e)
        {
            StopRoutine(r);
            _runtime.ReportException(e, r.Owner, "routine condition");
            return false;
        }
    }
}
