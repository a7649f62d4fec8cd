using System.Net;
using System.Net.Sockets;

namespace OrvGame.Client.Tests.Support;

internal static class Loopback
{
    /// <summary>A loopback port on which nothing listens (taken and given back at once): connections are refused.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
