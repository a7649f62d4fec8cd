/*
 * Runs one blocking HTTP exchange at a time: request opens an answer and leaves the response and
 * its body stream in fields, then getResult or download reads them, and Guarded closes them
 * however the operation ends. The outcome stays behind in Status, StatusCode and Message, which
 * the next request resets, so it has to be read before another operation starts. The answer
 * fields, read buffer and text accumulator are shared by all operations, so an instance serves one
 * thread at a time; HttpTaskLoop keeps one per managed thread and sets StopToken around each
 * attempt.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Http;

namespace Zorvane
{
    /// <summary>
    /// A blocking HTTP client for the pool's threads: GET, POST with a form or JSON body, and download to a
    /// file, with fixed time-outs and one reused read buffer. Every failure, a body above
    /// <see cref="HttpSettings.MaxBodyBytes"/> and any exception included, ends as <see cref="Status"/>
    /// <see cref="HTTPStates.Error"/> with <see cref="Message"/> and <see cref="StatusCode"/> set; only a stop of the
    /// worker (<see cref="StopToken"/>) leaves an operation, as a cancellation. Log lines go to the main thread
    /// without waiting.
    /// </summary>
    public class Http : IDisposable, IBlockingHttp
    {
        /// <summary>
        /// Milliseconds, used both as the connect limit and for the whole wait until the response
        /// headers arrive, so a slow connect eats into that same wait.
        /// </summary>
        public const int TimeOut = 3000;
        /// <summary>
        /// Milliseconds a single body read may wait for data; the clock restarts with each read, so
        /// it does not limit a whole download.
        /// </summary>
        public const int ReadWriteTimeout = 300000;
        /// <summary>
        /// Largest chunk read and reported to progress at once, and the capacity the text
        /// accumulator shrinks back to after a large body.
        /// </summary>
        public const int BuffSize = 6144;

        public static readonly Encoding encoding = HttpHandlers.Encoding;

        /// <summary>
        /// The numbers leave this class as HttpOutcome.State and reach the task handlers, so
        /// changing them changes what handlers receive.
        /// </summary>
        public enum HTTPStates
        {
            Error = 0,
            Successful = 1,
        }

        public static class HttpPostContentType
        {
            public const string Original = "application/x-www-form-urlencoded;charset=utf-8";
            public const string Json = "application/json;charset=utf-8";
        }

        public HTTPStates Status;
        /// <summary>
        /// Also 404 when no server answered at all (bad address, failed connect, time-out); Message
        /// tells these cases apart.
        /// </summary>
        public int StatusCode = 404;
        public string Message = "";
        private readonly byte[] _Buffer = new byte[BuffSize];
        private readonly MemoryStream _MemoryStream = new MemoryStream(BuffSize);
        private HttpResponseMessage? _HttpWebResponse;
        private Stream? _ResponseStream;

        /// <summary>
        /// Connection settings are read here, once per instance; the body cap and the 100-continue
        /// choice are read again for each request.
        /// </summary>
        private readonly HttpClient client = HttpHandlers.CreateClient(TimeOut, useProxy: true);

        /// <summary>
        /// A 304 passes but has no body, so Get ends Successful with "", which HttpTaskLoop still
        /// counts as a failed attempt.
        /// </summary>
        public bool IsSuccess => StatusCode == 304 || (StatusCode >= 200 && StatusCode <= 299);

        /// <summary>Cancels a blocking operation at once (the worker running it was stopped).</summary>
        public CancellationToken StopToken { get; set; }

        /// <summary>
        /// Returns "" for a failure and for an empty body alike; Status tells which.
        /// </summary>
        public string Get(string url)
        {
            LogInfo(string.Format("Get 请求 URL : {0}", url));
            return Guarded(url, () =>
            {
                request(url, "", "", HttpMethod.Get);
                return getResult();
            });
        }

        /// <summary>
        /// A null or empty param sends a POST without content, and contentType is then unused.
        /// </summary>
        public string Post(string url, string param, string contentType)
        {
            // The body may carry credentials: only its size is logged.
            LogInfo(string.Format("Post 请求 URL : {0}，参数为 : {1}，内容类型为 : {2}", url,
                "<" + encoding.GetByteCount(param ?? "") + " bytes>", contentType));
            return Guarded(url, () =>
            {
                request(url, param ?? "", contentType, HttpMethod.Post);
                return getResult();
            });
        }

        /// <summary>
        /// Returns savePath on success and "" on failure. A file already standing at savePath makes
        /// it fail, since SaveBody does not overwrite.
        /// </summary>
        public string Download(string url, string savePath, Action<long>? progress)
        {
            LogInfo(string.Format("请求下载文件 {0} 至 {1}", url, savePath));
            return Guarded(url, () => download(url, savePath, progress));
        }

        public void Dispose()
        {
            close();
            client.Dispose();
            _MemoryStream.Dispose();
            GC.SuppressFinalize(this);
        }

        HttpOutcome IBlockingHttp.Outcome(string result) =>
            new HttpOutcome(Status == HTTPStates.Successful, result, (int)Status, StatusCode, Message);

        private string download(string url, string savePath, Action<long>? progress)
        {
            request(url, "", "", HttpMethod.Get);
            // No stream means request already failed and recorded why, so Status stays Error.
            if (_ResponseStream == null)
            {
                close();
                return "";
            }

            // A name of its own in the data folder: two downloads of the same file name never share a file.
            var failure = HttpHandlers.SaveBody(_HttpWebResponse!, _ResponseStream, DownloadStaging.Folder,
                Path.GetFileName(savePath), savePath, _Buffer, ReadWriteTimeout, StopToken, progress);
            close();
            if (failure is { } f)
            {
                Status = HTTPStates.Error;
                Message = HttpHandlers.FailureText(f.Error);
                // An empty TempFile means the save failed before a temporary file was named, so
                // the line names savePath instead.
                LogError(f.Stage switch
                {
                    HttpHandlers.SaveStage.OpenFile => string.Format("从 {0} 创建 FileStream 失败, {1}", f.TempFile == "" ? savePath : f.TempFile, Message),
                    HttpHandlers.SaveStage.MoveFile => string.Format("移动文件 {0} 至 {1} 失败, {2}", f.TempFile, savePath, Message),
                    _ => string.Format("下载 {0} 失败, {1}", url, Message),
                });
                return "";
            }
            Status = HTTPStates.Successful;
            return savePath;
        }

        private void request(string url, string param, string contentType, HttpMethod method)
        {
            // Failure is assumed first, so each early return below reports one; success is set
            // only once the body has been taken in completely.
            Status = HTTPStates.Error;
            StatusCode = 404;
            Message = "";
            close();

            var uri = HttpHandlers.ParseAddress(url);
            if (uri == null)
            {
                Message = "not an http or https address: " + url;
                LogError(string.Format("请求 {0} 失败，错误码 {1}，错误信息 {2}", url, StatusCode, Message));
                return;
            }

            using var message = new HttpRequestMessage(method, uri);
            if (!string.IsNullOrEmpty(param))
            {
                message.Content = new ByteArrayContent(encoding.GetBytes(param));
                if (!string.IsNullOrEmpty(contentType))
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            HttpHandlers.Prepare(message);

            // A time-out or network error ends here as a message, while a stop fails the filter
            // and travels up through Guarded as a cancellation.
            try
            {
                _HttpWebResponse = HttpHandlers.Send(client, message, TimeOut, StopToken);
            }
            catch (Exception e) when (!StopToken.IsCancellationRequested)
            {
                Message = HttpHandlers.FailureText(e);
                StatusCode = 404;
                return;
            }
            StatusCode = (int)_HttpWebResponse.StatusCode;

            if (IsSuccess)
            {
                try
                {
                    _ResponseStream = _HttpWebResponse.Content.ReadAsStream(StopToken);
                }
                catch (Exception e) when (!StopToken.IsCancellationRequested)
                {
                    Message = HttpHandlers.FailureText(e);
                    LogError(string.Format("请求 {0} 失败，无法 GetResponseStream ！，{1}", url, Message));
                }
                return;
            }

            // The stream stays null, so the error page's body is never read; the response itself
            // is released by Guarded.
            Message = string.Format("The remote server returned an error: ({0}) {1}.", StatusCode, _HttpWebResponse.ReasonPhrase);
            LogError(string.Format("请求 {0} 失败，错误码 {1}，错误信息 {2}", url, StatusCode, Message));
        }

        private string getResult()
        {
            // Null means request left no stream, so Status stays Error; an empty body gives "" and
            // counts as Successful.
            var text = HttpHandlers.ReadText(_HttpWebResponse, _ResponseStream, _MemoryStream, _Buffer, ReadWriteTimeout, StopToken);
            if (text != null)
                Status = HTTPStates.Successful;
            return text ?? "";
        }

        private string Guarded(string url, Func<string> operation) => HttpHandlers.Guard(operation, close, StopToken, e =>
        {
            // StatusCode keeps the server's value: a 200 whose body passes the default cap ends as
            // Error, 200 and "the answer is larger than 268435456 bytes".
            Status = HTTPStates.Error;
            Message = HttpHandlers.FailureText(e);
            LogError(string.Format("读取 {0} 的应答失败, {1}", url, Message));
            return "";
        });

        /// <summary>
        /// May run repeatedly, as Guard does after an exception, because Release clears both
        /// fields.
        /// </summary>
        private void close()
        {
            HttpHandlers.Release(ref _ResponseStream, ref _HttpWebResponse);
        }

        private static void LogInfo(string line) => MainThreadCalls.Post(() => Logman.Log(line), orRunHere: true);

        private static void LogError(string line) => MainThreadCalls.Post(() => Logman.LogError(line), orRunHere: true);
    }
}
