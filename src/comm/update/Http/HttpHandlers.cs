using System;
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
