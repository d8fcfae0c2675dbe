using System.Collections.Concurrent;

namespace Torvan.Engine;

/// <summary>What a routine yields to pause. <c>yield return null</c> waits for the next frame.</summary>
public abstract class Wait
{
    // the waits a game uses are a handful of constants: sharing them keeps looping routines allocation-free
    private const int CachedDurations = 256;
    private static readonly ConcurrentDictionary<float, SecondsWait> SecondsCache = new();

    /// <summary>
    /// Waits <paramref name="seconds"/> of game time, counted on the routine's own timeline. A wait of 0 (or
    /// less) resumes in the next frame.
    /// </summary>
    public static Wait Seconds(float seconds)
    {
        float duration = GameClock.SafeDelay(seconds);
        if (SecondsCache.TryGetValue(duration, out SecondsWait? shared)) return shared;
        var wait = new SecondsWait(duration);
        if (SecondsCache.Count < CachedDurations) SecondsCache.TryAdd(duration, wait);
        return wait;
    }

    /// <summary>Resumes in the first routine phase in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new UntilWait(condition);
    }

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public readonly float Duration = seconds;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}
