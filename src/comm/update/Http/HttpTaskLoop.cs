using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// The request loop of both HTTP tasks (<see cref="Zorvane.HttpTask"/> and the download list's
    /// <see cref="Zorvane.Core.Runtime.Http.HttpTask"/>): each URL of <see cref="UrlList"/> is tried up to
    /// <see cref="RetryMax"/> times; every successful answer goes to <see cref="FinishedHandler"/> on the main
    /// thread (true ends the task) and, when every attempt failed, <see cref="ErrorHandler"/> is told on the main
    /// thread with the last attempt's outcome. A task with URLs and a finished handler ends in exactly one of its
    /// handlers, unless its worker is stopped or its owner drops it.
    /// </summary>
    public abstract class HttpTaskLoop<TTask, TClient> : Task
        where TTask : HttpTaskLoop<TTask, TClient>
        where TClient : class, IDisposable, new()
    {
        public delegate void ErrorCallback(TTask task, int state, string message, int statusCode);

        public delegate bool FinishedCallback(TTask task, int state, string content, int statusCode);

        /// <summary>One client per pool thread, reused by every task of this kind that thread runs.</summary>
        public static readonly ConcurrentDictionary<int, TClient> HttpMap = new ConcurrentDictionary<int, TClient>();

        public string Param = "";
        public bool ParamIsJson;
        public string SavePath = "";
        public List<string>? UrlList = new List<string>();
        public int RetryMax = 3;
        public ErrorCallback? ErrorHandler;
        public FinishedCallback? FinishedHandler;

        /// <summary>Bytes written by a download, per chunk, on the worker thread.</summary>
        public Action<long>? RunCallBack;

        private int mCurUrlIndex;
        private int mRetryTime;

        static HttpTaskLoop()
        {
            RuntimeStatics.Register(() =>
            {
                foreach (var key in HttpMap.Keys)
                {
                    if (HttpMap.TryRemove(key, out var http))
                        http.Dispose();
                }
            });
        }

        private protected HttpTaskLoop()
        {
        }

        public override void WorkStart()
        {
            mCurUrlIndex = 0;
            mRetryTime = 0;
        }

        public override void WorkRun()
        {
            var owner = OwnerToken;
            if (owner.IsCancellationRequested)
                return;
            var urls = UrlList;
            if (urls == null || urls.Count == 0)
            {
                Logman.LogError("URL列表为空，请检查URL!");
                return;
            }

            var http = HttpMap.GetOrAdd(Environment.CurrentManagedThreadId, _ => new TClient());
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(StopToken, owner);
            var last = new HttpOutcome(false, "", 0, 0, "");
            var handed = "";
            try
            {
                while (true)
                {
                    if (mRetryTime >= RetryMax)
                    {
                        if (mCurUrlIndex >= urls.Count - 1)
                            break;
                        mCurUrlIndex++;
                        mRetryTime = 0;
                    }

                    last = Attempt(http, urls[mCurUrlIndex] ?? "", stop.Token);
                    stop.Token.ThrowIfCancellationRequested();
                    if (!last.Successful || string.IsNullOrEmpty(last.Result))
                    {
                        mRetryTime++;
                        continue;
                    }

                    var handler = FinishedHandler;
                    if (handler == null)
                    {
                        Logman.LogError("WorkRun::finishedHandler:it is null!!");
                        return;
                    }

                    var answer = last;
                    handed = answer.Result;
                    bool done;
                    try
                    {
                        done = MainThreadCalls.Invoke(() => handler((TTask)this, answer.State, answer.Result, answer.StatusCode), stop.Token);
                    }
                    catch (MainThreadCalls.CallFailedException e)
                    {
                        // A handler that throws has had the answer: it is not asked again, nor told of an error.
                        var inner = e.InnerException!;
                        MainThreadCalls.Post(() => Logman.LogException(inner), orRunHere: true);
                        return;
                    }
                    handed = "";
                    mRetryTime++;
                    if (done)
                        return;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                if (handed != "")
                    Dropped(handed);
                // Dropped by its owner: nothing to report. A stopped worker reports the stop itself.
                if (StopToken.IsCancellationRequested)
                    throw;
                return;
            }

            var onError = ErrorHandler;
            if (onError != null)
                MainThreadCalls.Post(() => onError((TTask)this, last.State, last.Message, last.StatusCode));
        }

        /// <summary>Cancelled by the owner of the task to drop it without a report.</summary>
        private protected virtual CancellationToken OwnerToken => CancellationToken.None;

        /// <summary>A failed download takes its bytes back with one negative count, so a retry is never counted twice.</summary>
        private protected virtual bool TakesBackFailedBytes => false;

        /// <summary>A successful answer that nobody took because the task was dropped first.</summary>
        private protected virtual void Dropped(string result)
        {
        }

        // One request on this thread's client: a download with a save path, else a GET, else a POST of the body.
        // Only a stop leaves it by an exception.
        private HttpOutcome Attempt(TClient client, string url, CancellationToken stop)
        {
            var http = (IBlockingHttp)client;
            var progress = RunCallBack;
            long written = 0;
            Action<long>? counted = progress == null || !TakesBackFailedBytes ? progress : n =>
            {
                written += n;
                progress(n);
            };
            http.StopToken = stop;
            try
            {
                string result;
                if (!string.IsNullOrEmpty(SavePath))
                    result = http.Download(url, SavePath, counted);
                else if (string.IsNullOrEmpty(Param))
                    result = http.Get(url);
                else
                    result = http.Post(url, Param, ParamIsJson ? Http.HttpPostContentType.Json : Http.HttpPostContentType.Original);
                var outcome = http.Outcome(result);
                if (written > 0 && (!outcome.Successful || string.IsNullOrEmpty(result)))
                    TakeBack(progress!, written);
                return outcome;
            }
            finally
            {
                http.StopToken = CancellationToken.None;
            }
        }

        private static void TakeBack(Action<long> progress, long written)
        {
            try
            {
                progress(-written);
            }
            catch (Exception e)
            {
                MainThreadCalls.Post(() => Logman.LogException(e), orRunHere: true);
            }
        }
    }

    /// <summary>The operations of a blocking client that an HTTP task uses.</summary>
    internal interface IBlockingHttp
    {
        CancellationToken StopToken { get; set; }

        string Get(string url);

        string Post(string url, string param, string contentType);

        string Download(string url, string savePath, Action<long>? progress);

        /// <summary>The outcome of the operation that just returned <paramref name="result"/>.</summary>
        HttpOutcome Outcome(string result);
    }

    /// <summary>What one attempt of an HTTP task ended with.</summary>
    internal readonly record struct HttpOutcome(bool Successful, string Result, int State, int StatusCode, string Message);
}
