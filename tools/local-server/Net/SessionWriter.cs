using System.Net.Sockets;
using System.Threading.Channels;

namespace OrvGame.LocalServer.Net;

/// <summary>
/// A session's writer: sends, in order, the frames its loop queued, with the socket's asynchronous sends, so no other
/// session ever waits on this peer and a writer with nothing to send holds no thread. It only writes bytes: a queue
/// past <see cref="ClientSession.SEND_QUEUE_BYTES"/> is refused (the loop then closes the connection), and a socket
/// that takes no byte for <see cref="ClientSession.STALL_TIME"/> on the server's clock (a peer that does not read)
/// closes it. However it ends, it closes the connection.
/// </summary>
internal sealed class SessionWriter
{
    /// <summary>
    /// The most bytes one send hands the socket: a send waits until the socket takes all of it, so a piece well below the
    /// socket's buffer lets the stall time start again whenever the peer takes some bytes.
    /// </summary>
    private const int PIECE_BYTES = 4096;

    /// <summary>A frame to send, or (with no frame) what to do once everything queued before it is sent.</summary>
    private readonly record struct Outgoing(byte[]? Frame, Action? Sent);

    private readonly Channel<Outgoing> queue = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly Socket socket;
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly string who;
    private readonly CancellationToken closed;
    /// <summary>Cancelled when the connection closes or the socket stalls: the send waiting then ends.</summary>
    private readonly CancellationTokenSource ending;
    private readonly Action close;
    private Task completion = Task.CompletedTask;
    private int queuedBytes;
    private int unsent;
    private volatile bool waitingForRoom;
    private volatile bool stalled;

    /// <param name="closed">Cancelled once the connection is closed: the writer then ends at once.</param>
    /// <param name="close">Closes the connection; called once the writer ends.</param>
    public SessionWriter(Socket socket, TimeProvider clock, ServerLog log, string who, CancellationToken closed, Action close)
    {
        this.socket = socket;
        this.clock = clock;
        this.log = log;
        this.who = who;
        this.closed = closed;
        this.close = close;
        ending = CancellationTokenSource.CreateLinkedTokenSource(closed);
    }

    /// <summary>The frames queued and not yet written whole.</summary>
    public int Unsent => Volatile.Read(ref unsent);

    /// <summary>True while the socket takes no byte and the stall time runs.</summary>
    public bool WaitingForRoom => waitingForRoom;

    /// <summary>Ends once what was queued is out, the socket stalled or the connection closed.</summary>
    public Task Completion => completion;

    public void Start() => completion = Run();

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
            queue.Writer.TryWrite(new Outgoing(frame, null));
        return true;
    }

    /// <summary>
    /// Runs <paramref name="sent"/> on the writer once everything queued so far has been sent; never, when the
    /// connection closes first. Called by the session's loop alone.
    /// </summary>
    public void AfterSent(Action sent) => queue.Writer.TryWrite(new Outgoing(null, sent));

    /// <summary>Nothing more will be queued: the writer sends what is, then closes the connection.</summary>
    public void Finish() => queue.Writer.TryComplete();

    private async Task Run()
    {
        try
        {
            while (await queue.Reader.WaitToReadAsync(ending.Token))
            {
                while (queue.Reader.TryRead(out var item))
                {
                    if (item.Frame is not { } frame)
                    {
                        item.Sent!();
                        continue;
                    }
                    try
                    {
                        await Send(frame);
                    }
                    finally
                    {
                        Interlocked.Add(ref queuedBytes, -frame.Length);
                        Interlocked.Decrement(ref unsent);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Closed, or stalled: what is left is not sent.
            if (stalled)
                log.Warning(who + ": the peer took no byte for " + ClientSession.Seconds(ClientSession.STALL_TIME) + " s; connection closed");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            if (!closed.IsCancellationRequested)
                log.Info(who + ": write failed (" + e.Message + ")");
        }
        finally
        {
            ending.Dispose();
            close();
        }
    }

    /// <summary>Sends one frame piece by piece; a piece the socket has no room for starts the stall time.</summary>
    private async ValueTask Send(byte[] frame)
    {
        for (int at = 0; at < frame.Length;)
        {
            var sending = socket.SendAsync(frame.AsMemory(at, Math.Min(PIECE_BYTES, frame.Length - at)), SocketFlags.None, ending.Token);
            at += sending.IsCompleted ? sending.Result : await WaitForRoom(sending);
        }
    }

    /// <summary>Waits for a send the socket had no room for; the stall time on the server's clock ends it.</summary>
    private async ValueTask<int> WaitForRoom(ValueTask<int> sending)
    {
        using var stall = clock.CreateTimer(_ =>
        {
            stalled = true;
            try
            {
                ending.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The writer ended meanwhile.
            }
        }, null, ClientSession.STALL_TIME, Timeout.InfiniteTimeSpan);
        waitingForRoom = true;
        try
        {
            return await sending;
        }
        finally
        {
            waitingForRoom = false;
        }
    }
}
