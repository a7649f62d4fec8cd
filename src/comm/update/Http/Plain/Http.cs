using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// A blocking HTTP client for the pool's threads: GET, POST with a form or JSON body, and download to a
    /// file, with fixed time-outs and one reused read buffer. Failures end as <see cref="Status"/>
    /// <see cref="HTTPStates.Error"/> with <see cref="Message"/> and <see cref="StatusCode"/> set; nothing throws.
    /// Log lines go to the main thread without waiting.
    /// </summary>
    public class Http : IDisposable
    {
        public const int TimeOut = 3000;
        public const int ReadWriteTimeout = 300000;
        public const int BuffSize = 6144;

        public static readonly Encoding encoding = new UTF8Encoding(false);

        /// <summary>Folder of the downloads in progress, under the data folder.</summary>
        public const string TempFolderName = "HttpDownTmp";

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
        public int StatusCode = 404;
        public string Message = "";
        private readonly byte[] _Buffer = new byte[BuffSize];
        private readonly MemoryStream _MemoryStream = new MemoryStream(BuffSize);
        private HttpResponseMessage? _HttpWebResponse;
        private Stream? _ResponseStream;

        private readonly HttpClient client = HttpHandlers.CreateClient(TimeOut, useProxy: true);
        private CancellationToken stop;

        public bool IsSuccess => StatusCode == 304 || (StatusCode >= 200 && StatusCode <= 299);

        /// <summary>Cancels a blocking operation at once (the worker running it was stopped).</summary>
        public CancellationToken StopToken
        {
            get => stop;
            set => stop = value;
        }

        public string Get(string url)
        {
            LogInfo(string.Format("Get 请求 URL : {0}", url));
            request(url, "", "", HttpMethod.Get);
            return getResult(url);
        }

        public string Post(string url, string param, string contentType)
        {
            // The body may carry credentials: only its size is logged.
            LogInfo(string.Format("Post 请求 URL : {0}，参数为 : {1}，内容类型为 : {2}", url,
                "<" + encoding.GetByteCount(param ?? "") + " bytes>", contentType));
            request(url, param ?? "", contentType, HttpMethod.Post);
            return getResult(url);
        }

        public string Download(string url, string savePath, Action<long>? progress)
        {
            LogInfo(string.Format("请求下载文件 {0} 至 {1}", url, savePath));
            request(url, "", "", HttpMethod.Get);
            if (_ResponseStream == null)
            {
                close();
                return "";
            }

            // A name of its own in the data folder: two downloads of the same file name never share a file.
            string tempFile;
            FileStream file;
            try
            {
                var folder = PathHelper.Combine(PathHelper.DataPath, TempFolderName);
                Directory.CreateDirectory(folder);
                tempFile = PathHelper.Combine(folder, Path.GetFileName(savePath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
                file = new FileStream(tempFile, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                close();
                Status = HTTPStates.Error;
                Message = e.Message;
                LogError(string.Format("从 {0} 创建 FileStream 失败, {1}", savePath, Message));
                return "";
            }

            try
            {
                using (file)
                {
                    int read;
                    while ((read = HttpHandlers.ReadWithin(_ResponseStream, _Buffer, ReadWriteTimeout, stop)) > 0)
                    {
                        file.Write(_Buffer, 0, read);
                        progress?.Invoke(read);
                    }
                }
            }
            catch (Exception e) when (IsTransferFailure(e))
            {
                close();
                HttpHandlers.TryDelete(tempFile);
                Status = HTTPStates.Error;
                Message = HttpHandlers.FailureText(e);
                LogError(string.Format("下载 {0} 失败, {1}", url, Message));
                return "";
            }

            try
            {
                var folder = Path.GetDirectoryName(savePath);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.Move(tempFile, savePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Message = e.Message;
                close();
                HttpHandlers.TryDelete(tempFile);
                Status = HTTPStates.Error;
                LogError(string.Format("移动文件 {0} 至 {1} 失败, {2}", tempFile, savePath, Message));
                return "";
            }

            close();
            Status = HTTPStates.Successful;
            return savePath;
        }

        public void Dispose()
        {
            close();
            client.Dispose();
            _MemoryStream.Dispose();
            GC.SuppressFinalize(this);
        }

        private void request(string url, string param, string contentType, HttpMethod method)
        {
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

            var message = new HttpRequestMessage(method, uri);
            if (!string.IsNullOrEmpty(param))
            {
                message.Content = new ByteArrayContent(encoding.GetBytes(param));
                if (!string.IsNullOrEmpty(contentType))
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            HttpHandlers.Prepare(message);

            HttpResponseMessage response;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                wait.CancelAfter(TimeOut);
                try
                {
                    response = client.Send(message, HttpCompletionOption.ResponseHeadersRead, wait.Token);
                }
                catch (Exception e) when (IsTransferFailure(e))
                {
                    Message = HttpHandlers.FailureText(e);
                    StatusCode = 404;
                    return;
                }
            }
            _HttpWebResponse = response;
            StatusCode = (int)response.StatusCode;

            if (IsSuccess)
            {
                try
                {
                    _ResponseStream = response.Content.ReadAsStream(stop);
                }
                catch (Exception e) when (IsTransferFailure(e))
                {
                    Message = HttpHandlers.FailureText(e);
                    LogError(string.Format("请求 {0} 失败，无法 GetResponseStream ！，{1}", url, Message));
                }
                return;
            }

            Message = string.Format("The remote server returned an error: ({0}) {1}.", StatusCode, response.ReasonPhrase);
            LogError(string.Format("请求 {0} 失败，错误码 {1}，错误信息 {2}", url, StatusCode, Message));
        }

        private string getResult(string url)
        {
            if (_ResponseStream == null)
            {
                close();
                return "";
            }
            try
            {
                _MemoryStream.Position = 0;
                int read;
                while ((read = HttpHandlers.ReadWithin(_ResponseStream, _Buffer, ReadWriteTimeout, stop)) > 0)
                    _MemoryStream.Write(_Buffer, 0, read);
                _MemoryStream.SetLength(_MemoryStream.Position);
                var text = encoding.GetString(_MemoryStream.GetBuffer(), 0, (int)_MemoryStream.Length);
                Status = HTTPStates.Successful;
                return text;
            }
            catch (Exception e) when (IsTransferFailure(e))
            {
                Status = HTTPStates.Error;
                Message = HttpHandlers.FailureText(e);
                LogError(string.Format("读取 {0} 的应答失败, {1}", url, Message));
                return "";
            }
            finally
            {
                close();
            }
        }

        private void close()
        {
            _ResponseStream?.Dispose();
            _ResponseStream = null;
            _HttpWebResponse?.Dispose();
            _HttpWebResponse = null;
        }

        // A stop of the worker is not a failure of the transfer: it leaves the operation as a cancellation.
        // Anything the transfer raises is a failed attempt (a bad redirect from the server included); only a failure
        // to allocate is left to propagate.
        private bool IsTransferFailure(Exception e) => !stop.IsCancellationRequested && e is not OutOfMemoryException;

        private static void LogInfo(string line) => MainThreadCalls.Post(() => Logman.Log(line), orRunHere: true);

        private static void LogError(string line) => MainThreadCalls.Post(() => Logman.LogError(line), orRunHere: true);
    }
}
