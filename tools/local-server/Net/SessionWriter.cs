using System.Collections.Concurrent;
using System.Net.Sockets;

namespace OrvGame.LocalServer.Net;

/// <summary>
/// A session's writer: sends, on its own thread and in order, the frames its loop queued, so no other session ever
/// waits on this peer. It only writes bytes: a queue past <see cref="ClientSession.SEND_QUEUE_BYTES"/> is refused
/// (the loop then closes the connection), and a socket that takes no byte for <see cref="ClientSession.STALL_TIME"/>
/// on the server's clock (a peer that does not read) closes it. However it ends, it closes the connection.
/// </summary>
internal sealed class SessionWriter
{
    /// <summary>How often a writer waiting for room looks at the clock.</summary>
    private const int ROOM_POLL_MICROSECONDS = 50_000;

    private readonly BlockingCollection<byte[]> queue = new();
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly string who;
    private readonly CancellationToken closed;
    private readonly Action close;
    private readonly Thread thread;
    private int queuedBytes;
    private int unsent;
    private volatile bool waitingForRoom;

    /// <param name="closed">Cancelled once the connection is closed: the writer then ends at once.</param>
    /// <param name="close">Closes the connection; called once the writer ends.</param>
    public SessionWriter(TcpClient client, TimeProvider clock, ServerLog log, string who, CancellationToken closed, Action close)
    {
        socket = client.Client;
        stream = client.GetStream();
        this.clock = clock;
        this.log = log;
        this.who = who;
        this.closed = closed;
        this.close = close;
        thread = new Thread(Run) { IsBackground = true, Name = who + " writer" };
    }

    /// <summary>The frames queued and not yet written whole.</summary>
    public int Unsent => Volatile.Read(ref unsent);

    /// <summary>True while the socket takes no byte and the stall time runs.</summary>
    public bool WaitingForRoom => waitingForRoom;

    public void Start() => thread.Start();

    /// <summary>
    /// Queues one reply's or push's frames together; false, and nothing queued, when they would take the queue past
    /// its bound. Called by the session's loop alone.
    /// </summary>
    public bool TryQueue(IReadOnlyList<byte[]> frames)
    {
        int bytes = frames.Sum(f => f.Length);
        // Only the loop adds and the writer only takes away: the bound read here can only have shrunk by the add.
        if (Volatile.Read(ref queuedBytes) + bytes > ClientSession.SEND_QUEUE_BYTES)
            return false;
        Interlocked.Add(ref queuedBytes, bytes);
        Interlocked.Add(ref unsent, frames.Count);
        foreach (var frame in frames)
            queue.Add(frame);
        return true;
    }

    /// <summary>Nothing more will be queued: the writer sends what is, then closes the connection.</summary>
    public void Finish() => queue.CompleteAdding();

    public void Join()
    {
        if (thread.IsAlive && thread != Thread.CurrentThread)
            thread.Join();
    }

    private void Run()
    {
        try
        {
            foreach (var frame in queue.GetConsumingEnumerable(closed))
            {
                try
                {
                    if (!WaitForRoom())
                        return;
                    stream.Write(frame);
                }
                finally
                {
                    Interlocked.Add(ref queuedBytes, -frame.Length);
                    Interlocked.Decrement(ref unsent);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Closed: what is left is not sent.
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            Stalled();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            if (!closed.IsCancellationRequested)
                log.Info(who + ": write failed (" + e.Message + ")");
        }
        finally
        {
            close();
        }
    }

    /// <summary>
    /// Waits until the socket takes bytes again; false when it took none for the stall time on the server's clock or
    /// the connection was closed meanwhile.
    /// </summary>
    private bool WaitForRoom()
    {
        if (socket.Poll(0, SelectMode.SelectWrite))
            return true;
        var since = clock.GetUtcNow();
        waitingForRoom = true;
        try
        {
            while (!socket.Poll(ROOM_POLL_MICROSECONDS, SelectMode.SelectWrite))
            {
                if (closed.IsCancellationRequested)
                    return false;
                if (clock.GetUtcNow() - since >= ClientSession.STALL_TIME)
                {
                    Stalled();
                    return false;
                }
            }
            return true;
        }
        finally
        {
            waitingForRoom = false;
        }
    }

    private void Stalled() =>
        log.Warning(who + ": the peer took no byte for " + ClientSession.Seconds(ClientSession.STALL_TIME) + " s; connection closed");
}
