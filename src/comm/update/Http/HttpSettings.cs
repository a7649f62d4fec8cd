namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// How the client's HTTP connections are set up; the launch sets them before anything connects, and the
    /// HTTP clients build their handlers from them.
    /// </summary>
    public static class HttpSettings
    {
        public static int MaxConnectionsPerServer = 2;
        public static bool CheckCertificateRevocationList = true;
        public static bool UseNagleAlgorithm = true;
        public static bool Expect100Continue = true;

        /// <summary>
        /// Largest answer body the update clients take, in bytes: room for the largest bundle. A larger one is a
        /// failed request, refused before it can fill the memory or the disk.
        /// </summary>
        public static long MaxBodyBytes = DefaultMaxBodyBytes;

        public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

        static HttpSettings()
        {
            RuntimeStatics.Register(Reset);
        }

        /// <summary>Up to 100 parallel connections per host, no revocation-list lookups, no Nagle delay, no 100-continue handshake.</summary>
        public static void ApplyLaunchDefaults()
        {
            MaxConnectionsPerServer = 100;
            CheckCertificateRevocationList = false;
            UseNagleAlgorithm = false;
            Expect100Continue = false;
        }

        private static void Reset()
        {
            MaxConnectionsPerServer = 2;
            CheckCertificateRevocationList = true;
            UseNagleAlgorithm = true;
            Expect100Continue = true;
            MaxBodyBytes = DefaultMaxBodyBytes;
        }
    }
}
