using System.Globalization;
using System.Net.Sockets;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// The game server's address: a host and a port. Written "HOST", "HOST:PORT" or "[IPv6]:PORT", the same on the
    /// command line (--server) and in the JSON configuration (setting "Server"); the port is 10188 when left out.
    /// </summary>
    public sealed record ServerAddress(string Host, int Port)
    {
        public const int DefaultPort = 10188;

        /// <summary>The setting of the JSON configuration that names the server; empty or absent names none.</summary>
        public const string Setting = "Server";

        private const int MaxHostLength = 253;

        /// <summary>Where nothing else is chosen: this machine on the default port.</summary>
        public static readonly ServerAddress Default = new("127.0.0.1", DefaultPort);

        private static ServerAddress current = Default;

        static ServerAddress()
        {
            RuntimeStatics.Register(() => current = Default);
        }

        /// <summary>The server the client connects to; the program chooses it at start.</summary>
        public static ServerAddress Current
        {
            get => current;
            set => current = value ?? throw new System.ArgumentNullException(nameof(value));
        }

        /// <summary>Reads an address; false with the reason for text that is not one.</summary>
        public static bool TryParse(string? text, out ServerAddress address, out string error)
        {
            address = Default;
            error = "";
            text = text?.Trim() ?? "";
            string host = text;
            string? port = null;
            if (text.StartsWith("[", System.StringComparison.Ordinal))
            {
                int close = text.IndexOf(']');
                if (close < 0 || (close + 1 < text.Length && text[close + 1] != ':'))
                    return Fail(text, "an IPv6 address is written [ADDRESS] or [ADDRESS]:PORT", out error);
                host = text.Substring(1, close - 1);
                port = close + 1 < text.Length ? text.Substring(close + 2) : null;
                if (!System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetworkV6)
                    return Fail(text, "not an IPv6 address inside the brackets", out error);
            }
            else
            {
                int colon = text.IndexOf(':');
                if (colon >= 0 && text.IndexOf(':', colon + 1) >= 0)
                    return Fail(text, "write an IPv6 address in brackets: [ADDRESS]:PORT", out error);
                if (colon >= 0)
                {
                    host = text.Substring(0, colon);
                    port = text.Substring(colon + 1);
                }
                if (host.Length == 0 || host.Length > MaxHostLength || System.Uri.CheckHostName(host) == System.UriHostNameType.Unknown)
                    return Fail(text, "not a host name or address", out error);
            }
            int number = DefaultPort;
            if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 1 || number > 65535))
                return Fail(text, "the port must be a number from 1 to 65535", out error);
            address = new ServerAddress(host, number);
            return true;
        }

        private static bool Fail(string text, string reason, out string error)
        {
            error = "bad server address \"" + text + "\": " + reason;
            return false;
        }

        public override string ToString() =>
            (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
    }
}
