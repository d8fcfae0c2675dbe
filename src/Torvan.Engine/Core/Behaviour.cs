using System.Collections;

namespace Torvan.Engine;

/// <summary>
/// Base of every game class: a component with delayed method calls and routines on game time.
/// Delays and routines stand still at time scale 0.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this behaviour once, in the routine phase of
    /// the first frame in which <paramref name="delay"/> seconds of game time have passed. Pending calls keep
    /// counting while the object is inactive or the behaviour disabled; destroying the object ends them.
    /// </summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="first"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float first, float period)
    {
        // written so that NaN is refused too: it would stop the calls without a word
        if (!(period > 0f)) throw new ArgumentOutOfRangeException(nameof(period), period, "A repeating call needs a period above 0.");
        Runtime.Scheduler.Invoke(this, methodName, first, period);
    }

    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>
    /// Starts a routine and runs it at once up to its first <c>yield</c>. Each start runs its own timeline;
    /// the routine ends when its object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) { if (routine is not null) Runtime.Scheduler.StopRoutine(routine); }

    public void StopAllRoutines() => Runtime.Scheduler.StopAllRoutines(this);
}
