using System.Net.Sockets;
using Google.Protobuf;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Net;

/// <summary>
/// One client connection with its own reader thread. Frames are read and answered in arrival order. A frame whose
/// length cannot be trusted ends the connection (the stream can no longer be cut into frames); a frame of an
/// unknown id, a body that does not parse or lacks a required field, or a server message sent by the client is
/// logged and dropped, and the connection goes on.
/// Two clocks guard the connection, both on the server's clock: its role must enter the game within the login
/// window from the accept (nothing it sends meanwhile moves that time), and a frame must be whole within the frame
/// time from its first byte. A role in the game is never closed for silence: it ends when the peer closes, the
/// socket fails, the peer stops reading, or the server stops.
/// </summary>
public sealed class ClientSession
{
    private static readonly TimeSpan SEND_TIMEOUT = TimeSpan.FromSeconds(10);
    private const int CHUNK_SIZE = 8192;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly RequestTable requests;
    private readonly Admission admission;
    private readonly TimeSpan loginWindow;
    private readonly TimeSpan frameTimeout;
    private readonly ITimer loginTimer;
    private readonly ITimer frameTimer;
    private readonly ServerLog log;
    private readonly Action<ClientSession> ended;
    private readonly Thread thread;
    private readonly object writeGate = new();
    private readonly object timerGate = new();
    /// <summary>Held over a request and its reply, or over a push: one at a time per session.</summary>
    private readonly object turn = new();
    // A client never lays out a frame as long as its own send buffer.
    private readonly FrameReader frames = new(FrameCodec.SEND_BUFFER_SIZE);
    private readonly List<byte[]> ready = new();
    /// <summary>Set by a reply that ends the connection; read by the reader thread only.</summary>
    private bool closing;
    private bool frameTimed;
    private bool loginTimed;
    private volatile bool insideFrame;
    private volatile int serving;
    private volatile bool closed;

    public ClientSession(int id, TcpClient client, RequestTable requests, Admission admission, LocalServerOptions options,
        ServerLog log, Action<ClientSession> ended)
    {
        State = new SessionState(id);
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
        // A peer that stops reading must not hold a push to every other role (the day timer sends them in turn).
        client.SendTimeout = (int)SEND_TIMEOUT.TotalMilliseconds;
        stream = client.GetStream();
        thread = new Thread(Run) { IsBackground = true, Name = "session " + id };
    }

    public SessionState State { get; }

    /// <summary>True once the connection was closed or is being closed.</summary>
    public bool Closed => closed;

    /// <summary>What the connection is doing now, for tools and tests to look at.</summary>
    public ConnectionInfo Info => new(State.Id, State.Account, admission.IsInGame(State.Id), insideFrame, serving, closed);

    public void Start() => thread.Start();

    /// <summary>Closes the connection; the reader thread ends at its next read.</summary>
    public void Close()
    {
        closed = true;
        client.Close();
    }

    /// <summary>Waits for the reader thread to end, up to the time given.</summary>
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
                foreach (var frame in ready)
                {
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
            Reply reply;
            serving = id;
            try
            {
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
            foreach (var message in reply.Messages)
                Send(message);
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
    /// Sends the messages made for this session, between two of its requests, never inside one's reply. A failure is
    /// logged; a lost connection ends through the reader.
    /// </summary>
    public void Push(Func<SessionState, IReadOnlyList<MessageBase>> make)
    {
        lock (turn)
        {
            try
            {
                foreach (var message in make(State))
                    Send(message);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                log.Info(State.Who + ": push not sent (" + e.Message + ")");
            }
            catch (Exception e)
            {
                log.Error(State.Who + ": push failed: " + e);
            }
        }
    }

    /// <summary>Writes one message as a frame; a write failure ends the session through its reader.</summary>
    public void Send(MessageBase message)
    {
        byte[] frame = FrameCodec.Encode(message);
        lock (writeGate)
            stream.Write(frame);
    }
}

/// <summary>
/// A look at one connection: its account once logged in, whether its role is in the game, whether a frame of it
/// is half read, the id of the request being served (0 when none) and whether it is closed.
/// </summary>
public sealed record ConnectionInfo(int Id, string? Account, bool InGame, bool InsideFrame, int Serving, bool Closed);
