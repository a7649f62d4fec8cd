using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// Downloads a list of files on the worker pool, in batches of at most <see cref="MaxThreadCount"/> in the
    /// cells' order; the next batch starts when the whole running batch has ended. Each file is checked against
    /// its cell's MD5 before it is moved to the cell's save path, and each cell, then the list, is told how it
    /// ended. Made, used and aborted on the main thread, where all its handlers run.
    /// </summary>
    public class HttpListTask
    {
        public enum FinishState
        {
            /// <summary>Downloaded and, when an MD5 was given, verified.</summary>
            None = 0,
            ContentIsNull = 1,
            Md5Error = 2,
        }

        public const byte MAX_RETRY_TIME = 2;

        private const string RefusedPath = "refused download: ";

        private readonly List<HttpTaskCell> TaskList;
        private readonly List<HttpTaskCell> ActiveTaskList = new List<HttpTaskCell>();
        private readonly Dictionary<HttpTask, HttpTaskCell> DicAllTask = new Dictionary<HttpTask, HttpTaskCell>();
        private bool mIsAbort;
        private readonly Action? AllFinishedHandler;
        public readonly int MaxThreadCount = 3;
        private long mTotalCompSize;
        private long mTotalTask;
        private long mCurrTaskSize;

        // Bytes of each running download, so that an ended one moves exactly its own bytes.
        private readonly Dictionary<HttpTask, StrongBox<long>> received = new Dictionary<HttpTask, StrongBox<long>>();
        private readonly CancellationTokenSource aborting = new CancellationTokenSource();

        /// <summary>Starts the first batch at once. A list without cells ends at once.</summary>
        public HttpListTask(List<HttpTaskCell> cells, Action? finished)
        {
            AllFinishedHandler = finished;
            Zorvane.ThreadPool.Instance.MaxThreadCount = MaxThreadCount;
            TaskList = new List<HttpTaskCell>();
            if (cells != null)
            {
                foreach (var cell in cells)
                {
                    if (cell != null)
                        TaskList.Add(cell);
                }
            }
            nextBatchOrEnd();
        }

        /// <summary>Downloads ended so far, successfully or not (a failure on every URL excepted).</summary>
        public long TotalTask => mTotalTask;

        /// <summary>Bytes received so far: those of ended downloads and those of the running ones.</summary>
        public long TotalSize => mTotalCompSize + Interlocked.Read(ref mCurrTaskSize);

        /// <summary>
        /// Stops this list: its running downloads are cut short, its waiting ones never start, and none of its
        /// handlers or its cells' handlers runs afterwards. Other work of the pool goes on.
        /// </summary>
        public void abort()
        {
            if (mIsAbort)
                return;
            mIsAbort = true;
            aborting.Cancel();
            removeData();
        }

        private void removeData()
        {
            Logman.LogWarning("=============清除所有数据=====================");
            DicAllTask.Clear();
            TaskList.Clear();
            ActiveTaskList.Clear();
            received.Clear();
        }

        private bool startNewTask()
        {
            var started = 0;
            var index = 0;
            while (started < MaxThreadCount && index < TaskList.Count && !mIsAbort)
            {
                var cell = TaskList[index];
                var staging = stagingPathFor(cell, out var refusal);
                if (staging == null)
                {
                    // Refused before any request: the cell ends in its error handler like a failed download.
                    TaskList.RemoveAt(index);
                    Logman.LogError(refusal);
                    var state = cell.UrlList == null || cell.UrlList.Count == 0 ? Http.HTTPStates.GetResponseError : Http.HTTPStates.MoveFileError;
                    callCell(() => cell.ErrorHandler?.Invoke(cell, (int)state, refusal, 0));
                    continue;
                }
                index++;

                var bytes = new StrongBox<long>();
                var task = new HttpTask
                {
                    UrlList = new List<string>(cell.UrlList),
                    SavePath = staging,
                    RetryMax = MAX_RETRY_TIME,
                    FinishedHandler = onTaskFinished,
                    ErrorHandler = onTaskError,
                    RunCallBack = n =>
                    {
                        Interlocked.Add(ref bytes.Value, n);
                        Interlocked.Add(ref mCurrTaskSize, n);
                    },
                    AbortToken = aborting.Token,
                    DiscardDownloadWhenDropped = true,
                };
                DicAllTask[task] = cell;
                received[task] = bytes;
                ActiveTaskList.Add(cell);
                Zorvane.ThreadPool.Instance.AddTask(task);
                started++;
            }
            return started > 0;
        }

        private bool onTaskFinished(HttpTask task, int state, string content, int statusCode)
        {
            if (!DicAllTask.TryGetValue(task, out var cell))
            {
                HttpHandlers.TryDelete(content);
                return true;
            }

            var result = FinishState.None;
            string? moveFailure = null;
            if (string.IsNullOrEmpty(content))
            {
                Logman.LogWarning("下载文件失败！");
                result = FinishState.ContentIsNull;
            }
            else
            {
                if (!string.IsNullOrEmpty(cell.MD5))
                {
                    var actual = md5Of(content);
                    if (!string.Equals(actual, cell.MD5, StringComparison.Ordinal))
                    {
                        Logman.LogErrorFormat("文件校验失败{0} != {1}", actual, cell.MD5);
                        result = FinishState.Md5Error;
                    }
                }
                if (result == FinishState.None)
                    moveFailure = moveIntoPlace(content, cell.SavePath);
                else
                    HttpHandlers.TryDelete(content);
            }

            var bytes = takeBytes(task);
            if (moveFailure != null)
            {
                Logman.LogErrorFormat("移动文件 {0} 至 {1} 失败, {2}", content, cell.SavePath, moveFailure);
                callCell(() => cell.ErrorHandler?.Invoke(cell, (int)Http.HTTPStates.MoveFileError, moveFailure, statusCode));
            }
            else
            {
                mTotalTask++;
                mTotalCompSize += bytes;
                callCell(() => cell.FinishedHandler?.Invoke(cell, result));
            }
            ended(task, cell);
            return true;
        }

        private void onTaskError(HttpTask task, int state, string message, int statusCode)
        {
            if (!DicAllTask.TryGetValue(task, out var cell))
                return;
            Logman.LogWarning("下载发生错误====" + message);
            takeBytes(task);
            callCell(() => cell.ErrorHandler?.Invoke(cell, state, message, statusCode));
            ended(task, cell);
        }

        private void ended(HttpTask task, HttpTaskCell cell)
        {
            TaskList.Remove(cell);
            ActiveTaskList.Remove(cell);
            DicAllTask.Remove(task);
            received.Remove(task);
            if (ActiveTaskList.Count == 0)
                nextBatchOrEnd();
        }

        private void nextBatchOrEnd()
        {
            // A handler may have aborted the list: then nothing more is started or told.
            if (mIsAbort || startNewTask() || mIsAbort)
                return;
            callCell(() => AllFinishedHandler?.Invoke());
        }

        // The bytes of a download that ended leave the running count, whether they are kept or not.
        private long takeBytes(HttpTask task)
        {
            if (!received.TryGetValue(task, out var box))
                return 0;
            var bytes = Interlocked.Exchange(ref box.Value, 0);
            Interlocked.Add(ref mCurrTaskSize, -bytes);
            return bytes;
        }

        // A throwing handler is the caller's fault: it is logged, and the list goes on.
        private static void callCell(Action call)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Logman.LogException(e);
            }
        }

        // A file that cannot be read counts as one that differs.
        private static string md5Of(string file)
        {
            try
            {
                return EncryptUtil.CalculateMD5(file) ?? "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }

        /// <summary>
        /// A verified file replaces what stood at the save path in one rename; a failure leaves nothing behind.
        /// The path is judged again, as a link may have been planted while the file came. Answers the failure
        /// text, or null.
        /// </summary>
        private static string? moveIntoPlace(string staged, string savePath)
        {
            var owner = Engine.DataFolderOwner.Current;
            try
            {
                if (SavePaths.Refusal(savePath, PathHelper.DataPath) is { } refusal)
                {
                    HttpHandlers.TryDelete(staged);
                    return RefusedPath + refusal;
                }
                // A bundle outlives a power cut: the folder is synced after the rename.
                if (owner.Place(staged, savePath, durable: true) is { } notSynced)
                    Logman.LogWarning("the folder of " + savePath + " could not be synced: " + notSynced);
                return null;
            }
            catch (OrvGame.Storage.FolderLostException e)
            {
                // The staged file's path may lie in another's folder now: it is left alone.
                return e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                HttpHandlers.TryDelete(staged);
                return e.Message;
            }
        }

        /// <summary>
        /// Where a cell's download waits for its check, or null when the cell is refused: it has no URL, or its save
        /// path (or the staging folder) lies outside the data folder, by ".." or through a symbolic link, which the
        /// refusal names. A link that stays inside the data folder is followed.
        /// </summary>
        private static string? stagingPathFor(HttpTaskCell cell, out string refusal)
        {
            refusal = "";
            if (cell.UrlList == null || cell.UrlList.Count == 0)
            {
                refusal = "URL列表为空，请检查URL!";
                return null;
            }
            var save = cell.SavePath ?? "";
            if ((SavePaths.Refusal(save, PathHelper.DataPath) ?? SavePaths.Refusal(Http.TempPath, PathHelper.DataPath)) is { } outside)
            {
                refusal = RefusedPath + outside;
                return null;
            }
            return DownloadStaging.VerifyFileFor(save);
        }
    }
}
