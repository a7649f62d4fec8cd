using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Stress;

/// <summary>What the proxy does when the client's request of the chosen id passes.</summary>
public enum Fault
{
    /// <summary>Nothing more passes either way; the connection stays open.</summary>
    Stall,
    /// <summary>Both connections are closed before the request reaches the server.</summary>
    Close,
    /// <summary>The request reaches the server, and its first answer frame is dropped.</summary>
    DropReply,
    /// <summary>The server is stopped as the request arrives.</summary>
    StopServer,
}

/// <summary>
/// A loopback proxy between the client and the game server that cuts the traffic into frames and does one fault
/// at one request id; it can also push a burst of frames of its own to the client. One client at a time.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<int> serverPort;
    private readonly List<Socket> sockets = new();
    private readonly Thread acceptor;
    private volatile bool stopped;
    private volatile bool stalled;
    private int dropNextAnswer;
    private Socket? client;

    public FaultProxy(Func<int> serverPort)
    {
        this.serverPort = serverPort;
        listener.Start();
        acceptor = new Thread(Accept) { IsBackground = true, Name = "fault proxy" };
        acceptor.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The request id whose passing sets the fault off (0: none), and the fault.</summary>
    public (int Id, Fault Fault) Rule { get; set; }

    /// <summary>Called on a proxy thread for <see cref="Fault.StopServer"/>.</summary>
    public Action? StopServer { get; set; }

    /// <summary>The ids of the requests seen, in order.</summary>
    public ConcurrentQueue<int> Requests { get; } = new();

    /// <summary>The ids of the frames passed to the client, in order.</summary>
    public ConcurrentQueue<int> Answers { get; } = new();

    public bool Fired { get; private set; }

    /// <summary>The bytes of the frames pushed so far.</summary>
    public long Pushed => Interlocked.Read(ref pushed);

    private long pushed;

    /// <summary>
    /// Sends frames to the client as if the server had, after the frames already passed; blocks while the client
    /// does not read, and fails once it has closed the connection.
    /// </summary>
    public void Push(IEnumerable<byte[]> frames)
    {
        var socket = client ?? throw new InvalidOperationException("no client is connected");
        lock (socket)
            foreach (var frame in frames)
            {
                socket.Send(frame);
                Interlocked.Add(ref pushed, frame.Length);
            }
    }

    private void Accept()
    {
        while (!stopped)
        {
            Socket downstream;
            try
            {
                downstream = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                upstream.Connect(IPAddress.Loopback, serverPort());
            }
            catch (SocketException)
            {
                downstream.Close();
                continue;
            }
            lock (sockets)
                sockets.AddRange(new[] { downstream, upstream });
            client = downstream;
            stalled = false;
            Pump(downstream, upstream, toServer: true);
            Pump(upstream, downstream, toServer: false);
        }
    }

    private void Pump(Socket from, Socket to, bool toServer)
    {
        new Thread(() =>
        {
            var reader = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            var buffer = new byte[8192];
            try
            {
                while (true)
                {
                    var count = from.Receive(buffer);
                    if (count == 0)
                        break;
                    var frames = new List<byte[]>();
                    reader.Feed(buffer.AsSpan(0, count), frames.Add);
                    foreach (var payload in frames)
                    {
                        var id = FrameCodec.ReadId(payload);
                        if (toServer)
                        {
                            Requests.Enqueue(id);
                            if (!Fired && Rule.Id == id)
                            {
                                Fired = true;
                                switch (Rule.Fault)
                                {
                                    case Fault.Stall:
                                        stalled = true;
                                        break;
                                    case Fault.Close:
                                        from.Close();
                                        to.Close();
                                        return;
                                    case Fault.DropReply:
                                        Interlocked.Exchange(ref dropNextAnswer, 1);
                                        break;
                                    case Fault.StopServer:
                                        StopServer?.Invoke();
                                        return;
                                }
                            }
                        }
                        else if (Interlocked.Exchange(ref dropNextAnswer, 0) == 1)
                        {
                            continue;
                        }
                        if (stalled)
                            continue;
                        if (!toServer)
                            Answers.Enqueue(id);
                        var frame = FrameCodec.Encode(id, payload.AsSpan(FrameCodec.MSG_ID_BIT_COUNT));
                        lock (to)
                            to.Send(frame);
                    }
                }
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException)
            {
                try
                {
                    to.Close();
                }
                catch (ObjectDisposedException)
                {
                }
            }
        }) { IsBackground = true, Name = toServer ? "proxy to server" : "proxy to client" }.Start();
    }

    public void Dispose()
    {
        stopped = true;
        listener.Stop();
        lock (sockets)
            foreach (var socket in sockets)
                socket.Close();
    }
}
