namespace OrvGame.Tests.Shared;

/// <summary>
/// What code allocates on the calling thread, whatever the runtime does meanwhile. The thread's count is its own, yet
/// while other threads make collections run it now and then takes in the unused rest of the thread's allocation
/// buffer, a little under 8 KB at once, that the thread never allocated (seen with or without a collection counted in
/// the round). So one round may read high: the figure is the least of several rounds. Work that allocates shows in
/// every round.
/// </summary>
public static class ThreadAllocations
{
    /// <summary>
    /// The bytes one call of <paramref name="call"/> allocates on this thread: the least, over
    /// <paramref name="rounds"/> rounds of <paramref name="calls"/> calls, of a round's bytes a call.
    /// </summary>
    public static double PerCall(Action call, int calls, int rounds = 5)
    {
        var least = double.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < calls; i++)
                call();
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls);
        }
        return least;
    }
}
