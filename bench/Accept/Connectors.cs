/*
 * Makes bursts of short login connections and supplies a minimal server to compare against.
 * Connectors keeps its workers parked on the start barrier; Wave publishes the port, releases
 * them, waits on the done barrier and rethrows a worker's failure. PlainAcceptLoop answers on one
 * thread with the same frame codec, so a wave can be pointed at its Port instead. Waves must not
 * overlap, because the barriers count a single caller beside the workers.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Bench.Accept;

/// <summary>
/// Client threads of their own (the server's sessions share the thread pool), which make a wave of connections
/// together: each connects, sends a login without a password, reads the answer's frame and closes.
/// </summary>
public sealed class Connectors : IDisposable
{
    public const int THREADS = 8, EACH = 8;
    public static readonly byte[] LOGIN = FrameCodec.Encode(new CSLogin { Account = "bench", Password = "" });

    /// <summary>
    /// Eight workers plus the thread calling Wave or Dispose make nine participants, so neither
    /// barrier opens until the caller has signalled too.
    /// </summary>
    private readonly Barrier start = new(THREADS + 1), done = new(THREADS + 1);
    private readonly List<Thread> threads = new();
    private volatile int port;
    private volatile bool stopping;
    /// <summary>
    /// Workers write it before signalling done and Wave reads it afterwards, so the barrier orders
    /// the accesses without a lock. If several workers fail, the last write is kept.
    /// </summary>
    private Exception? failed;

    public Connectors()
    {
        for (int t = 0; t < THREADS; t++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = "connector " + t };
            threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>One wave: <see cref="THREADS"/> × <see cref="EACH"/> connections, each answered, to the port.</summary>
    public void Wave(int to)
    {
        port = to;
        start.SignalAndWait();
        done.SignalAndWait();
        if (failed != null)
            throw new InvalidOperationException("a connection of the wave failed", failed);
    }

    private void Work()
    {
        var reply = new byte[256];
        while (true)
        {
            start.SignalAndWait();
            // On shutdown a worker leaves here without signalling done, so Dispose sets the flag
            // before it signals start and then only joins.
            if (stopping)
                return;
            try
            {
                for (int i = 0; i < EACH; i++)
                    Once(reply);
            }
            catch (Exception e)
            {
                // An exception skips this worker's remaining connections, but it still goes on to
                // the done barrier; otherwise Wave would wait for ever.
                failed = e;
            }
            done.SignalAndWait();
        }
    }

    private void Once(byte[] reply)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        socket.Send(LOGIN);
        var frames = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
        byte[]? frame = null;
        while (frame == null)
        {
            // TCP may deliver the answer in pieces, so chunks are fed until the reader hands over
            // a whole frame. Zero bytes means the other end closed.
            int count = socket.Receive(reply);
            if (count == 0)
                throw new IOException("closed before the answer");
            frames.Feed(reply.AsSpan(0, count), f => frame = f);
        }
        if (FrameCodec.ReadId(frame) != (int)new SCLogin().MessageID)
            throw new InvalidDataException("answered with message " + FrameCodec.ReadId(frame));
    }

    public void Dispose()
    {
        stopping = true;
        start.SignalAndWait();
        threads.ForEach(t => t.Join());
    }
}

/// <summary>
/// The anchor: one thread that accepts, reads the login's frame, parses it, answers it as the server does a login
/// without a password and closes, a connection at a time.
/// </summary>
public sealed class PlainAcceptLoop : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Thread thread;

    public PlainAcceptLoop()
    {
        listener.Start();
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        thread = new Thread(Run) { IsBackground = true, Name = "plain accept loop" };
        thread.Start();
    }

    public int Port { get; }

    private void Run()
    {
        var chunk = new byte[8192];
        while (true)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener in Dispose makes the blocked accept throw, which is how
                // the loop ends and the join returns.
                return;
            }
            using (socket)
            {
                socket.NoDelay = true;
                var frames = new FrameReader(FrameCodec.SEND_BUFFER_SIZE);
                byte[]? frame = null;
                while (frame == null)
                {
                    int count = socket.Receive(chunk);
                    if (count == 0)
                        break;
                    frames.Feed(chunk.AsSpan(0, count), f => frame = f);
                }
                if (frame == null)
                    continue;
                var login = (CSLogin)MsgParser.Create(FrameCodec.ReadId(frame))!;
                // Despite its name, MSG_ID_BIT_COUNT serves as a byte offset here: the message
                // body starts after it and fills the rest of the frame.
                login.MergeFrom(new CodedInputStream(frame, FrameCodec.MSG_ID_BIT_COUNT, frame.Length - FrameCodec.MSG_ID_BIT_COUNT));
                if (login.Password.Length == 0)
                    socket.Send(FrameCodec.Encode(new SCLogin { ResultCode = LoginCode.PASSWORD_REQUIRED, ResultReason = "a password is needed" }));
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        thread.Join();
    }
}
