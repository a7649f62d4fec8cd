using System;
using System.Threading;
using Engine;

namespace Zorvane.Net
{
    /// <summary>
    /// Starts the connections' reader and writer threads: a failure that escapes a loop is logged on the main
    /// thread instead of ending the process, and the threads still running are counted.
    /// </summary>
    internal static class TransportThreads
    {
        private static int live;

        /// <summary>Reader and writer threads started and not yet ended.</summary>
        public static int Live => Volatile.Read(ref live);

        public static Thread Start(string name, Action loop)
        {
            var thread = new Thread(() => Run(name, loop)) { IsBackground = true, Name = name };
            Interlocked.Increment(ref live);
            try
            {
                thread.Start();
            }
            catch
            {
                Interlocked.Decrement(ref live);
                throw;
            }
            return thread;
        }

        /// <summary>Waits for a thread to end; false (logged) when it outlives the wait.</summary>
        public static bool Join(Thread? thread, TimeSpan wait)
        {
            if (thread == null || thread == Thread.CurrentThread || thread.Join(wait))
                return true;
            Logman.LogWarning("Socket_Log:" + thread.Name + " did not end within " + wait.TotalSeconds + " s");
            return false;
        }

        /// <summary>Writes a line on the main thread, or here when there is no main thread to run it on.</summary>
        public static void PostLog(Action<object> sink, string line) => MainThreadCalls.Post(() => sink(line), orRunHere: true);

        private static void Run(string name, Action loop)
        {
            try
            {
                loop();
            }
            catch (Exception e)
            {
                PostLog(Logman.InvokeLogError, "Socket_Log:" + name + " failed: " + e);
            }
            finally
            {
                Interlocked.Decrement(ref live);
            }
        }
    }
}
