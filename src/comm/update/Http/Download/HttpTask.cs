using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// One request of the download client as a pool item: each URL of <see cref="UrlList"/> is tried up to
    /// <see cref="RetryMax"/> times; every successful answer goes to <see cref="FinishedHandler"/> on the main thread
    /// (true ends the task) and, when every attempt failed, <see cref="ErrorHandler"/> is told on the main thread.
    /// </summary>
    public class HttpTask : Task
    {
        public delegate void ErrorCallback(HttpTask task, int state, string message, int statusCode);

        public delegate bool FinishedCallback(HttpTask task, int state, string content, int statusCode);

        /// <summary>One client per pool thread, reused by every task that thread runs.</summary>
        public static readonly ConcurrentDictionary<int, Http> HttpMap = new ConcurrentDictionary<int, Http>();

        public string Param = "";
        public bool ParamIsJson;
        public string SavePath = "";
        public List<string>? UrlList = new List<string>();
        public int RetryMax = 3;
        public ErrorCallback? ErrorHandler;
        public FinishedCallback? FinishedHandler;

        /// <summary>
        /// Bytes written by a download, per chunk, on the worker thread. A failed attempt takes its bytes back
        /// with one negative count, so a retried download is never counted twice.
        /// </summary>
        public Action<long>? RunCallBack;

        private int mCurUrlIndex;
        private int mRetryTime;

        static HttpTask()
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

        /// <summary>Cancelled by the owner of the task to drop it (a download list that was aborted).</summary>
        internal CancellationToken AbortToken { get; set; }

        /// <summary>The download lands in a staging file of the owner: a dropped task removes it.</summary>
        internal bool DiscardDownloadWhenDropped { get; set; }

        public override void WorkStart()
        {
            mCurUrlIndex = 0;
            mRetryTime = 0;
        }

        public override void WorkRun()
        {
            if (AbortToken.IsCancellationRequested)
                return;
            var urls = UrlList;
            if (urls == null || urls.Count == 0)
            {
                Logman.LogError("URL列表为空，请检查URL!");
                return;
            }

            var http = HttpMap.GetOrAdd(Environment.CurrentManagedThreadId, _ => new Http());
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(StopToken, AbortToken);
            http.StopToken = stop.Token;
            var downloaded = "";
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

                    var url = urls[mCurUrlIndex];
                    var result = Attempt(http, url);
                    stop.Token.ThrowIfCancellationRequested();
                    if (http.Status != Http.HTTPStates.Successful || string.IsNullOrEmpty(result))
                    {
                        mRetryTime++;
                        continue;
                    }
                    if (!string.IsNullOrEmpty(SavePath))
                        downloaded = result;

                    var handler = FinishedHandler;
                    if (handler == null)
                    {
                        Logman.LogError("WorkRun::finishedHandler:it is null!!");
                        return;
                    }

                    var state = (int)http.Status;
                    var code = http.StatusCode;
                    bool done;
                    try
                    {
                        done = MainThreadCalls.Invoke(() => handler(this, state, result, code), stop.Token);
                    }
                    catch (MainThreadCalls.CallFailedException e)
                    {
                        var inner = e.InnerException!;
                        MainThreadCalls.Post(() => Logman.LogException(inner), orRunHere: true);
                        return;
                    }
                    downloaded = "";
                    mRetryTime++;
                    if (done)
                        return;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                if (DiscardDownloadWhenDropped && downloaded != "")
                    HttpHandlers.TryDelete(downloaded);
                // Dropped by its owner: nothing to report. A stopped worker reports the stop itself.
                if (StopToken.IsCancellationRequested)
                    throw;
                return;
            }
            finally
            {
                http.StopToken = CancellationToken.None;
            }

            var onError = ErrorHandler;
            if (onError != null)
            {
                var state = (int)http.Status;
                var message = http.Message;
                var code = http.StatusCode;
                MainThreadCalls.Post(() => onError(this, state, message, code));
            }
        }

        private string Attempt(Http http, string url)
        {
            if (string.IsNullOrEmpty(SavePath))
                return string.IsNullOrEmpty(Param)
                    ? http.Get(url)
                    : http.Post(url, Param, ParamIsJson ? Http.HttpPostContentType.Json : Http.HttpPostContentType.Original);

            var progress = RunCallBack;
            long written = 0;
            var result = http.Download(url, SavePath, progress == null ? null : n =>
            {
                written += n;
                progress(n);
            });
            if (written > 0 && (http.Status != Http.HTTPStates.Successful || string.IsNullOrEmpty(result)))
                progress!(-written);
            return result;
        }
    }
}
