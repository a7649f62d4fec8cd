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
    private const int CHUNK_SIZE = 8192;
    /// <summary>
    /// The reads that may wait in the inbox: a peer that sends faster than it is served waits in its own socket, not
    /// in the server's memory.
    /// </summary>
    private const int READS_AHEAD = 2;
    private static readonly int LOGIN_ID = (int)new CSLogin().MessageID;
    private const int NOT_ASKED = 0, ASKED = 1, CLOSED_FOR_ROOM = 2;

    private readonly Socket socket;
    private readonly RequestTable requests;
    private readonly Admission admission;
    private readonly TimeSpan loginWindow;
    private readonly TimeSpan frameTimeout;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Action<ClientSession> ended;
    private readonly Action placeChanged;
    private readonly SessionWriter writer;
    private readonly Channel<Input> inbox = Channel.CreateUnbounded<Input>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim readsAhead = new(READS_AHEAD);
    /// <summary>Cancelled once the connection is closed; every thread of the session ends at its next wait.</summary>
    private readonly CancellationTokenSource closing = new();
    // A client never lays out a frame as long as its own send buffer.
    private readonly FrameReader frames = new(FrameCodec.SEND_BUFFER_SIZE);
    private readonly long made = System.Diagnostics.Stopwatch.GetTimestamp();
    private Task loop = Task.CompletedTask;
    private Task reader = Task.CompletedTask;

    // The loop's own: never touched by another thread.
    private ITimer? loginTimer;
    private ITimer? frameTimer;
    private int frameClocks;

    // Published for lookers (Info, the server's choice of whom to close to make room).
    private volatile bool insideFrame;
    private volatile bool sentWhole;
    /// <summary>
    /// True from the moment bytes wait for the reader until it has cut them and marked a login among them, so a looker
    /// never takes a login on its way through the reader for silence.
    /// </summary>
    private volatile bool arriving;
    private volatile int serving;
    /// <summary>
    /// Whether a login was read, or the connection was closed to make room first: one or the other, never both, as the
    /// reader and the accept thread each change it only from <see cref="NOT_ASKED"/>.
    /// </summary>
    private int loginAsked;

    /// <param name="ended">Called once the session has ended, on its loop.</param>
    /// <param name="placeChanged">
    /// Called when the connection stops waiting outside the game: it is closed, or its role entered the game.
    /// </param>
    public ClientSession(int id, Socket socket, RequestTable requests, Admission admission, LocalServerOptions options,
        ServerLog log, Action<ClientSession> ended, Action placeChanged)
    {
        State = new SessionState(id) { HoldsPlace = () => admission.IsInGame(id) };
        this.socket = socket;
        this.requests = requests;
        this.admission = admission;
        loginWindow = options.LoginWindow;
        frameTimeout = options.FrameTimeout;
        this.log = log;
        this.ended = ended;
        this.placeChanged = placeChanged;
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
        writer.Unsent, writer.WaitingForRoom, AskedToLogIn);

    /// <summary>
    /// True once the connection asked to log in: a whole <see cref="CSLogin"/> frame was cut from its stream (read,
    /// whether its turn to be served has come, its password is being checked, or it was answered). Such a connection
    /// is never closed to make room; what sits unread in the socket, or half a frame, is no request yet.
    /// </summary>
    public bool AskedToLogIn => Volatile.Read(ref loginAsked) == ASKED;

    /// <summary>
    /// Closes the connection to make room for a new one: with <paramref name="silentOnly"/>, only when it sent nothing
    /// whole (<see cref="SentNothingWhole"/>), else only when a whole frame of it was read and it has not asked to log
    /// in; true when closed. One whose first bytes wait unread is left to its reader, as they may be its login. A login
    /// read at the same moment either counts first, and the connection stays, or is never served.
    /// </summary>
    public bool TryCloseToMakeRoom(bool silentOnly)
    {
        if (Closed || State.Account != null || (silentOnly ? !SentNothingWhole : !sentWhole || arriving))
            return false;
        if (Interlocked.CompareExchange(ref loginAsked, CLOSED_FOR_ROOM, NOT_ASKED) != NOT_ASKED)
            return false;
        Close();
        return true;
    }

    /// <summary>How long ago the session was made, in real time (not the server's clock).</summary>
    public TimeSpan Age => System.Diagnostics.Stopwatch.GetElapsedTime(made);

    /// <summary>True while <see cref="TryCloseToMakeRoom"/> would close the connection, with one pass or the other.</summary>
    public bool MayMakeRoom => !Closed && State.Account == null && Volatile.Read(ref loginAsked) == NOT_ASKED
        && (sentWhole ? !arriving : SentNothingWhole);

    /// <summary>
    /// True while the peer has sent no whole frame: none was read, and no byte waits unread. Such a connection is the
    /// first to be closed to make room.
    /// </summary>
    public bool SentNothingWhole
    {
        get
        {
            if (sentWhole)
                return false;
            try
            {
                // The socket first: bytes leave it only once the reader has marked them arriving.
                return socket.Available == 0 && !arriving && !sentWhole;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return true;
            }
        }
    }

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
            placeChanged();
        }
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
        // Taken at the first bytes: a connection that waits holds no buffer.
        byte[]? chunk = null;
        var peek = new byte[1];
        bool first = true;
        try
        {
            while (true)
            {
                // Waits for bytes (or the end) without taking any, so they count as arriving before they leave the socket.
                await socket.ReceiveAsync(peek, SocketFlags.Peek, closing.Token);
                arriving = true;
                chunk ??= new byte[CHUNK_SIZE];
                int count = await socket.ReceiveAsync(chunk, SocketFlags.None, closing.Token);
                if (count <= 0)
                {
                    inbox.Writer.TryWrite(new PeerEnded(frames.InsideFrame));
                    return;
                }
                var cut = new List<byte[]>();
                string? broken = null;
                try
                {
                    frames.Feed(chunk.AsSpan(0, count), cut.Add);
                }
                catch (InvalidDataException e)
                {
                    broken = e.Message;
                }
                if (cut.Count > 0)
                    sentWhole = true;
                // A login read counts at once, before the frames ahead of it are served; closed to make room first, it is not served.
                if (cut.Exists(f => FrameCodec.ReadId(f) == LOGIN_ID)
                    && Interlocked.CompareExchange(ref loginAsked, ASKED, NOT_ASKED) == CLOSED_FOR_ROOM)
                    return;
                arriving = false;
                // Its first bytes read, or read without a login outside the game, the connection may change whom to close.
                if (first || (!AskedToLogIn && !admission.IsInGame(State.Id)))
                    placeChanged();
                first = false;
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
            if (!Handle(frame))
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
            placeChanged();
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
/// bytes again (its stall time running), and whether it asked to log in (<see cref="ClientSession.AskedToLogIn"/>).
/// </summary>
public sealed record ConnectionInfo(int Id, string? Account, bool InGame, bool InsideFrame, int Serving, bool Closed,
    bool SentWhole = false, int Unsent = 0, bool WaitingForRoom = false, bool AskedToLogIn = false);
