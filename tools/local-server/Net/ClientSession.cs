using System.Net.Sockets;
using Google.Protobuf;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Net;

/// <summary>
/// One client connection with its own reader and writer threads. Frames are read and answered in arrival order. A frame whose
/// length cannot be trusted ends the connection (the stream can no longer be cut into frames); a frame of an
/// unknown id, a body that does not parse or lacks a required field, or a server message sent by the client is
/// logged and dropped, and the connection goes on.
/// Two clocks guard the connection, both on the server's clock: its role must enter the game within the login
/// window from the accept (nothing it sends meanwhile moves that time), and a frame must be whole within the frame
/// time from its first byte. A role in the game is never closed for silence: it ends when the peer closes, the
/// socket fails, the peer stops reading, or the server stops.
/// What the session sends waits in its own queue for its writer, so no other session ever waits on this peer: a
/// queue past <see cref="SEND_QUEUE_BYTES"/>, or a socket that takes no byte for <see cref="STALL_TIME"/> on the
/// server's clock (a peer that does not read), closes the connection. Pushes are queued too and made between two of the session's requests.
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
    /// <summary>How often a writer waiting for room looks at the clock.</summary>
    private const int ROOM_POLL_MICROSECONDS = 50_000;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly RequestTable requests;
    private readonly Admission admission;
    private readonly TimeSpan loginWindow;
    private readonly TimeSpan frameTimeout;
    private readonly ITimer loginTimer;
    private readonly ITimer frameTimer;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Action<ClientSession> ended;
    private readonly Thread thread;
    private readonly Thread writer;
    private readonly object timerGate = new();
    /// <summary>Held over a request and its reply, or over a push: one at a time per session.</summary>
    private readonly object turn = new();
    /// <summary>Guards the send queue and the pushes waiting to be made.</summary>
    private readonly object queueGate = new();
    private readonly Queue<byte[]> outgoing = new();
    private List<Func<SessionState, IReadOnlyList<MessageBase>>> pushes = new();
    private int queuedBytes;
    private bool writing;
    private bool closeWhenSent;
    // A client never lays out a frame as long as its own send buffer.
    private readonly FrameReader frames = new(FrameCodec.SEND_BUFFER_SIZE);
    private readonly List<byte[]> ready = new();
    /// <summary>Set by a reply that ends the connection, or the peer's end of its stream: what is queued goes out first. Read by the reader thread only.</summary>
    private bool closing;
    private bool frameTimed;
    private bool loginTimed;
    private volatile bool insideFrame;
    private volatile bool sentWhole;
    private volatile int serving;
    private volatile bool closed;
    private volatile bool waitingForRoom;
    /// <summary>Set, under <see cref="askGate"/>, once a whole login request was read; never cleared.</summary>
    private volatile bool askedToLogIn;
    /// <summary>Makes marking a login read and closing to make room one or the other, never both.</summary>
    private readonly object askGate = new();
    private static readonly int LOGIN_ID = (int)new CSLogin().MessageID;

    public ClientSession(int id, TcpClient client, RequestTable requests, Admission admission, LocalServerOptions options,
        ServerLog log, Action<ClientSession> ended)
    {
        State = new SessionState(id) { HoldsPlace = () => admission.IsInGame(id) };
        this.client = client;
        this.requests = requests;
        this.admission = admission;
        loginWindow = options.LoginWindow;
        frameTimeout = options.FrameTimeout;
        // From the accept: the window runs before the session is even listed.
        loginTimed = true;
        loginTimer = options.Clock.CreateTimer(_ => LoginWindowPassed(), null, loginWindow, Timeout.InfiniteTimeSpan);
        frameTimer = options.Clock.CreateTimer(_ => FrameTimePassed(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        this.log = log;
        this.ended = ended;
        client.NoDelay = true;
        client.SendBufferSize = SOCKET_SEND_BUFFER;
        // A write is begun only once the socket takes bytes; a frame larger than the room left may still wait, this long.
        client.SendTimeout = (int)STALL_TIME.TotalMilliseconds;
        clock = options.Clock;
        stream = client.GetStream();
        thread = new Thread(Run) { IsBackground = true, Name = "session " + id };
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "session " + id + " writer" };
    }

    public SessionState State { get; }

    /// <summary>
    /// Called on the reader thread just before a parsed request is served, for the tests that hold a request there;
    /// the program sets none.
    /// </summary>
    internal static Action<SessionState, MessageBase>? BeforeServe;

    /// <summary>True once the connection was closed or is being closed.</summary>
    public bool Closed => closed;

    /// <summary>What the connection is doing now, for tools and tests to look at.</summary>
    public ConnectionInfo Info
    {
        get
        {
            int unsent;
            lock (queueGate)
                unsent = outgoing.Count + (writing ? 1 : 0);
            return new(State.Id, State.Account, admission.IsInGame(State.Id), insideFrame, serving, closed, sentWhole, unsent, waitingForRoom, askedToLogIn);
        }
    }

    /// <summary>
    /// True once the connection asked to log in: a whole <see cref="CSLogin"/> frame was cut from its stream (read,
    /// whether its turn to be served has come, its password is being checked, or it was answered). Such a connection
    /// is never closed to make room; what sits unread in the socket, or half a frame, is no request yet.
    /// </summary>
    public bool AskedToLogIn => askedToLogIn;

    /// <summary>
    /// Closes the connection to make room for a new one, unless it asked to log in (or, with
    /// <paramref name="silentOnly"/>, unless it sent nothing whole); true when closed. A login read at the same moment
    /// either counts first, and the connection stays, or is never served.
    /// </summary>
    public bool TryCloseToMakeRoom(bool silentOnly)
    {
        lock (askGate)
        {
            if (closed || askedToLogIn || State.Account != null || (silentOnly && !SentNothingWhole))
                return false;
            closed = true;
        }
        Close();
        return true;
    }

    /// <summary>Marks the connection as asked to log in when a login is among the frames read; false when it was closed first.</summary>
    private bool NoteLogins(List<byte[]> read)
    {
        if (askedToLogIn || !read.Exists(f => FrameCodec.ReadId(f) == LOGIN_ID))
            return true;
        lock (askGate)
        {
            if (closed)
                return false;
            askedToLogIn = true;
            return true;
        }
    }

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
                return client.Available == 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return true;
            }
        }
    }

    public void Start()
    {
        writer.Start();
        thread.Start();
    }

    /// <summary>Closes the connection at once; both threads end at their next read or write.</summary>
    public void Close()
    {
        closed = true;
        client.Close();
        lock (queueGate)
            Monitor.PulseAll(queueGate);
    }

    /// <summary>Waits for the reader thread (which waits for the writer) to end, up to the time given.</summary>
    public bool Join(TimeSpan timeout) => thread == Thread.CurrentThread || !thread.IsAlive || thread.Join(timeout);

    private void LoginWindowPassed()
    {
        lock (timerGate)
        {
            if (!loginTimed || admission.IsInGame(State.Id))
                return;
        }
        log.Warning(State.Who + ": no role in the game " + Seconds(loginWindow) + " s after the connect; connection closed");
        Close();
    }

    private void FrameTimePassed()
    {
        lock (timerGate)
        {
            if (!frameTimed)
                return;
        }
        log.Warning(State.Who + ": a frame begun " + Seconds(frameTimeout) + " s ago is still not whole; connection closed");
        Close();
    }

    private static string Seconds(TimeSpan time) => time.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Run()
    {
        string who = State.Who;
        var chunk = new byte[CHUNK_SIZE];
        Action<byte[]> take = ready.Add;
        try
        {
            while (true)
            {
                int count = stream.Read(chunk, 0, chunk.Length);
                if (count <= 0)
                {
                    if (frames.InsideFrame)
                        log.Warning(who + ": the client closed the connection inside a frame");
                    else
                        log.Info(who + ": closed by the client");
                    // The peer may still read what its last requests were answered.
                    closing = true;
                    return;
                }
                ready.Clear();
                InvalidDataException? broken = null;
                try
                {
                    frames.Feed(chunk.AsSpan(0, count), take);
                }
                catch (InvalidDataException e)
                {
                    broken = e;
                }
                TimeTheFrame(ready.Count > 0);
                // The frames whole before a bad length are served; then the stream can no longer be cut.
                if (ready.Count > 0)
                    sentWhole = true;
                // A login read counts at once, before the frames ahead of it are served.
                if (!NoteLogins(ready))
                    return;
                foreach (var frame in ready)
                {
                    // Closed meanwhile (taken over, a queue past its bound): what is left is not served.
                    if (closed)
                        return;
                    Handle(frame);
                    if (closing)
                    {
                        log.Info(who + ": closed by the server");
                        return;
                    }
                }
                if (broken != null)
                {
                    log.Error(who + ": " + broken.Message + "; connection closed");
                    // The answers to the frames before it still go out.
                    closing = true;
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            log.Info(who + ": connection ended (" + e.Message + ")");
        }
        catch (Exception e)
        {
            log.Error(who + ": failed, connection closed: " + e);
        }
        finally
        {
            lock (timerGate)
            {
                loginTimed = false;
                frameTimed = false;
            }
            loginTimer.Dispose();
            frameTimer.Dispose();
            if (closing)
                CloseWhenSent();
            else
                Close();
            // The writer ends once what the reply queued is out, or at its stall time.
            if (writer.IsAlive)
                writer.Join();
            Close();
            ended(this);
        }
    }

    /// <summary>
    /// Starts the frame's clock at its first byte and stops it once no frame is open; a frame that begins in a
    /// read that also completed others starts its own clock.
    /// </summary>
    private void TimeTheFrame(bool completedSome)
    {
        bool inside = frames.InsideFrame;
        insideFrame = inside;
        lock (timerGate)
        {
            if (inside && (!frameTimed || completedSome))
            {
                frameTimed = true;
                frameTimer.Change(frameTimeout, Timeout.InfiniteTimeSpan);
            }
            else if (!inside && frameTimed)
            {
                frameTimed = false;
                frameTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>Serves one frame's id and body.</summary>
    private void Handle(byte[] frame)
    {
        string who = State.Who;
        int id = FrameCodec.ReadId(frame);
        int bodyLength = frame.Length - FrameCodec.MSG_ID_BIT_COUNT;
        var request = MsgParser.Create(id);
        if (request == null)
        {
            log.Warning(who + ": unknown message id " + id + " (" + bodyLength + " bytes); dropped");
            return;
        }
        if (!MsgKind.IsRequest(id))
        {
            log.Warning(who + ": " + request.GetType().Name + " is not a request; dropped");
            return;
        }
        try
        {
            request.MergeFrom(new CodedInputStream(frame, FrameCodec.MSG_ID_BIT_COUNT, bodyLength));
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
        {
            log.Warning(who + ": message " + id + " does not parse (" + e.Message + "); dropped");
            return;
        }
        lock (turn)
        {
            // Pushes queued before this request reached the server go out ahead of its answer.
            MakePushes();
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
                return;
            }
            finally
            {
                serving = 0;
            }
            Enqueue(reply.Messages);
            closing = reply.Close;
        }
        if (loginTimed && admission.IsInGame(State.Id))
        {
            lock (timerGate)
                loginTimed = false;
            loginTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Queues a push: the messages are made for this session between two of its requests, never inside one's reply,
    /// by the writer when the session is idle, else by the reader before its next request. Returns at once.
    /// </summary>
    public void Push(Func<SessionState, IReadOnlyList<MessageBase>> make)
    {
        lock (queueGate)
        {
            if (closed)
                return;
            pushes.Add(make);
            Monitor.PulseAll(queueGate);
        }
    }

    /// <summary>Makes the pushes waiting and queues their messages; under <see cref="turn"/>.</summary>
    private void MakePushes()
    {
        List<Func<SessionState, IReadOnlyList<MessageBase>>> waiting;
        lock (queueGate)
        {
            if (pushes.Count == 0)
                return;
            waiting = pushes;
            pushes = new();
        }
        foreach (var make in waiting)
        {
            try
            {
                Enqueue(make(State));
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
    }

    /// <summary>Queues messages for the writer, in order and together; a queue past its bound closes the connection.</summary>
    private void Enqueue(IReadOnlyList<MessageBase> messages)
    {
        if (messages.Count == 0)
            return;
        var encoded = messages.Select(FrameCodec.Encode).ToList();
        int bytes = encoded.Sum(f => f.Length);
        lock (queueGate)
        {
            if (closed)
                return;
            if (queuedBytes + bytes > SEND_QUEUE_BYTES)
            {
                log.Warning(State.Who + ": more than " + SEND_QUEUE_BYTES + " bytes wait for a peer that does not read; connection closed");
            }
            else
            {
                foreach (var frame in encoded)
                    outgoing.Enqueue(frame);
                queuedBytes += bytes;
                Monitor.PulseAll(queueGate);
                return;
            }
        }
        Close();
    }

    /// <summary>
    /// Waits until the socket takes bytes again; false when it took none for the stall time on the server's clock (the
    /// connection is then closed) or the connection was closed meanwhile.
    /// </summary>
    private bool WaitForRoom()
    {
        var socket = client.Client;
        if (socket.Poll(0, SelectMode.SelectWrite))
            return true;
        var since = clock.GetUtcNow();
        waitingForRoom = true;
        try
        {
            while (!socket.Poll(ROOM_POLL_MICROSECONDS, SelectMode.SelectWrite))
            {
                if (closed)
                    return false;
                if (clock.GetUtcNow() - since >= STALL_TIME)
                {
                    log.Warning(State.Who + ": the peer took no byte for " + Seconds(STALL_TIME) + " s; connection closed");
                    Close();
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

    /// <summary>Closes the connection once the writer has sent what is queued.</summary>
    private void CloseWhenSent()
    {
        lock (queueGate)
        {
            closeWhenSent = true;
            Monitor.PulseAll(queueGate);
        }
    }

    /// <summary>The writer: sends the queue in order, each write bound by the stall time; makes pushes when idle.</summary>
    private void WriteLoop()
    {
        try
        {
            while (true)
            {
                byte[]? frame = null;
                lock (queueGate)
                {
                    while (!closed && outgoing.Count == 0 && pushes.Count == 0 && !closeWhenSent)
                        Monitor.Wait(queueGate);
                    if (closed)
                        return;
                    if (outgoing.Count > 0)
                    {
                        frame = outgoing.Dequeue();
                        writing = true;
                    }
                    else if (pushes.Count == 0)
                    {
                        // Asked to close, and everything is out.
                        return;
                    }
                }
                if (frame == null)
                {
                    lock (turn)
                        MakePushes();
                    continue;
                }
                try
                {
                    if (!WaitForRoom())
                        return;
                    stream.Write(frame);
                }
                finally
                {
                    lock (queueGate)
                    {
                        writing = false;
                        queuedBytes -= frame.Length;
                    }
                }
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            log.Warning(State.Who + ": the peer took no byte for " + Seconds(STALL_TIME) + " s; connection closed");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            if (!closed)
                log.Info(State.Who + ": write failed (" + e.Message + ")");
        }
        finally
        {
            Close();
        }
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
