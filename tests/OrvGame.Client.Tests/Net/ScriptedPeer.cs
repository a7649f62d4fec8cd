using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Google.Protobuf;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>A game-server stand-in on 127.0.0.1 and a free port whose every byte the test writes by hand.</summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public ScriptedPeer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>The next client connection; fails after ten seconds without one. A peer that does not read lets the client's sends pile up.</summary>
    public PeerConnection Accept(bool read = true)
    {
        var pending = listener.AcceptSocketAsync();
        if (!pending.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("no client connected");
        return new PeerConnection(pending.Result, read);
    }

    public void Dispose() => listener.Stop();

    /// <summary>A port on which nothing listens (taken and given back at once).</summary>
    public static int ClosedPort() => Support.Loopback.FreePort();
}

/// <summary>The peer's end of one connection; a thread of its own collects the frames the client sends.</summary>
public sealed class PeerConnection : IDisposable
{
    private readonly Socket socket;
    private readonly Thread? reader;
    private volatile bool clientClosed;

    public PeerConnection(Socket socket, bool read = true)
    {
        this.socket = socket;
        socket.NoDelay = true;
        if (!read)
        {
            socket.ReceiveBufferSize = 4096;
            return;
        }
        reader = new Thread(Read) { IsBackground = true, Name = "scripted peer" };
        reader.Start();
    }

    /// <summary>Frames received from the client, as id and body.</summary>
    public ConcurrentQueue<byte[]> Received { get; } = new();

    /// <summary>True once the client closed its side (a receive returned the end of the stream).</summary>
    public bool ClientClosed => clientClosed;

    public void Write(ReadOnlySpan<byte> bytes) => socket.Send(bytes);

    public void Send(MessageBase message) => Write(FrameCodec.Encode(message));

    /// <summary>The received frame at a place, parsed.</summary>
    public T Message<T>(int index) where T : MessageBase
    {
        byte[] frame = Received.ToArray()[index];
        var body = new CodedInputStream(frame, FrameCodec.MSG_ID_BIT_COUNT, frame.Length - FrameCodec.MSG_ID_BIT_COUNT);
        return Assert.IsType<T>(MsgParser.Parse(FrameCodec.ReadId(frame), body));
    }

    /// <summary>Ends the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    /// <summary>An orderly close: the client reads the end of the stream.</summary>
    public void Dispose()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
        reader?.Join(TimeSpan.FromSeconds(5));
    }

    private void Read()
    {
        var frames = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int count = socket.Receive(buffer);
                if (count == 0)
                {
                    clientClosed = true;
                    return;
                }
                frames.Feed(buffer.AsSpan(0, count), Received.Enqueue);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            clientClosed = true;
        }
    }
}
