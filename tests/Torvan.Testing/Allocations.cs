namespace Torvan.Testing;

/// <summary>What steady-state work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes one round of <paramref name="work"/> allocates once warmed up, as the fewest of a few rounds: a
    /// round that meets a one-off cost of the runtime (a method compiled again at a higher tier while the suite
    /// runs) does not count, while work that allocates every time allocates in every round.
    /// </summary>
    public static long PerRound(Action work, int rounds = 3)
    {
        work();
        long fewest = long.MaxValue;
        for (int i = 0; i < rounds && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
