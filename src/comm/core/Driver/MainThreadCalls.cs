using System;
using System.Threading;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// Hands work from another thread (the HTTP workers, the connection's threads) to the main thread through the
    /// engine's dispatcher: fire and forget, or call and wait for the answer. A call made on the main thread runs at
    /// once.
    /// </summary>
    internal static class MainThreadCalls
    {
        private static CancellationTokenSource runtimeEnded = new CancellationTokenSource();
        private static readonly object gate = new object();

        static MainThreadCalls()
        {
            // A worker waiting on a runtime that is gone would wait for ever.
            RuntimeStatics.Register(() =>
            {
                CancellationTokenSource old;
                lock (gate)
                {
                    old = runtimeEnded;
                    runtimeEnded = new CancellationTokenSource();
                }
                old.Cancel();
            });
        }

        /// <summary>
        /// Queues the call for the main thread without waiting. With no runtime there is no main thread: log lines
        /// (<paramref name="orRunHere"/>) are written at once, anything else is dropped with an error.
        /// </summary>
        public static void Post(Action action, bool orRunHere = false)
        {
            var runtime = EngineRuntime.Current;
            if (runtime == null)
            {
                if (orRunHere)
                    action();
                else
                    Logman.LogError("no main thread to run a callback on: it is dropped");
                return;
            }
            if (runtime.Dispatcher.IsMainThread)
                action();
            else
                runtime.Dispatcher.Post(action);
        }

        /// <summary>
        /// Runs the call on the main thread and waits for its answer. Throws <see cref="OperationCanceledException"/>
        /// when <paramref name="stop"/> fires or the runtime ends first; the call then never runs.
        /// </summary>
        public static bool Invoke(Func<bool> call, CancellationToken stop)
        {
            var runtime = EngineRuntime.Current;
            if (runtime == null)
                throw new OperationCanceledException("no main thread to run the call on");
            if (runtime.Dispatcher.IsMainThread)
                return call();

            CancellationToken ended;
            lock (gate)
                ended = runtimeEnded.Token;
            const int pending = 0, running = 1, abandoned = 2;
            var state = pending;
            var answer = false;
            Exception? failure = null;
            using var done = new ManualResetEventSlim(false);
            runtime.Dispatcher.Post(() =>
            {
                // A stop the main thread asked for before this turn wins, even if the waiting thread has not woken
                // to see it yet: the call must never run after its stop.
                if (stop.IsCancellationRequested || ended.IsCancellationRequested)
                    return;
                if (Interlocked.CompareExchange(ref state, running, pending) != pending)
                    return;
                try
                {
                    answer = call();
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            });
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, ended);
            try
            {
                done.Wait(either.Token);
            }
            catch (OperationCanceledException)
            {
                if (Interlocked.CompareExchange(ref state, abandoned, pending) == pending)
                    throw;
                // Already running on the main thread: it ends soon, and the event must outlive it.
                done.Wait();
            }
            if (failure != null)
                throw new CallFailedException(failure);
            return answer;
        }

        /// <summary>A main-thread call threw; the original is inside.</summary>
        public sealed class CallFailedException : Exception
        {
            public CallFailedException(Exception inner) : base(inner.Message, inner)
            {
            }
        }
    }
}
