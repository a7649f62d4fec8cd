using OrvGame.Bench;

namespace OrvGame.Bench.Tests;

/// <summary>The processor clocks the loopback figure rests on: a thread's work is its own, and the process's.</summary>
public sealed class ProcessorTimeTests
{
    [Fact]
    public void WorkOnAnotherThread_CountsInTheProcessesTime_AndNotInTheWaitingThreads()
    {
        const long WORK = 30_000_000;
        long worked = 0;
        long mineBefore = ProcessorTime.CurrentThread();
        long processBefore = ProcessorTime.Process();
        var worker = new Thread(() =>
        {
            long start = ProcessorTime.CurrentThread();
            while ((worked = ProcessorTime.CurrentThread() - start) < WORK)
                Thread.SpinWait(100);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "the worker did not end");
        long process = ProcessorTime.Process() - processBefore;
        long mine = ProcessorTime.CurrentThread() - mineBefore;

        Assert.InRange(worked, WORK, long.MaxValue);
        Assert.InRange(process, worked + mine, long.MaxValue);
        // The waiting thread blocked in the join: far less than the worker's time.
        Assert.InRange(mine, 0, WORK / 3);
    }
}
