using System.Net;
using System.Net.Sockets;

namespace OrvGame.Client.Tests.Support;

internal static class Loopback
{
    /// <summary>A loopback port on which nothing listens (taken and given back at once): connections are refused.</summary>
    /// <summary>
    /// A loopback port held bound and never listening for the whole test run: a connection to it is refused at
    /// once, and no other process can take it meanwhile, as one could a port given back.
    /// </summary>
    public static int RefusingPort => Refusing.Value;

    private static readonly Lazy<int> Refusing = new(() =>
    {
        held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)held.LocalEndPoint!).Port;
    });

    private static Socket? held;

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
