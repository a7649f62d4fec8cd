using System;
using System.Threading;

namespace Zorvane
{
    /// <summary>
    /// One thread of the <see cref="ThreadPool"/>: sleeps until handed an item, runs its steps, then reports back
    /// to its pool. Stopping is cooperative: the item's <see cref="Task.StopToken"/> ends its blocking waits, the
    /// remaining steps are skipped, and a stopped worker never reports back, so it is never handed work again.
    /// </summary>
    public class Worker : IDisposable
    {
        private Thread? thread;
        private volatile Task? task;
        private volatile bool disposed;
        private readonly ManualResetEvent mre = new ManualResetEvent(false);
        private readonly CancellationTokenSource stop = new CancellationTokenSource();
        private readonly ManualResetEvent ended = new ManualResetEvent(false);
        private readonly ThreadPool pool;

        public Worker(ThreadPool pool)
        {
            this.pool = pool;
            thread = new Thread(ThreadFunc) { IsBackground = true, Name = "Zorvane.Worker" };
            thread.Start();
        }

        ~Worker()
        {
            Dispose(false);
        }

        internal bool IsDisposed => disposed;

        /// <summary>Set once the thread has left its loop: after that it touches neither an item nor its pool.</summary>
        internal WaitHandle Ended => ended;

        public void ExecTask(Task item)
        {
            task = item;
            mre.Set();
        }

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        protected virtual void Dispose(bool disposing)
        {
            if (disposed)
                return;
            disposed = true;
            thread = null;
            // Never waits for the thread: the caller may be the main thread that this worker is waiting on.
            try
            {
                stop.Cancel();
            }
            catch (AggregateException)
            {
            }
        }

        private void ThreadFunc()
        {
            try
            {
                var handles = new WaitHandle[] { mre, stop.Token.WaitHandle };
                while (!disposed)
                {
                    if (WaitHandle.WaitAny(handles) != 0 || disposed)
                        break;
                    mre.Reset();
                    var item = task;
                    if (item != null)
                        RunSteps(item);
                    if (disposed)
                        break;
                    task = null;
                    pool.OnWorkFinished(this);
                }
            }
            finally
            {
                ended.Set();
            }
        }

        private void RunSteps(Task item)
        {
            item.StopToken = stop.Token;
            try
            {
                item.WorkStart();
                ThrowIfStopped();
                item.WorkRun();
                ThrowIfStopped();
                item.WorkFinished();
            }
            catch (OperationCanceledException e) when (disposed)
            {
                Logman.LogError("Task::::ThreadFunc:::ThreadAbortException::" + e.Message);
            }
            catch (ThreadInterruptedException e)
            {
                Logman.LogError("Task::::ThreadFunc:::ThreadInterruptedException" + e.Message);
            }
            catch (Exception e)
            {
                Logman.LogError("Task::::ThreadFunc:::" + e.Message);
            }
        }

        private void ThrowIfStopped()
        {
            if (disposed)
                throw new OperationCanceledException("the worker was stopped");
        }
    }
}
