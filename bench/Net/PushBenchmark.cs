using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Hotfix;
using OrvGame.Message;
using Utils;
using Zorvane.Net;

namespace OrvGame.Bench.Net;

/// <summary>
/// A burst of bag pushes from a server, and the processor time each side spends on it, on all its threads: from the
/// start of the send until the last message is parsed and handled, the process's time less the pushers' threads
/// (the server's side). The client: its reader thread receiving and cutting the frames, writing their lines and
/// handing them to the main thread, where the network manager takes each at its turn, writes its dispatch line, looks
/// its id up, parses it and calls its handler (all at once here, the main thread resting between looks as between
/// frames: one a frame is the game's pace, and what a message costs is the same). The anchor (the baseline): one plain
/// thread that receives the same bytes, cuts them into frames, writes the same lines into the same log and, at each
/// frame's turn, parses the frame of a registered id and calls its handler, with nothing between.
/// </summary>
public sealed class PushBenchmark : IDisposable
{
    private static readonly byte[] Frame = FrameCodec.Encode(new SCBagAddOneItem
    {
        Way = CallWayType.AddItemByClientGM,
        Item = new BagItemMO { ItemId = 20001, Num = 5, DisableTime = 0, Index = 12, HasRedPoint = true },
    });

    /// <summary>As many frames as a quarter of a megabyte holds: what kernel buffers of their default size keep.</summary>
    public static readonly int Pushes = (1 << 18) / Frame.Length;

    private static readonly byte[] Burst = Enumerable.Repeat(Frame, Pushes).SelectMany(f => f).ToArray();

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private Pusher? pusher;
    private HeadlessHost? host;
    private NetManager? net;
    private Pusher.Pushing? toClient;
    private Pusher.Pushing? toAnchor;
    private Socket? anchor;
    private readonly byte[] anchorBuffer = new byte[Burst.Length];
    private Thread? anchorThread;
    private readonly Dictionary<int, Action<object?>> anchorHandlers = new();
    private int anchorHandled;
    private volatile bool anchorDone;
    private int delivered;
    private readonly LinesTaken lines = new();

    /// <summary>
    /// The log's end in this benchmark: it takes each entry as the game's console does, and keeps none (a run makes
    /// millions of lines); it counts them, so that a round whose side wrote fewer than its lines is stopped.
    /// </summary>
    private sealed class LinesTaken : ILogSink
    {
        public long Entries;
        public long Characters;

        public void Write(in LogEntry entry)
        {
            Entries++;
            Characters += entry.Message.Length;
        }

        // As the console takes the lines that come as characters: as they are, without a string of them.
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            Entries++;
            Characters += message.Length;
        }

        // Each line's characters and its end, however the lines are put into entries.
        public long Written => Characters + Entries;
    }

    // At least what each frame's lines hold: its length, its piece and hand-over on the reader, its queueing and its
    // dispatch on the main thread (each over 20 characters).
    private const int LineCharactersAFrame = 5 * 20;

    public PushBenchmark()
    {
        pusher = new Pusher();
        host = new HeadlessHost();
        EngineLog.Sink = lines;
        // The start's registrations that the network manager reaches: the event bus and the manager itself. No
        // per-frame driver: the benchmark runs the manager's step itself, as often as frames wait.
        GameC.eventManager = new EventManager();
        net = HGameC.netManager = new NetManager();
        net.Init();
        MsgHandler.RegIL(MsgDef.SCBagAddOneItem, message =>
        {
            if (message is SCBagAddOneItem)
                delivered++;
        });
        anchorHandlers[MsgDef.SCBagAddOneItem] = message =>
        {
            if (message is SCBagAddOneItem)
                anchorHandled++;
        };
        bool connected = false;
        GameC.eventManager.Add(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS, _ => connected = true);
        var accepted = pusher.AcceptAsync();
        net.SocketConnect("127.0.0.1", pusher.Port);
        while (!connected)
            host.RunFrame();
        toClient = accepted.Result;

        accepted = pusher.AcceptAsync();
        anchor = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = Pusher.SocketBuffer };
        anchor.Connect(IPAddress.Loopback, pusher.Port);
        toAnchor = accepted.Result;
        anchorThread = new Thread(Receive) { IsBackground = true, Name = "anchor reader" };
        anchorThread.Start();
    }

    public void Dispose()
    {
        toClient?.Dispose();
        toAnchor?.Dispose();
        anchor?.Dispose();
        anchorThread?.Join();
        net?.Close();
        host?.Dispose();
        pusher?.Dispose();
    }

    private static long ProcessorTimeOf(Pusher.Pushing to, Action awaitDone) =>
        ReadingSideTime(to, Burst, ProcessorTime.Process, awaitDone, Wait);

    /// <summary>
    /// The processor time of one burst, in nanoseconds, on every thread but in the pusher's send (the server's
    /// side): from just before the send is ordered until the side is done and the send has returned, on
    /// <paramref name="processTime"/> (the process's processor clock).
    /// </summary>
    public static long ReadingSideTime(Pusher.ISender to, byte[] burst, Func<long> processTime, Action awaitDone, TimeSpan wait)
    {
        long sends = to.SendsDone;
        long before = processTime();
        to.Push(burst);
        awaitDone();
        if (!SpinWait.SpinUntil(() => to.SendsDone > sends, wait))
            throw new InvalidOperationException("the send did not return");
        long after = processTime();
        return after - before - to.LastSendTime;
    }

    /// <summary>The anchor's processor time for one burst, in nanoseconds.</summary>
    public long ReceivingThread()
    {
        anchorDone = false;
        long written = lines.Written;
        long time = ProcessorTimeOf(toAnchor!, () =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!anchorDone)
            {
                if (watch.Elapsed > Wait)
                    throw new InvalidOperationException($"the anchor handled {anchorHandled} of {Pushes} pushes");
                Thread.Sleep(1);
            }
        });
        AnchorWritten = lines.Written - written;
        if (AnchorWritten < (long)Pushes * LineCharactersAFrame)
            throw new InvalidOperationException($"the anchor wrote {AnchorWritten} characters of lines for {Pushes} pushes: its frame lines are missing");
        return time;
    }

    /// <summary>The characters of lines (each with its end) the anchor wrote in its last burst.</summary>
    public long AnchorWritten { get; private set; }

    // The anchor's thread: receive what came, and for each whole frame write its lines and, at once, parse and handle
    // the frame of a registered id; a frame cut by a receive waits for the rest at the buffer's start. The lines of a
    // receive go to the log in entries of a few thousand characters, with the time read once a receive.
    private void Receive()
    {
        const int WriteAt = 8192;
        var buffer = anchorBuffer;
        var text = new char[WriteAt + 1024];
        int filled = 0;
        while (true)
        {
            int n;
            try
            {
                n = anchor!.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (n == 0)
                return;
            filled += n;
            string time = DateTime.Now.ToString(CultureInfo.InvariantCulture);
            int at = 0, length = 0;
            while (filled - at >= FrameCodec.MSG_HEAD_BIT_COUNT)
            {
                int frameLength = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at));
                if (filled - at < frameLength)
                    break;
                int id = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at + FrameCodec.MSG_LEN_BIT_COUNT));
                int content = frameLength - FrameCodec.MSG_LEN_BIT_COUNT;
                if (length > 0)
                    text[length++] = '\n';
                text.AsSpan(length).TryWrite(CultureInfo.InvariantCulture,
                    $"消息长度:{content}\n读取消息内容长度=:{content}/0,消息Id = {id}\nPacketReader DispatchEvent Id = {id}\nDispatchQueue 接受服务器消息:Id = {id},len = {content},time = {time}\nDispatchQueue Update 接受服务器消息:Id = {id},len = {content},time = {time}",
                    out int written);
                length += written;
                if (length >= WriteAt)
                {
                    Logman.PlatformLog(text.AsSpan(0, length));
                    length = 0;
                }
                if (anchorHandlers.TryGetValue(id, out var handler))
                    handler(MsgParser.Parse(id, buffer, at + FrameCodec.MSG_HEAD_BIT_COUNT, frameLength - FrameCodec.MSG_HEAD_BIT_COUNT));
                at += frameLength;
            }
            if (length > 0)
                Logman.PlatformLog(text.AsSpan(0, length));
            Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
            filled -= at;
            if (anchorHandled == Pushes)
            {
                anchorHandled = 0;
                anchorDone = true;
            }
        }
    }

    /// <summary>
    /// The client's processor time for one burst, in nanoseconds, through the game's transport (its reader thread
    /// receiving, cutting, writing the lines and handing the frames to the main thread) and its dispatch (the network
    /// manager's step). The step runs here until the queue is empty, then the main thread rests a millisecond before
    /// it looks again, as a game loop rests between frames.
    /// </summary>
    public long ClientConnection()
    {
        delivered = 0;
        var connection = net!.Connection!;
        long queued = connection.FramesQueued + Pushes;
        long written = lines.Written;
        var dispatcher = host!.Runtime.Dispatcher;
        long main = ProcessorTime.CurrentThread();
        long time = ProcessorTimeOf(toClient!, () =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (delivered < Pushes)
            {
                if (watch.Elapsed > Wait)
                    throw new InvalidOperationException($"the client handled {delivered} of {Pushes} pushes");
                // What the reader queued the step empties; the dispatcher runs what the connection posted.
                dispatcher.Drain();
                while (net.PendingCount > 0)
                    net.Update();
                if (delivered < Pushes)
                    Thread.Sleep(1);
            }
        });
        MainThreadTime = ProcessorTime.CurrentThread() - main;
        if (connection.FramesQueued != queued || delivered != Pushes)
            throw new InvalidOperationException($"the client took {delivered} of {Pushes} pushes");
        // Every frame writes its lines: at least those the anchor writes.
        ClientWritten = lines.Written - written;
        if (ClientWritten < (long)Pushes * LineCharactersAFrame)
            throw new InvalidOperationException($"the client wrote {ClientWritten} characters of lines for {Pushes} pushes: its frame lines are missing");
        return time;
    }

    /// <summary>The share of the main thread in the client's last burst, in nanoseconds.</summary>
    public long MainThreadTime { get; private set; }

    /// <summary>The characters of lines (each with its end) the client wrote in its last burst.</summary>
    public long ClientWritten { get; private set; }
}
