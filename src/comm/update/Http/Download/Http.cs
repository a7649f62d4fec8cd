using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// The bundle downloads' blocking client. It works like <see cref="Zorvane.Http"/> but tells each kind of
    /// failure apart in <see cref="Status"/>, downloads through the data folder's staging folder (<see cref="DownloadStaging"/>) and writes no log
    /// lines. Every failure, a body above <see cref="HttpSettings.MaxBodyBytes"/> and any exception included, is told
    /// by <see cref="Status"/>; only a stop of the worker (<see cref="StopToken"/>) leaves an operation, as a
    /// cancellation with every temporary file removed.
    /// </summary>
    public class Http : IDisposable, IBlockingHttp
    {
        public const int TimeOut = 3000;
        public const int ReadWriteTimeout = 300000;
        public const int BuffSize = 6144;

        public static readonly Encoding encoding = HttpHandlers.Encoding;

        public enum HTTPStates
        {
            None = 0,
            Successful = 1,
            OpenFileStreamError = 2,
            MoveFileError = 3,
            GetRequestStreamError = 4,
            GetResponseError = 5,
            GetResponseStreamError = 6,
            HttpError = 7,
        }

        public static class HttpPostContentType
        {
            public const string Original = Zorvane.Http.HttpPostContentType.Original;
            public const string Json = Zorvane.Http.HttpPostContentType.Json;
        }

        public HTTPStates Status;
        public int StatusCode;
        public string Message = "";
        private readonly byte[] _Buffer = new byte[BuffSize];
        private readonly MemoryStream _MemoryStream = new MemoryStream(BuffSize);
        private HttpRequestMessage? _HttpWebRequest;
        private CancellationTokenSource? requestAbort;
        private HttpResponseMessage? _HttpWebResponse;
        private Stream? _ResponseStream;

        private readonly HttpClient client = HttpHandlers.CreateClient(TimeOut, useProxy: true);

        /// <summary>Folder of the downloads in progress (<see cref="DownloadStaging"/>); the save makes it when missing.</summary>
        public static string TempPath => DownloadStaging.Folder;

        public bool IsSuccess => StatusCode == 304 || (StatusCode >= 200 && StatusCode <= 299);

        /// <summary>Cancelled when the work running on this client is to stop at once.</summary>
        public CancellationToken StopToken { get; set; }

        public string Get(string url) => Guarded(() =>
        {
            request(url, "", "", HttpMethod.Get);
            return getResult();
        });

        public string Post(string url, string param, string contentType) => Guarded(() =>
        {
            request(url, param ?? "", contentType, HttpMethod.Post);
            return getResult();
        });

        /// <summary>Streams the body into a temporary file of its own, then moves it to <paramref name="savePath"/>.</summary>
        public string Download(string url, string savePath, Action<long>? progress) => Guarded(() =>
        {
            request(url, "", "", HttpMethod.Get);
            if (_ResponseStream == null)
            {
                close();
                return "";
            }

            var failure = HttpHandlers.SaveBody(_HttpWebResponse!, _ResponseStream, TempPath, DownloadStaging.StemOf(savePath), savePath,
                _Buffer, ReadWriteTimeout, StopToken, progress);
            close();
            if (failure is { } f)
            {
                // A body that broke off, grew too large or did not fit on the disk: its bytes are thrown away.
                var state = f.Stage switch
                {
                    HttpHandlers.SaveStage.OpenFile => HTTPStates.OpenFileStreamError,
                    HttpHandlers.SaveStage.MoveFile => HTTPStates.MoveFileError,
                    _ => HTTPStates.GetResponseStreamError,
                };
                return Fail(state, HttpHandlers.FailureText(f.Error));
            }
            Status = HTTPStates.Successful;
            return savePath;
        });

        public void Dispose()
        {
            close();
            client.Dispose();
            _MemoryStream.Dispose();
            GC.SuppressFinalize(this);
        }

        private void request(string url, string param, string contentType, HttpMethod method)
        {
            close();
            Status = HTTPStates.None;
            StatusCode = 0;
            Message = "";

            var uri = HttpHandlers.ParseAddress(url);
            if (uri == null)
            {
                Status = HTTPStates.GetResponseError;
                Message = "not an http or https address: " + url;
                return;
            }

            _HttpWebRequest = new HttpRequestMessage(method, uri);
            requestAbort = CancellationTokenSource.CreateLinkedTokenSource(StopToken);
            if (!string.IsNullOrEmpty(param))
            {
                try
                {
                    _HttpWebRequest.Content = new ByteArrayContent(encoding.GetBytes(param));
                    if (!string.IsNullOrEmpty(contentType))
                        _HttpWebRequest.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                }
                catch (Exception e) when (e is EncoderFallbackException or InvalidOperationException)
                {
                    Status = HTTPStates.GetRequestStreamError;
                    Message = e.Message;
                    return;
                }
            }
            HttpHandlers.Prepare(_HttpWebRequest);

            HttpResponseMessage response;
            try
            {
                response = HttpHandlers.Send(client, _HttpWebRequest, TimeOut, requestAbort.Token);
            }
            catch (Exception e) when (!StopToken.IsCancellationRequested)
            {
                Status = HTTPStates.GetResponseError;
                Message = HttpHandlers.FailureText(e);
                return;
            }
            _HttpWebResponse = response;
            StatusCode = (int)response.StatusCode;
            if (!IsSuccess)
            {
                Status = HTTPStates.HttpError;
                Message = string.Format("The remote server returned an error: ({0}) {1}.", StatusCode, response.ReasonPhrase);
                return;
            }
            try
            {
                _ResponseStream = response.Content.ReadAsStream(requestAbort.Token);
            }
            catch (Exception e) when (!StopToken.IsCancellationRequested)
            {
                Status = HTTPStates.GetResponseStreamError;
                Message = HttpHandlers.FailureText(e);
            }
        }

        private string getResult()
        {
            var text = HttpHandlers.ReadText(_HttpWebResponse, _ResponseStream, _MemoryStream, _Buffer, ReadWriteTimeout, StopToken);
            if (text != null)
                Status = HTTPStates.Successful;
            return text ?? "";
        }

        // A failure after the response began is a broken answer.
        private string Guarded(Func<string> operation) => HttpHandlers.Guard(operation, close, StopToken, e =>
            Fail(StatusCode == 0 ? HTTPStates.GetResponseError : HTTPStates.GetResponseStreamError, HttpHandlers.FailureText(e)));

        HttpOutcome IBlockingHttp.Outcome(string result) =>
            new HttpOutcome(Status == HTTPStates.Successful, result, (int)Status, StatusCode, Message);

        private string Fail(HTTPStates state, string message)
        {
            close();
            Status = state;
            Message = message;
            return "";
        }

        // Body stream, then response, then the request itself.
        private void close()
        {
            HttpHandlers.Release(ref _ResponseStream, ref _HttpWebResponse);
            if (requestAbort != null)
            {
                requestAbort.Cancel();
                requestAbort.Dispose();
                requestAbort = null;
            }
            _HttpWebRequest?.Dispose();
            _HttpWebRequest = null;
        }
    }
}
