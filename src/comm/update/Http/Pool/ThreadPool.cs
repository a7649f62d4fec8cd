using System;
using System.Collections.Generic;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// The client's own pool for blocking HTTP work: at most <see cref="MaxThreadCount"/> workers, made on
    /// demand and reused, and a first-in first-out queue of items waiting for one.
    /// </summary>
    public class ThreadPool : IDisposable
    {
        private static ThreadPool? instance;
        private static readonly object instanceLock = new object();

        private int maxThreadCount = 3;
        private readonly Queue<Task> tasks = new Queue<Task>();
        private readonly List<Worker> ActiveWorkers = new List<Worker>();
        private readonly List<Worker> WorkersPool = new List<Worker>();
        private readonly object locker = new object();
        private bool disposed;

        // Stopped items leave their waits through the stop token; the bound only keeps a wedged one from
        // holding the end of a runtime.
        private static readonly TimeSpan RuntimeEndWait = TimeSpan.FromSeconds(10);

        static ThreadPool()
        {
            // A runtime ends with its workers stopped and gone, so the next one starts from a fresh pool and no
            // item of the last run can still finish, or log, inside the next.
            RuntimeStatics.Register(() =>
            {
                ThreadPool? old;
                lock (instanceLock)
                {
                    old = instance;
                    instance = null;
                }
                old?.StopAndWait(RuntimeEndWait);
            });
        }

        ~ThreadPool()
        {
            Dispose(false);
        }

        public static ThreadPool Instance
        {
            get
            {
                lock (instanceLock)
                    return instance ??= new ThreadPool();
            }
        }

        /// <summary>Most workers active at once; a value of 0 or less stores 1.</summary>
        public int MaxThreadCount
        {
            get => maxThreadCount;
            set => maxThreadCount = value <= 0 ? 1 : value;
        }

        public int CurAictiveThreadCount
        {
            get { lock (locker) return ActiveWorkers.Count; }
        }

        public int AllThreadCount
        {
            get { lock (locker) return ActiveWorkers.Count + WorkersPool.Count; }
        }

        public int CurQueuingWorkCount
        {
            get { lock (locker) return tasks.Count; }
        }

        /// <summary>True once the pool has been disposed at least once; it stays usable afterwards.</summary>
        public bool IsDisposed => disposed;

        public void AddTask(Task? work)
        {
            if (work == null)
                return;
            lock (locker)
            {
                tasks.Enqueue(work);
                RunTask();
            }
        }

        public void AddTask(IEnumerable<Task?>? works)
        {
            if (works == null)
                return;
            lock (locker)
            {
                foreach (var work in works)
                {
                    if (work != null)
                        tasks.Enqueue(work);
                }
                var free = maxThreadCount - ActiveWorkers.Count;
                for (var i = 0; i < free; i++)
                    RunTask();
            }
        }

        /// <summary>Drops the waiting items; running ones go on.</summary>
        public void ClearWork()
        {
            lock (locker)
                tasks.Clear();
        }

        /// <summary>Called by a worker's thread after each wake-up: back to the idle list, then the next item.</summary>
        public void OnWorkFinished(Worker worker)
        {
            lock (locker)
            {
                // Only an active worker moves: a stopped one, or one woken without an item, must not turn up
                // in the idle list a second time and be handed two items at once.
                if (worker.IsDisposed || !ActiveWorkers.Remove(worker))
                    return;
                WorkersPool.Add(worker);
                RunTask();
            }
        }

        protected virtual Worker AddWorker() => new Worker(this);

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        /// <summary>
        /// Empties the queue and stops every worker without waiting for their threads. Unlike a one-shot disposal,
        /// every call stops the workers made since the last one: the pool stays in use, and a later stop must
        /// still reach the work started after the first.
        /// </summary>
        protected virtual void Dispose(bool disposing) => StopWorkers(disposing);

        /// <summary>Stops every worker as <see cref="Dispose()"/> does, then waits (bounded) for their threads to leave.</summary>
        internal void StopAndWait(TimeSpan bound)
        {
            var stopping = StopWorkers(true);
            GC.SuppressFinalize(this);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            foreach (var worker in stopping)
            {
                var left = bound - waited.Elapsed;
                if (!worker.Ended.WaitOne(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    Logman.LogError("ThreadPool: a stopped worker is still running after " + bound.TotalSeconds + " s");
                    return;
                }
            }
        }

        private Worker[] StopWorkers(bool disposing)
        {
            Worker[] stopping;
            lock (locker)
            {
                if (disposing)
                    tasks.Clear();
                stopping = new Worker[WorkersPool.Count + ActiveWorkers.Count];
                WorkersPool.CopyTo(stopping, 0);
                ActiveWorkers.CopyTo(stopping, WorkersPool.Count);
                WorkersPool.Clear();
                ActiveWorkers.Clear();
                disposed = true;
            }
            foreach (var worker in stopping)
                worker.Dispose();
            return stopping;
        }

        // One pass starts at most one item; always called with the lock held.
        private void RunTask()
        {
            Worker worker;
            if (WorkersPool.Count > 0)
            {
                if (tasks.Count == 0)
                    return;
                worker = WorkersPool[0];
                WorkersPool.RemoveAt(0);
            }
            else
            {
                if (ActiveWorkers.Count >= maxThreadCount || tasks.Count == 0)
                    return;
                worker = AddWorker();
            }
            var item = tasks.Dequeue();
            ActiveWorkers.Add(worker);
            worker.ExecTask(item);
        }
    }
}
