using System;
using System.IO;
using System.Threading;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Zorvane.Core.Runtime.Http;

namespace Zorvane
{
    /// <summary>
    /// Builds the update clients' HTTP machinery from <see cref="HttpSettings"/>, and checks the addresses they
    /// are given: they come from server replies, so only http and https are ever fetched.
    /// </summary>
    internal static class HttpHandlers
    {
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

        /// <summary>Removes a temporary file if it can; one that cannot go is left for the next run.</summary>
        public static void TryDelete(string file)
        {
            try
            {
                File.Delete(file);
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
