using System.Buffers;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Net;

/// <summary>
/// One client connection, served by one loop that owns its state. Everything that can happen to the session comes to
/// that loop through one inbox, in the order it happened: the frames its reader cut from the socket, the ends of the
/// stream, its two clocks, and the pushes posted to it. The loop alone serves requests and makes pushes, one at a
/// time, so a push never splits or overtakes a reply; its writer (<see cref="SessionWriter"/>) only sends the bytes.
/// A frame whose length cannot be trusted ends the connection (the stream can no longer be cut into frames); a frame
/// of an unknown id, a body that does not parse or lacks a required field, or a server message sent by the client is
/// logged and dropped, and the connection goes on.
/// Two clocks guard the connection, both on the server's clock: its role must enter the game within the login
/// window from the accept (nothing it sends meanwhile moves that time), and a frame must be whole within the frame
/// time from its first byte. A role in the game is never closed for silence: it ends when the peer closes, the
/// socket fails, the peer stops reading, or the server stops.
/// The reader, the loop and the writer wait with the socket's asynchronous reads and sends and the inbox's
/// asynchronous take, so a connection holds no thread while it waits; the loop still takes one input at a time.
/// </summary>
public sealed class ClientSession
{
    /// <summary>How long the socket may take no byte, on the server's clock, before its peer counts as not reading.</summary>
    public static readonly TimeSpan STALL_TIME = TimeSpan.FromSeconds(10);
    /// <summary>The most bytes waiting to be sent; a peer that leaves more unread is closed.</summary>
    public const int SEND_QUEUE_BYTES = 1 << 20;
    /// <summary>
    /// The kernel's share of what waits: fixed, as a grown buffer would hold megabytes per peer that does not read
    /// where the session's own bounded queue holds them.
    /// </summary>
    private const int SOCKET_SEND_BUFFER = 16 * 1024;
    internal const int CHUNK_SIZE = 8192;
    /// <summary>
    /// The reads that may wait in the inbox: a peer that sends faster than it is served waits in its own socket, not
    /// in the server's memory.
    /// </summary>
    internal const int READS_AHEAD = 2;
    private static readonly int LOGIN_ID = (int)new CSLogin().MessageID;
    /// <summary>The mark of <see cref="underWay"/> once the connection was taken to make room.</summary>
    private const int TAKEN_FOR_ROOM = -1;

    private readonly Socket socket;
    private readonly RequestTable requests;
    private readonly Admission admission;
    private readonly TimeSpan loginWindow;
    private readonly TimeSpan frameTimeout;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Action<ClientSession> ended;
    private readonly Action leftWaiting;
    private readonly Action<ClientSession> strangerAgain;
    private readonly SessionWriter writer;
    private readonly Channel<Input> inbox = Channel.CreateUnbounded<Input>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim readsAhead = new(READS_AHEAD);
    /// <summary>Cancelled once the connection is closed; every thread of the session ends at its next wait.</summary>
    private readonly CancellationTokenSource closing = new();
    // A client never lays out a frame as long as its own send buffer.
    private readonly FrameReader frames = new(FrameCodec.SEND_BUFFER_SIZE);
    private Task loop = Task.CompletedTask;
    private Task reader = Task.CompletedTask;

    // The loop's own: never touched by another thread.
    private ITimer? loginTimer;
    private ITimer? frameTimer;
    private int frameClocks;

    // Published for lookers (Info).
    private volatile bool insideFrame;
    private volatile bool sentWhole;
    private volatile int serving;
    private long bytesRead;
    /// <summary>
    /// The logins read and not yet answered (a login that succeeded stays counted: the connection is in the login
    /// chain for good), or <see cref="TAKEN_FOR_ROOM"/>: the reader counts a login only while the connection was not
    /// taken, and the server takes it only while none is counted, so a login is either served or never read.
    /// </summary>
    private int underWay;
    private int waitingLeft;

    /// <param name="ended">Called once the session has ended, on its loop.</param>
    /// <param name="leftWaiting">
    /// Called once, when the connection stops waiting outside the game: it is closed, or its role entered the game.
    /// </param>
    /// <param name="strangerAgain">Called when a refused login's answer has gone out: the connection has no login under way again.</param>
    public ClientSession(int id, Socket socket, RequestTable requests, Admission admission, LocalServerOptions options,
        ServerLog log, Action<ClientSession> ended, Action leftWaiting, Action<ClientSession> strangerAgain)
    {
        State = new SessionState(id) { HoldsPlace = () => admission.IsInGame(id) };
        this.socket = socket;
        this.requests = requests;
        this.admission = admission;
        loginWindow = options.LoginWindow;
        frameTimeout = options.FrameTimeout;
        this.log = log;
        this.ended = ended;
        this.leftWaiting = leftWaiting;
        this.strangerAgain = strangerAgain;
        clock = options.Clock;
        socket.NoDelay = true;
        socket.SendBufferSize = SOCKET_SEND_BUFFER;
        // From the accept: the window runs before the session is even listed.
        loginTimer = clock.CreateTimer(_ => inbox.Writer.TryWrite(new LoginWindowPassed()), null, loginWindow, Timeout.InfiniteTimeSpan);
        writer = new SessionWriter(socket, clock, log, State.Who, closing.Token, Close);
    }

    public SessionState State { get; }

    /// <summary>
    /// Called on the session's loop just before a parsed request is served, for the tests that hold a request there;
    /// the program sets none.
    /// </summary>
    internal static Action<SessionState, MessageBase>? BeforeServe;

    /// <summary>True once the connection was closed or is being closed.</summary>
    public bool Closed => closing.IsCancellationRequested;

    /// <summary>What the connection is doing now, for tools and tests to look at.</summary>
    public ConnectionInfo Info => new(State.Id, State.Account, admission.IsInGame(State.Id), insideFrame, serving, Closed, sentWhole,
        writer.Unsent, writer.WaitingForRoom, LoginUnderWay, Interlocked.Read(ref bytesRead));

    /// <summary>
    /// True while a login of the connection is under way: a whole <see cref="CSLogin"/> frame was cut from its stream
    /// and is waiting for its turn, being checked or being answered, or the login succeeded. Such a connection is
    /// never closed to make room; a refused login's connection is a stranger again once the answer went out. What sits
    /// unread in the socket, or half a frame, is no login yet.
    /// </summary>
    public bool LoginUnderWay => Volatile.Read(ref underWay) > 0;

    /// <summary>
    /// Takes the connection to make room when no login of it is under way; true when taken, and then a login read
    /// after is never served. The caller closes it.
    /// </summary>
    public bool TryTakeForRoom() => !Closed && Interlocked.CompareExchange(ref underWay, TAKEN_FOR_ROOM, 0) == 0;

    /// <summary>Starts the reader, the loop and the writer; each runs on the thread pool as its socket or inbox wakes it.</summary>
    public void Start()
    {
        writer.Start();
        reader = Task.Run(Read);
        loop = Task.Run(Run);
    }

    /// <summary>Closes the connection at once, from any thread; what waits in the inbox or to be sent is dropped.</summary>
    public void Close()
    {
        if (closing.IsCancellationRequested)
            return;
        try
        {
            closing.Cancel();
        }
        catch (AggregateException e)
        {
            log.Error(State.Who + ": closing failed: " + e.InnerException);
        }
        finally
        {
            socket.Close();
            LeaveWaiting();
        }
    }

    private void LeaveWaiting()
    {
        if (Interlocked.Exchange(ref waitingLeft, 1) == 0)
            leftWaiting();
    }

    /// <summary>Ends once the loop has ended, and with it the reader and the writer.</summary>
    public Task Ended => loop;

    /// <summary>
    /// Posts a push: the loop makes its messages for this session between two of its requests, after whatever reached
    /// the session before it, and never inside one's reply. Returns at once.
    /// </summary>
    public void Push(Func<SessionState, IReadOnlyList<MessageBase>> make)
    {
        if (!Closed)
            inbox.Writer.TryWrite(new PushPosted(make));
    }

    internal static string Seconds(TimeSpan time) => time.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the loop is told, one at a time, in the order it happened.</summary>
    private abstract record Input;

    /// <summary>One read's whole frames, whether a frame stands open after it, and a length that broke the stream.</summary>
    private sealed record Received(List<byte[]> Frames, bool InsideFrame, string? Broken) : Input;

    /// <summary>The peer ended its stream; it may still read what it was answered.</summary>
    private sealed record PeerEnded(bool InsideFrame) : Input;

    private sealed record ReadFailed(string Reason) : Input;

    private sealed record LoginWindowPassed : Input;

    /// <summary>The frame clock of the given number ran out; a later frame's clock may have replaced it.</summary>
    private sealed record FrameTimePassed(int Clock) : Input;

    private sealed record PushPosted(Func<SessionState, IReadOnlyList<MessageBase>> Make) : Input;

    /// <summary>The reader: reads bytes and cuts them into frames for the inbox, a few reads ahead of the loop at most.</summary>
    private async Task Read()
    {
        var peek = new byte[1];
        try
        {
            while (true)
            {
                // Waits for bytes (or the end) without taking any: a connection that waits holds no chunk.
                await socket.ReceiveAsync(peek, SocketFlags.Peek, closing.Token);
                var chunk = ArrayPool<byte>.Shared.Rent(CHUNK_SIZE);
                var cut = new List<byte[]>();
                string? broken = null;
                int count = 0;
                try
                {
                    count = await socket.ReceiveAsync(chunk.AsMemory(0, CHUNK_SIZE), SocketFlags.None, closing.Token);
                    if (count > 0)
                        frames.Feed(chunk.AsSpan(0, count), cut.Add);
                }
                catch (InvalidDataException e)
                {
                    // The frames whole before the bad length were cut all the same.
                    broken = e.Message;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
                if (count <= 0)
                {
                    inbox.Writer.TryWrite(new PeerEnded(frames.InsideFrame));
                    return;
                }
                Interlocked.Add(ref bytesRead, count);
                if (cut.Count > 0)
                    sentWhole = true;
                // A login read counts at once, before the frames ahead of it are served; taken to make room first, it is not served.
                if (!CountLogins(cut.Count(f => FrameCodec.ReadId(f) == LOGIN_ID)))
                    return;
                await readsAhead.WaitAsync(closing.Token);
                inbox.Writer.TryWrite(new Received(cut, frames.InsideFrame, broken));
                if (broken != null)
                    return;
            }
        }
        catch (OperationCanceledException)
        {
            // Closed.
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            if (!Closed)
                inbox.Writer.TryWrite(new ReadFailed(e.Message));
        }
    }

    /// <summary>Counts the logins just read as under way; false when the connection was taken to make room first.</summary>
    private bool CountLogins(int logins)
    {
        if (logins == 0)
            return true;
        int now;
        do
        {
            now = Volatile.Read(ref underWay);
            if (now == TAKEN_FOR_ROOM)
                return false;
        }
        while (Interlocked.CompareExchange(ref underWay, now + logins, now) != now);
        return true;
    }

    /// <summary>A login answered and refused (or dropped): once what was queued before has gone out, it is no longer under way.</summary>
    private void LoginEnded()
    {
        writer.AfterSent(() =>
        {
            if (Interlocked.Decrement(ref underWay) == 0 && !Closed)
                strangerAgain(this);
        });
    }

    /// <summary>The loop: takes what comes, in order, until the session ends; then lets the writer send what is queued.</summary>
    private async Task Run()
    {
        string who = State.Who;
        try
        {
            while (!Closed && Take(await inbox.Reader.ReadAsync(closing.Token)))
            {
            }
        }
        catch (OperationCanceledException)
        {
            // Closed: what is left in the inbox is not served.
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            log.Info(who + ": connection ended (" + e.Message + ")");
            Close();
        }
        catch (Exception e)
        {
            log.Error(who + ": failed, connection closed: " + e);
            Close();
        }
        finally
        {
            loginTimer?.Dispose();
            frameTimer?.Dispose();
            inbox.Writer.TryComplete();
            // The writer ends once what is queued is out, at its stall time, or at once when closed; then it closes.
            writer.Finish();
            await writer.Completion;
            Close();
            await reader;
            ended(this);
        }
    }

    /// <summary>Takes one input; false when the session ends with it (what is queued still goes out).</summary>
    private bool Take(Input input)
    {
        string who = State.Who;
        switch (input)
        {
            case Received read:
                try
                {
                    return Served(read);
                }
                finally
                {
                    readsAhead.Release();
                }
            case PeerEnded end:
                if (end.InsideFrame)
                    log.Warning(who + ": the client closed the connection inside a frame");
                else
                    log.Info(who + ": closed by the client");
                return false;
            case ReadFailed failed:
                log.Info(who + ": connection ended (" + failed.Reason + ")");
                Close();
                return false;
            case LoginWindowPassed:
                if (loginTimer != null && !admission.IsInGame(State.Id))
                {
                    log.Warning(who + ": no role in the game " + Seconds(loginWindow) + " s after the connect; connection closed");
                    Close();
                }
                return true;
            case FrameTimePassed passed:
                if (frameTimer != null && passed.Clock == frameClocks)
                {
                    log.Warning(who + ": a frame begun " + Seconds(frameTimeout) + " s ago is still not whole; connection closed");
                    Close();
                }
                return true;
            case PushPosted push:
                MakePush(push.Make);
                return true;
            default:
                throw new InvalidOperationException("unknown input " + input);
        }
    }

    /// <summary>Serves one read's frames in order; false when the session ends with them.</summary>
    private bool Served(Received read)
    {
        TimeTheFrame(read.Frames.Count > 0, read.InsideFrame);
        // The frames whole before a bad length are served; then the stream can no longer be cut.
        foreach (var frame in read.Frames)
        {
            // Closed meanwhile (taken over, a queue past its bound): what is left is not served.
            if (Closed)
                return false;
            bool login = FrameCodec.ReadId(frame) == LOGIN_ID;
            bool goesOn = Handle(frame);
            if (login && State.Account == null)
                LoginEnded();
            if (!goesOn)
            {
                log.Info(State.Who + ": closed by the server");
                return false;
            }
        }
        if (read.Broken == null)
            return true;
        // The answers to the frames before it still go out.
        log.Error(State.Who + ": " + read.Broken + "; connection closed");
        return false;
    }

    /// <summary>
    /// Starts a frame's clock at its first byte and stops it once no frame is open; a frame that begins in a read
    /// that also completed others starts its own clock.
    /// </summary>
    private void TimeTheFrame(bool completedSome, bool inside)
    {
        if (inside && (frameTimer == null || completedSome))
        {
            frameTimer?.Dispose();
            int number = ++frameClocks;
            frameTimer = clock.CreateTimer(_ => inbox.Writer.TryWrite(new FrameTimePassed(number)), null, frameTimeout, Timeout.InfiniteTimeSpan);
        }
        else if (!inside && frameTimer != null)
        {
            frameTimer.Dispose();
            frameTimer = null;
        }
        // Published once the clock runs, so a looker that saw the frame begun knows its time is counted.
        insideFrame = inside;
    }

    /// <summary>Serves one frame's id and body; false when its reply ends the connection.</summary>
    private bool Handle(byte[] frame)
    {
        string who = State.Who;
        int id = FrameCodec.ReadId(frame);
        int bodyLength = frame.Length - FrameCodec.MSG_ID_BIT_COUNT;
        var request = MsgParser.Create(id);
        if (request == null)
        {
            log.Warning(who + ": unknown message id " + id + " (" + bodyLength + " bytes); dropped");
            return true;
        }
        if (!MsgKind.IsRequest(id))
        {
            log.Warning(who + ": " + request.GetType().Name + " is not a request; dropped");
            return true;
        }
        try
        {
            request.MergeFrom(new CodedInputStream(frame, FrameCodec.MSG_ID_BIT_COUNT, bodyLength));
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
        {
            log.Warning(who + ": message " + id + " does not parse (" + e.Message + "); dropped");
            return true;
        }
        Reply reply;
        serving = id;
        try
        {
            BeforeServe?.Invoke(State, request);
            reply = requests.Handle(State, request);
        }
        catch (Exception e) when (e is not ObjectDisposedException)
        {
            log.Error(who + ": " + request.GetType().Name + " failed: " + e.Message);
            return true;
        }
        finally
        {
            serving = 0;
        }
        Queue(reply.Messages);
        if (loginTimer != null && admission.IsInGame(State.Id))
        {
            loginTimer.Dispose();
            loginTimer = null;
            LeaveWaiting();
        }
        return !reply.Close;
    }

    /// <summary>Makes a push's messages for this session and queues them.</summary>
    private void MakePush(Func<SessionState, IReadOnlyList<MessageBase>> make)
    {
        try
        {
            Queue(make(State));
        }
        catch (Accounts.StoreWriteException e)
        {
            log.Error(State.Who + ": push not made, " + e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or KeyNotFoundException)
        {
            log.Info(State.Who + ": push not made (" + e.Message + ")");
        }
        catch (Exception e)
        {
            log.Error(State.Who + ": push failed: " + e);
        }
    }

    /// <summary>Queues messages for the writer, in order and together; a queue past its bound closes the connection.</summary>
    private void Queue(IReadOnlyList<MessageBase> messages)
    {
        if (messages.Count == 0 || Closed)
            return;
        if (writer.TryQueue(messages.Select(FrameCodec.Encode).ToList()))
            return;
        log.Warning(State.Who + ": more than " + SEND_QUEUE_BYTES + " bytes wait for a peer that does not read; connection closed");
        Close();
    }
}

/// <summary>
/// A look at one connection: its account once logged in, whether its role is in the game, whether a frame of it
/// is half read, the id of the request being served (0 when none), whether it is closed, whether a whole frame of
/// it was read, the frames waiting to be sent or being written, and whether the writer waits for its socket to take
/// bytes again (its stall time running), whether a login of it is under way (<see cref="ClientSession.LoginUnderWay"/>),
/// and the bytes read from its socket.
/// </summary>
public sealed record ConnectionInfo(int Id, string? Account, bool InGame, bool InsideFrame, int Serving, bool Closed,
    bool SentWhole = false, int Unsent = 0, bool WaitingForRoom = false, bool LoginUnderWay = false, long BytesRead = 0);
