using System.Net.Sockets;
using Google.Protobuf;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Net;

// The client assembly has a TcpClient of its own in the enclosing namespace.
using TcpClient = System.Net.Sockets.TcpClient;

/// <summary>
/// One client connection with its own reader thread. Frames are read and answered in arrival order. A frame whose
/// length cannot be trusted ends the connection (the stream can no longer be cut into frames); a frame of an
/// unknown id, a body that does not parse or lacks a required field, or a server message sent by the client is
/// logged and dropped, and the connection goes on. A connection that completes no frame within the idle time is
/// closed, however slowly it trickles bytes.
/// </summary>
public sealed class ClientSession
{
    private static readonly TimeSpan SEND_TIMEOUT = TimeSpan.FromSeconds(10);

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly RequestTable requests;
    private readonly TimeSpan idleTimeout;
    private readonly Timer idleTimer;
    private readonly ServerLog log;
    private readonly Action<ClientSession> ended;
    private readonly Thread thread;
    private readonly object writeGate = new();
    /// <summary>Held over a request and its reply, or over a push: one at a time per session.</summary>
    private readonly object turn = new();
    // A client never lays out a frame as long as its own send buffer.
    private readonly FrameReader frames = new(FrameCodec.SEND_BUFFER_SIZE);
    /// <summary>Set by a reply that ends the connection; read by the reader thread only.</summary>
    private bool closing;

    public ClientSession(int id, TcpClient client, RequestTable requests, TimeSpan idleTimeout, ServerLog log, Action<ClientSession> ended)
    {
        State = new SessionState(id);
        this.client = client;
        this.requests = requests;
        this.idleTimeout = idleTimeout;
        idleTimer = new Timer(_ => Idle());
        this.log = log;
        this.ended = ended;
        client.NoDelay = true;
        // A peer that stops reading must not hold a push to every other role (the day timer sends them in turn).
        client.SendTimeout = (int)SEND_TIMEOUT.TotalMilliseconds;
        stream = client.GetStream();
        thread = new Thread(Run) { IsBackground = true, Name = "session " + id };
    }

    public SessionState State { get; }

    public void Start()
    {
        idleTimer.Change(idleTimeout, Timeout.InfiniteTimeSpan);
        thread.Start();
    }

    private void Idle()
    {
        log.Warning(State.Who + ": no frame for " + idleTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; connection closed");
        client.Close();
    }

    /// <summary>Closes the connection; the reader thread ends at its next read.</summary>
    public void Close() => client.Close();

    /// <summary>Waits for the reader thread to end, up to the time given.</summary>
    public bool Join(TimeSpan timeout) => thread == Thread.CurrentThread || !thread.IsAlive || thread.Join(timeout);

    private void Run()
    {
        string who = "session " + State.Id;
        try
        {
            while (frames.Read(stream) is { } frame)
            {
                idleTimer.Change(idleTimeout, Timeout.InfiniteTimeSpan);
                Handle(frame);
                if (closing)
                {
                    log.Info(who + ": closed by the server");
                    return;
                }
            }
            log.Info(who + ": closed by the client");
        }
        catch (InvalidDataException e)
        {
            log.Error(who + ": " + e.Message + "; connection closed");
        }
        catch (EndOfStreamException)
        {
            log.Warning(who + ": the client closed the connection inside a frame");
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
            idleTimer.Dispose();
            client.Close();
            ended(this);
        }
    }

    /// <summary>Serves one frame's id and body.</summary>
    private void Handle(byte[] frame)
    {
        string who = "session " + State.Id;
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
            try
            {
                reply = requests.Handle(State, request);
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                log.Error(who + ": " + request.GetType().Name + " failed: " + e.Message);
                return;
            }
            foreach (var message in reply.Messages)
                Send(message);
            closing = reply.Close;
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
