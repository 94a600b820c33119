namespace Saucerfall.Testing;

/// <summary>
/// Bytes a piece of steady-state work allocates on the calling thread. A collection started by
/// another test thread can retire this thread's allocation buffer part-way and show a few
/// kilobytes nothing here allocated, so the work runs in several rounds and the least is
/// answered: an allocation the work really makes shows in every round.
/// </summary>
internal static class Allocations
{
    public static long Least(Action work, int rounds = 3)
    {
        var least = long.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>As <see cref="Least(Action, int)"/>, with <paramref name="prepare"/> run before each round and not counted.</summary>
    public static long Least(Action prepare, Action work, int rounds = 3)
    {
        var least = long.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            prepare();
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
