/*
 * Checks how the pool spreads items over workers: the thread limit, the queue, the reuse of idle
 * workers, and stopping. Gated items hold their worker inside WorkRun until released, so a test
 * can read the pool's counters at a known moment without relying on sleeps. Signals go from worker
 * to test through events, and counters and log lines are polled. Some tests use the shared
 * instance; those that need the workers themselves use RecordingPool.
 */
using Engine;
using Pool = Zorvane.ThreadPool;
using WorkItem = Zorvane.Task;
using Worker = Zorvane.Worker;

namespace OrvGame.Client.Tests.Update;

public sealed class ThreadPoolTests : IDisposable
{
    /// <summary>
    /// An upper limit for a wait, not a delay: a test goes on as soon as its signal comes.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Ending the host also stops the shared pool's workers and waits for them to leave.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>An item that records its steps and holds its worker in WorkRun until released.</summary>
    private sealed class Gated : WorkItem
    {
        /// <summary>
        /// Starts closed and stays open once set, so an item released before it runs passes
        /// straight through WorkRun.
        /// </summary>
        private readonly ManualResetEventSlim gate = new(false);
        public readonly ManualResetEventSlim Started = new(false);
        public readonly ManualResetEventSlim Finished = new(false);
        public volatile int ThreadId;
        /// <summary>
        /// Written on the worker and read on the test thread, hence volatile.
        /// </summary>
        public volatile bool RanStart, RanFinished, Abandoned;
        /// <summary>
        /// Must be set before the item is added, since the worker may start it at once.
        /// </summary>
        public Exception? ThrowInStart;

        public void Release() => gate.Set();

        public override void WorkStart()
        {
            // Set before the throw, so a failing item still shows that its start was reached.
            RanStart = true;
            if (ThrowInStart != null)
                throw ThrowInStart;
        }

        public override void WorkRun()
        {
            // Stored before Started is set, so a test that has waited for Started can rely on it.
            ThreadId = Environment.CurrentManagedThreadId;
            Started.Set();
            try
            {
                // Ends in one of two ways: Release opens the gate, or stopping the worker cancels
                // the token and makes the wait throw.
                gate.Wait(StopToken);
            }
            catch (OperationCanceledException)
            {
                Abandoned = true;
                // Passed on so that the worker sees the stop; swallowing it would look like a
                // normal end and lead on to WorkFinished.
                throw;
            }
        }

        public override void WorkFinished()
        {
            // Set before the event, so whoever wakes on Finished sees it as true.
            RanFinished = true;
            Finished.Set();
        }
    }

    private sealed class RecordingPool : Pool
    {
        public readonly List<Worker> Made = new();

        /// <summary>
        /// Runs when the pool makes a worker, not when it reuses one, so the length of Made tells
        /// how many were created.
        /// </summary>
        protected override Worker AddWorker()
        {
            var worker = base.AddWorker();
            Made.Add(worker);
            return worker;
        }
    }

    private static void Wait(ManualResetEventSlim signal) => Assert.True(signal.Wait(Patience), "timed out waiting");

    private static void Wait(WaitHandle signal) => Assert.True(signal.WaitOne(Patience), "timed out waiting");

    /// <summary>
    /// For conditions that have no event to wait on, such as the pool's counters or a log line.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            Thread.Yield();
        }
    }

    [Fact]
    public void FourItems_ThreeWorkersStartAtOnce_TheFourthRunsOnTheFirstWorkerFreed()
    {
        var pool = Pool.Instance;
        var items = Enumerable.Range(0, 4).Select(_ => new Gated()).ToArray();
        foreach (var item in items)
            pool.AddTask(item);

        for (var i = 0; i < 3; i++)
            Wait(items[i].Started);
        // Four items against the default limit of three: three are active and one is queued.
        Assert.Equal(3, pool.CurAictiveThreadCount);
        Assert.Equal(3, pool.AllThreadCount);
        Assert.Equal(1, pool.CurQueuingWorkCount);
        Assert.False(items[3].Started.IsSet);

        items[1].Release();
        Wait(items[3].Started);
        // An equal thread id proves that the freed worker took the queued item.
        Assert.Equal(items[1].ThreadId, items[3].ThreadId);
        Assert.Equal(3, pool.AllThreadCount);

        // Item 1 is released a second time here, which does nothing, as its gate is already open.
        foreach (var item in items)
            item.Release();
        WaitFor(() => pool.CurAictiveThreadCount == 0);
        // Idle workers still count in AllThreadCount; only the active count drops to zero.
        Assert.Equal(3, pool.AllThreadCount);
        Assert.All(items, i => Assert.True(i.RanFinished));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void MaxThreadCount_BelowOneStoresOne(int written, int read)
    {
        // 0 and -1 both read back as 1, while 5 is kept as written.
        Pool.Instance.MaxThreadCount = written;
        Assert.Equal(read, Pool.Instance.MaxThreadCount);
    }

    [Fact]
    public void AFailingWorkStart_SkipsTheOtherSteps_LogsOneLine_AndTheWorkerTakesTheNextItem()
    {
        var pool = Pool.Instance;
        // With a single worker, the second item can run only if that worker survives the first
        // one's exception.
        pool.MaxThreadCount = 1;
        var failing = new Gated { ThrowInStart = new InvalidOperationException("start broke") };
        var next = new Gated();
        pool.AddTask(failing);
        pool.AddTask(next);

        Wait(next.Started);
        next.Release();
        Wait(next.Finished);
        Assert.True(failing.RanStart);
        // Started is set in WorkRun, so an unset event shows that this step was skipped.
        Assert.False(failing.Started.IsSet);
        Assert.False(failing.RanFinished);
        // Lines about stopped workers are filtered out, so exactly the one failure line must
        // remain.
        Assert.Equal(new[] { "Task::::ThreadFunc:::start broke" },
            host.Log.Messages(LogLevel.Error).Where(m => !m.Contains("ThreadAbortException")));
        Assert.Equal(1, pool.AllThreadCount);
    }

    [Fact]
    public void AListOfFive_WithOneActiveAndLimitThree_StartsTwoMoreAndQueuesThree()
    {
        var pool = Pool.Instance;
        var first = new Gated();
        pool.AddTask(first);
        // Without this wait the counts below would not surely begin from one active item.
        Wait(first.Started);

        var five = Enumerable.Range(0, 5).Select(_ => new Gated()).ToList();
        pool.AddTask(five);
        Wait(five[0].Started);
        Wait(five[1].Started);
        // One active plus two new workers reach the limit of 3; the other 5 - 2 = 3 items wait.
        Assert.Equal(3, pool.CurAictiveThreadCount);
        Assert.Equal(3, pool.CurQueuingWorkCount);
        Assert.All(five.Skip(2), i => Assert.False(i.Started.IsSet));

        first.Release();
        // The queued items are opened ahead of their turn and run through as workers come free.
        foreach (var item in five)
            item.Release();
        foreach (var item in five)
            Wait(item.Finished);
    }

    [Fact]
    public void Dispose_EmptiesTheQueue_AbandonsRunningItems_AndThePoolStaysUsable()
    {
        using var pool = new RecordingPool { MaxThreadCount = 1 };
        var running = new Gated();
        var queued = new Gated();
        pool.AddTask(running);
        pool.AddTask(queued);
        Wait(running.Started);

        pool.Dispose();
        // Polled because the worker notices the stop on its own thread, in its own time.
        WaitFor(() => running.Abandoned);
        WaitFor(() => host.Log.Contains("Task::::ThreadFunc:::ThreadAbortException::", LogLevel.Error));
        Assert.False(running.RanFinished);
        Assert.Equal(0, pool.CurQueuingWorkCount);
        Assert.Equal(0, pool.AllThreadCount);

        // Repeated on purpose: disposing a pool that is already empty must do no harm.
        pool.Dispose();
        Wait(Assert.Single(pool.Made).Ended);
        // The stopped worker's thread has ended without reporting back as idle, and the emptied queue never ran.
        Assert.Equal(0, pool.AllThreadCount);
        Assert.False(queued.Started.IsSet);

        var later = new Gated();
        pool.AddTask(later);
        Wait(later.Started);
        // The stopped worker is not used again: a second one was made, and it alone is counted.
        Assert.Equal(2, pool.Made.Count);
        Assert.Equal(1, pool.AllThreadCount);

        // A stop after the first still reaches work started since: an abort must work every time.
        pool.Dispose();
        WaitFor(() => later.Abandoned);
        Wait(pool.Made[1].Ended);
        Assert.False(later.RanFinished);
        Assert.Equal(0, pool.AllThreadCount);
    }

    [Fact]
    public void TheEndOfARuntime_WaitsForItsStoppedWorkers_SoNoneLogsIntoTheNextRun()
    {
        var main = Thread.CurrentThread;
        // The hand-over runs in a fixed order: the item sets stopped, the helper sees this thread
        // block and sets leave, and only then does the item set left.
        var stopped = new ManualResetEventSlim(false);
        var leave = new ManualResetEventSlim(false);
        var left = false;
        var item = new Slow(stopped, leave, () => left = true);
        Pool.Instance.AddTask(item);
        Wait(item.Started);

        // The item takes its time to leave once stopped; it lets go only once the ending thread is waiting on it.
        var helper = new Thread(() =>
        {
            stopped.Wait();
            // WaitSleepJoin means the main thread is blocked, here inside host.Dispose. If Dispose
            // did not wait for the worker, left would still be false when it returned.
            while ((main.ThreadState & ThreadState.WaitSleepJoin) == 0)
                Thread.Yield();
            leave.Set();
        }) { IsBackground = true };
        helper.Start();

        host.Dispose();
        Assert.True(Volatile.Read(ref left), "the runtime ended before its stopped worker left");
        // A worker outliving the first host would write its stop line into this new log.
        using var next = new HeadlessHost();
        Assert.DoesNotContain(next.Log.Messages(LogLevel.Error), m => m.StartsWith("Task::::ThreadFunc"));
        Assert.True(helper.Join(Patience));
    }

    private sealed class Slow(ManualResetEventSlim stopped, ManualResetEventSlim leave, Action left) : WorkItem
    {
        public readonly ManualResetEventSlim Started = new(false);

        public override void WorkRun()
        {
            Started.Set();
            // Waiting on the handle returns when the token is cancelled instead of throwing, so
            // the item can carry on after the stop.
            StopToken.WaitHandle.WaitOne();
            stopped.Set();
            // Takes no token, so a stop cannot cut this wait short.
            leave.Wait();
            left();
        }
    }

    [Fact]
    public void AnIdleWorkerReportingBack_IsNeverListedTwice()
    {
        using var pool = new RecordingPool { MaxThreadCount = 2 };
        var item = new Gated();
        item.Release();
        pool.AddTask(item);
        Wait(item.Finished);
        // Finished is set inside WorkFinished, before the worker has reported back as idle, so the
        // counter needs a wait of its own.
        WaitFor(() => pool.CurAictiveThreadCount == 0);
        var worker = Assert.Single(pool.Made);

        // An idle worker woken without an item reports back: it must not join the idle list a second time.
        pool.OnWorkFinished(worker);
        pool.OnWorkFinished(worker);
        Assert.Equal(1, pool.AllThreadCount);

        // Two items in a row each go to one worker; the idle one is reused, no third worker is made.
        var a = new Gated();
        var b = new Gated();
        pool.AddTask(a);
        pool.AddTask(b);
        Wait(a.Started);
        Wait(b.Started);
        // Both items hold their workers, so a worker listed twice would be given both, and this
        // check or the wait for b would fail.
        Assert.NotEqual(a.ThreadId, b.ThreadId);
        Assert.Equal(2, pool.Made.Count);
        a.Release();
        b.Release();
    }
}
