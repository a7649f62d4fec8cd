using System;
using System.IO;
using System.Text;
using System.Threading;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Zorvane.Core.Runtime.Http;

namespace Zorvane
{
    /// <summary>
    /// What the HTTP clients share: their machinery built from <see cref="HttpSettings"/>, the check of the addresses
    /// they are given (these come from server replies, so only http and https are ever fetched), and the timed,
    /// capped streaming of answer bodies into a buffer or a file.
    /// </summary>
    internal static class HttpHandlers
    {
        /// <summary>UTF-8 without a byte-order mark: the encoding of request and answer bodies.</summary>
        public static readonly Encoding Encoding = new UTF8Encoding(false);

        // Above this, a text accumulator is not kept for the next request.
        private const int RetainedAccumulator = 1 << 20;

        public static HttpClient CreateClient(int connectTimeoutMs, bool useProxy)
        {
            var handler = new SocketsHttpHandler
            {
                UseProxy = useProxy,
                ConnectTimeout = TimeSpan.FromMilliseconds(connectTimeoutMs),
                MaxConnectionsPerServer = HttpSettings.MaxConnectionsPerServer,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 10,
                ConnectCallback = ConnectAsync(HttpSettings.UseNagleAlgorithm),
            };
            // Certificates are always validated; the revocation lookup is the only thing the settings may drop.
            handler.SslOptions.CertificateRevocationCheckMode = HttpSettings.CheckCertificateRevocationList
                ? X509RevocationMode.Online
                : X509RevocationMode.NoCheck;
            return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        }

        /// <summary>Sends the request and waits at most <paramref name="timeoutMs"/> for its response to begin.</summary>
        public static HttpResponseMessage Send(HttpClient client, HttpRequestMessage request, int timeoutMs, CancellationToken stop)
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
            wait.CancelAfter(timeoutMs);
            return client.Send(request, HttpCompletionOption.ResponseHeadersRead, wait.Token);
        }

        /// <summary>
        /// Streams a response body into <paramref name="target"/> through <paramref name="buffer"/>, reporting each
        /// chunk written. A body above <see cref="HttpSettings.MaxBodyBytes"/> is refused: at once when it says its
        /// length, else as soon as it passes the cap, so no more than the cap is ever taken in.
        /// </summary>
        public static void CopyBody(HttpResponseMessage response, Stream body, Stream target, byte[] buffer, int timeoutMs,
            CancellationToken stop, Action<long>? progress = null)
        {
            var cap = HttpSettings.MaxBodyBytes;
            if (response.Content.Headers.ContentLength > cap)
                throw new BodyTooLargeException(cap);
            long total = 0;
            int read;
            while ((read = ReadWithin(body, buffer, timeoutMs, stop)) > 0)
            {
                stop.ThrowIfCancellationRequested();
                total += read;
                if (total > cap)
                    throw new BodyTooLargeException(cap);
                target.Write(buffer, 0, read);
                progress?.Invoke(read);
            }
        }

        /// <summary>
        /// A text body, gathered once in the client's reused accumulator and decoded once; null without a body stream.
        /// An accumulator that a large body made large is given back, so an idle pool thread does not keep it.
        /// </summary>
        public static string? ReadText(HttpResponseMessage? response, Stream? body, MemoryStream accumulator, byte[] buffer,
            int timeoutMs, CancellationToken stop)
        {
            if (response == null || body == null)
                return null;
            try
            {
                accumulator.SetLength(0);
                var declared = response.Content.Headers.ContentLength;
                if (declared > accumulator.Capacity && declared <= HttpSettings.MaxBodyBytes && declared <= Array.MaxLength)
                    accumulator.Capacity = (int)declared.Value;
                CopyBody(response, body, accumulator, buffer, timeoutMs, stop);
                return Encoding.GetString(accumulator.GetBuffer(), 0, (int)accumulator.Length);
            }
            finally
            {
                accumulator.SetLength(0);
                if (accumulator.Capacity > RetainedAccumulator)
                    accumulator.Capacity = buffer.Length;
            }
        }

        /// <summary>
        /// Runs a client operation so that whatever it raises (a body too large, a bad redirect, a full memory) is a
        /// failed request told by <paramref name="fail"/>; only a stop leaves it, as a cancellation. The response is
        /// released either way.
        /// </summary>
        public static string Guard(Func<string> operation, Action release, CancellationToken stop, Func<Exception, string> fail)
        {
            try
            {
                return operation();
            }
            catch (Exception e)
            {
                release();
                stop.ThrowIfCancellationRequested();
                return fail(e);
            }
            finally
            {
                release();
            }
        }

        /// <summary>Gives back an answer: its body stream first, then the response; both are cleared.</summary>
        public static void Release(ref Stream? body, ref HttpResponseMessage? response)
        {
            body?.Dispose();
            body = null;
            response?.Dispose();
            response = null;
        }

        /// <summary>Where <see cref="SaveBody"/> failed.</summary>
        public enum SaveStage
        {
            OpenFile,
            Transfer,
            MoveFile,
        }

        /// <summary>
        /// Streams a response body into a new temporary file of <paramref name="tempFolder"/> named after
        /// <paramref name="tempStem"/> and moves that to <paramref name="savePath"/> (never over a file that stands there),
        /// through the data folder's owner (<see cref="Engine.DataFolderOwner.Current"/>). Answers null on success; on failure the stage and its error, with
        /// the temporary file removed. Only a stop leaves by an exception.
        /// </summary>
        public static (SaveStage Stage, Exception Error, string TempFile)? SaveBody(HttpResponseMessage response, Stream body,
            string tempFolder, string tempStem, string savePath, byte[] buffer, int timeoutMs, CancellationToken stop, Action<long>? progress)
        {
            var steps = new StageSteps();
            // Through the data folder's owner, which makes the folders: one lost under the game gets no staging file, nor its folders.
            try
            {
                Engine.DataFolderOwner.Current.Write(savePath, file => CopyBody(response, body, file, buffer, timeoutMs, stop, progress),
                    durable: false, overwrite: false, tempFolder: tempFolder, tempStem: tempStem, disk: steps, makeFolders: true);
                return null;
            }
            catch (Exception e)
            {
                stop.ThrowIfCancellationRequested();
                return (steps.Stage, e, steps.Temp);
            }
        }

        /// <summary>The disk's own steps, noting which of them a save reached, for its failure's report.</summary>
        private sealed class StageSteps : OrvGame.Storage.IDiskSteps
        {
            public SaveStage Stage = SaveStage.OpenFile;
            public string Temp = "";

            public FileStream Create(string temp)
            {
                Temp = temp;
                var file = OrvGame.Storage.SystemDiskSteps.Instance.Create(temp);
                Stage = SaveStage.Transfer;
                return file;
            }

            public void Flush(FileStream stream) => OrvGame.Storage.SystemDiskSteps.Instance.Flush(stream);

            public void Move(string from, string to, bool overwrite)
            {
                Stage = SaveStage.MoveFile;
                OrvGame.Storage.SystemDiskSteps.Instance.Move(from, to, overwrite);
            }

            public bool SyncFolder(string folder, out string error) => OrvGame.Storage.SystemDiskSteps.Instance.SyncFolder(folder, out error);
        }

        /// <summary>
        /// One read of at most a buffer from a response body, given up after <paramref name="timeoutMs"/> without data
        /// (a <see cref="TimeoutException"/>) or when <paramref name="stop"/> is cancelled.
        /// </summary>
        public static int ReadWithin(Stream body, byte[] buffer, int timeoutMs, CancellationToken stop)
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
            wait.CancelAfter(timeoutMs);
            using (wait.Token.Register(static s => ((Stream)s!).Dispose(), body))
            {
                try
                {
                    return body.Read(buffer, 0, buffer.Length);
                }
                catch (Exception e) when (wait.IsCancellationRequested && e is IOException or ObjectDisposedException)
                {
                    stop.ThrowIfCancellationRequested();
                    throw new TimeoutException("no data for " + timeoutMs + " ms", e);
                }
            }
        }

        /// <summary>The text a failed transfer reports: a cancelled wait reads as a time-out.</summary>
        public static string FailureText(Exception e) =>
            e is OperationCanceledException ? "The operation has timed out." : e.Message;

        /// <summary>An answer whose body is larger than the settings allow: a failed request.</summary>
        public sealed class BodyTooLargeException : IOException
        {
            public BodyTooLargeException(long cap) : base("the answer is larger than " + cap + " bytes")
            {
            }
        }

        /// <summary>
        /// Removes a temporary file if it can, through the data folder's owner; one that cannot go (or lies in a folder
        /// no longer the game's) is left for the next run.
        /// </summary>
        public static void TryDelete(string file)
        {
            try
            {
                Engine.DataFolderOwner.Current.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        /// <summary>Adds the client's shared request headers (no 100-continue handshake when the settings say so).</summary>
        public static void Prepare(HttpRequestMessage request)
        {
            if (request.Content != null)
                request.Headers.ExpectContinue = HttpSettings.Expect100Continue;
        }

        /// <summary>The address when it is an absolute http or https one, else null.</summary>
        public static Uri? ParseAddress(string? url)
        {
            if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
                return null;
            return IsAllowed(uri) ? uri : null;
        }

        public static bool IsAllowed(Uri? uri) =>
            uri != null && uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        private static Func<SocketsHttpConnectionContext, System.Threading.CancellationToken, System.Threading.Tasks.ValueTask<System.IO.Stream>> ConnectAsync(bool nagle)
        {
            return async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = !nagle };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
    }
}
