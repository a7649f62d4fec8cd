using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// One request as a pool item: tries each URL of <see cref="UrlList"/> up to <see cref="RetryMax"/> times,
    /// hands every successful answer to <see cref="FinishedHandler"/> on the main thread (true ends the task) and,
    /// when every attempt failed, tells <see cref="ErrorHandler"/> on the main thread.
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

        public override void WorkStart()
        {
            mCurUrlIndex = 0;
            mRetryTime = 0;
        }

        public override void WorkRun()
        {
            var urls = UrlList;
            if (urls == null || urls.Count == 0)
            {
                Logman.LogError("URL列表为空，请检查URL!");
                return;
            }

            var http = HttpMap.GetOrAdd(Environment.CurrentManagedThreadId, _ => new Http());
            http.StopToken = StopToken;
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
                    string result;
                    if (!string.IsNullOrEmpty(SavePath))
                        result = http.Download(url, SavePath, RunCallBack);
                    else if (string.IsNullOrEmpty(Param))
                        result = http.Get(url);
                    else
                        result = http.Post(url, Param, ParamIsJson ? Http.HttpPostContentType.Json : Http.HttpPostContentType.Original);
                    StopToken.ThrowIfCancellationRequested();

                    if (http.Status != Http.HTTPStates.Successful || string.IsNullOrEmpty(result))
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

                    var state = (int)http.Status;
                    var code = http.StatusCode;
                    bool done;
                    try
                    {
                        done = MainThreadCalls.Invoke(() => handler(this, state, result, code), StopToken);
                    }
                    catch (MainThreadCalls.CallFailedException e)
                    {
                        // A handler that throws is not asked again with the next answer.
                        var inner = e.InnerException!;
                        MainThreadCalls.Post(() => Logman.LogException(inner), orRunHere: true);
                        return;
                    }
                    mRetryTime++;
                    if (done)
                        return;
                }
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
    }
}
