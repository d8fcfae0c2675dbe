using System.Collections;
using System.Reflection;

namespace Torvan.Engine;

/// <summary>
/// Delayed method calls and routines of behaviours, all on game time. Due work runs in the frame's routine
/// phase, after <c>Update</c> and before <c>LateUpdate</c>, in order of due time. A repeating call whose period
/// is shorter than the frame runs once for every period that has passed, so a 0.02 s tick keeps 50 calls per
/// second at any frame rate; a routine likewise goes on through every wait that has already run out.
/// </summary>
public sealed class Scheduler
{
    // recycled once done or cancelled: a car that starts its tick again, or a horn's delayed stop, allocates nothing
    private sealed class Invocation
    {
        public Behaviour Target = null!;
        public string MethodName = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
        public int LastRunPhase;
    }

    private static readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();
    // one call per kind of behaviour and method, taking the behaviour: invoking allocates no delegate per object
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Behaviour>> CallCache = new();
    private static readonly MethodInfo OpenCallMaker =
        typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.Static | BindingFlags.NonPublic)!;

    private readonly Runtime _runtime;
    private readonly List<Invocation> _invocations = new();
    private readonly Stack<Invocation> _spareInvocations = new();
    private readonly List<Routine> _routines = new();
    // reused every frame: no allocation in the routine phase
    private readonly List<Invocation> _dueInvocations = new();
    private readonly List<Routine> _dueRoutines = new();
    private static readonly Comparison<Invocation> ByDue = static (a, b) => a.Due.CompareTo(b.Due);
    private static readonly Comparison<Routine> ByWake = static (a, b) => a.SortKey.CompareTo(b.SortKey);
    private bool _running;   // inside the routine phase
    private int _phase;      // counts routine phases, to tell the calls made in this one

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    #region Invokes

    internal void Invoke(Behaviour target, string methodName, float delay, float period)
    {
        Invocation inv = _spareInvocations.Count > 0 ? _spareInvocations.Pop() : new Invocation();
        inv.Target = target;
        inv.MethodName = methodName;
        inv.Call = CallOf(target.GetType(), methodName);
        inv.Due = _runtime.Clock.TimeExact + GameClock.SafeDelay(delay);
        inv.Period = period;
        inv.Cancelled = false;
        inv.LastRunPhase = 0;
        _invocations.Add(inv);
    }

    /// <summary>
    /// Makes room ahead for <paramref name="calls"/> more invoked calls than are waiting now, so that they cost
    /// nothing when they are made in play: objects made ahead (a pool's copies) that will each start calls.
    /// </summary>
    public void Reserve(int calls)
    {
        if (calls <= 0) return;
        _invocations.EnsureCapacity(_invocations.Count + _spareInvocations.Count + calls);
        for (int i = 0; i < calls; i++) _spareInvocations.Push(new Invocation());
    }

    private static Action<Behaviour> CallOf(Type type, string methodName)
    {
        return CallCache.TryGetValue((type, methodName), out Action<Behaviour>? cached) ? cached : MakeCall(type, methodName);
    }

    // apart from CallOf: the closure below would otherwise be allocated on every call of it, hit or miss
    private static Action<Behaviour> MakeCall(Type type, string methodName)
    {
        MethodInfo method = Resolve(type, methodName);
        Action<Behaviour> made = method.ReturnType == typeof(void)
            ? (Action<Behaviour>)OpenCallMaker.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!
            : target => method.Invoke(target, null);
        return CallCache.GetOrAdd((type, methodName), made);
    }

    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : Behaviour
    {
        Action<T> call = method.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }

    // drops the calls that are done or cancelled, keeping them for later invokes
    private void RemoveFinishedInvocations()
    {
        int kept = 0;
        for (int i = 0; i < _invocations.Count; i++)
        {
            Invocation inv = _invocations[i];
            if (!inv.Cancelled)
            {
                _invocations[kept++] = inv;
                continue;
            }
            inv.Target = null!;
            inv.Call = null!;
            _spareInvocations.Push(inv);
        }
        _invocations.RemoveRange(kept, _invocations.Count - kept);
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
        // the routine phase removes cancelled entries itself; removing here would shift the list it walks
        if (!_running) RemoveFinishedInvocations();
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
        ArgumentNullException.ThrowIfNull(body);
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
        routine.Until = null;
        routine.Awaited = null;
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
                if (e is BehaviourException) throw;
                _runtime.ReportException(e, routine.Owner, "routine");
                return;
            }
            if (!routine.IsRunning) return;
            if (!moved)
            {
                routine.Frames.Pop();
                continue;
            }
            routine.Until = null;
            routine.Awaited = null;
            switch (top.Current)
            {
                case Wait.SecondsWait { Duration: > 0f } seconds:
                    // counted on the routine's own timeline: a wait that ran out earlier in this frame goes on at once
                    routine.WakeTime = routine.TimelineBase + seconds.Duration;
                    if (routine.WakeTime <= now + GameClock.Epsilon)
                    {
                        routine.TimelineBase = routine.WakeTime;
                        continue;
                    }
                    return;
                case Wait.UntilWait until:
                    if (until.Condition()) continue;
                    routine.Until = until.Condition;
                    routine.WakeTime = double.MinValue;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    routine.Awaited = other;
                    routine.WakeTime = double.MinValue;
                    return;
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                default:
                    // null, a zero wait or any other value: resume in the next frame (never loop within one)
                    routine.WakeTime = double.MinValue;
                    routine.ReadyFrame = _runtime.Clock.FrameCount + 1;
                    return;
            }
        }
        routine.IsRunning = false;
        ResumeAwaiting(routine, now);
    }

    // routines that yielded this one go on at once, as a nested iterator would
    private void ResumeAwaiting(Routine finished, double now)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (r.Awaited != finished || !r.IsRunning) continue;
            r.Awaited = null;
            r.TimelineBase = now;
            Advance(r);
        }
    }

    #endregion

    /// <summary>The routine phase of the frame: due invokes and routines, in due-time order.</summary>
    internal void RunDue()
    {
        _running = true;
        _phase++;
        try
        {
            double now = _runtime.Clock.TimeExact;
            CollectDueRoutines(now, _runtime.Clock.FrameCount);
            // later passes only pick up repeating calls that owe more than one period this frame
            bool firstPass = true;
            while (CollectDueInvocations(now, firstPass) || firstPass)
            {
                RunMerged(now, firstPass);
                firstPass = false;
            }
        }
        finally
        {
            _running = false;
            _dueInvocations.Clear();
            _dueRoutines.Clear();
            RemoveFinishedInvocations();
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private bool CollectDueInvocations(double now, bool firstPass)
    {
        _dueInvocations.Clear();
        foreach (Invocation inv in _invocations)
        {
            if (inv.Cancelled || inv.Due > now + GameClock.Epsilon) continue;
            // a call made during this phase (Invoke with no delay from an invoked method) waits for the next frame
            if (!firstPass && inv.LastRunPhase != _phase) continue;
            _dueInvocations.Add(inv);
        }
        _dueInvocations.Sort(ByDue);
        return _dueInvocations.Count > 0;
    }

    private void CollectDueRoutines(double now, long frame)
    {
        _dueRoutines.Clear();
        foreach (Routine r in _routines)
        {
            if (!r.IsRunning) continue;
            bool due = r.Until is not null ? SafeCondition(r)
                : r.Awaited is not null ? !r.Awaited.IsRunning
                : r.WakeTime == double.MinValue ? r.ReadyFrame <= frame
                : r.WakeTime <= now + GameClock.Epsilon;
            if (!due) continue;
            // frame waits and conditions came due when the frame began: before anything timed
            r.SortKey = r.WakeTime;
            _dueRoutines.Add(r);
        }
        _dueRoutines.Sort(ByWake);
    }

    private void RunMerged(double now, bool withRoutines)
    {
        int i = 0, j = 0;
        int routineCount = withRoutines ? _dueRoutines.Count : 0;
        while (i < _dueInvocations.Count || j < routineCount)
        {
            bool takeInvocation = j >= routineCount
                || (i < _dueInvocations.Count && _dueInvocations[i].Due <= _dueRoutines[j].SortKey);
            if (takeInvocation) RunInvocation(_dueInvocations[i++]);
            else ResumeRoutine(_dueRoutines[j++], now);
        }
        _dueInvocations.Clear();
    }

    private void RunInvocation(Invocation inv)
    {
        if (inv.Cancelled || inv.Target.IsDestroyed) { inv.Cancelled = true; return; }
        if (inv.Period > 0f) inv.Due += inv.Period;
        else inv.Cancelled = true;
        inv.LastRunPhase = _phase;
        try
        {
            inv.Call(inv.Target);
        }
        catch (Exception e) when (e is not BehaviourException)
        {
            _runtime.ReportException(e is TargetInvocationException { InnerException: { } inner } ? inner : e, inv.Target, inv.MethodName);
        }
    }

    private void ResumeRoutine(Routine r, double now)
    {
        if (!r.IsRunning) return;
        // continuing a timed wait keeps the routine's own timeline; after a frame wait it restarts from now
        r.TimelineBase = r.WakeTime != double.MinValue ? r.WakeTime : now;
        Advance(r);
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e)
        {
            StopRoutine(r);
            if (e is BehaviourException) throw;
            _runtime.ReportException(e, r.Owner, "routine condition");
            return false;
        }
    }
}
