using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Diagnostics;
using Engine;
using Hotfix;
using OrvGame.Message;
using Utils;
using Zorvane.Net;

namespace OrvGame.Bench.Net;

/// <summary>
/// A burst of bag pushes from a server, both sides timed from the start of the send to the last message parsed, and
/// run as often, interleaved. The client: its reader thread receiving and cutting the frames and handing them to the
/// main thread, where the network manager parses them (all at once here: one a frame is the game's pace, not the
/// connection's). The anchor (the baseline): a plain thread that receives the same bytes, cuts them into frames and
/// parses each body into the same message, with nothing between.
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

    private Pusher? pusher;
    private HeadlessHost? host;
    private NetManager? net;
    private Pusher.Pushing? toClient;
    private Pusher.Pushing? toAnchor;
    private Socket? anchor;
    private readonly byte[] anchorBuffer = new byte[Burst.Length];
    private readonly ManualResetEventSlim anchorDone = new();
    private Thread? anchorThread;
    private volatile int anchorParsed;
    private long anchorEnd;
    private int delivered;
    private readonly LinesTaken lines = new();

    /// <summary>
    /// The log's end in this benchmark: it takes each entry as the game's console does, and keeps none (a run makes
    /// millions of lines); it counts them, so that a round whose client wrote fewer than its lines is stopped.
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
        anchorDone.Dispose();
        net?.Close();
        host?.Dispose();
        pusher?.Dispose();
    }

    /// <summary>
    /// The anchor's time for one burst: from the start of the send until a plain thread of its own has received the
    /// bytes, cut them into frames and parsed each body into its message.
    /// </summary>
    public TimeSpan ReceivingThread()
    {
        anchorDone.Reset();
        long ordered = Stopwatch.GetTimestamp();
        toAnchor!.Push(Burst);
        if (!anchorDone.Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException($"the anchor parsed {anchorParsed} of {Pushes} pushes");
        long started = toAnchor.SendStarted;
        if (started < ordered)
            throw new InvalidOperationException("the frames came before their send");
        return Stopwatch.GetElapsedTime(started, anchorEnd);
    }

    // The anchor's thread: receive what came, cut every whole frame, parse its body; a frame cut by a receive waits
    // for the rest at the buffer's start.
    private void Receive()
    {
        var buffer = anchorBuffer;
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
            int at = 0;
            while (filled - at >= FrameCodec.MSG_HEAD_BIT_COUNT)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at));
                if (filled - at < length)
                    break;
                int id = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at + FrameCodec.MSG_LEN_BIT_COUNT));
                if (MsgParser.Parse(id, buffer, at + FrameCodec.MSG_HEAD_BIT_COUNT, length - FrameCodec.MSG_HEAD_BIT_COUNT) is SCBagAddOneItem)
                    anchorParsed++;
                at += length;
            }
            Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
            filled -= at;
            if (anchorParsed == Pushes)
            {
                anchorEnd = Stopwatch.GetTimestamp();
                anchorParsed = 0;
                anchorDone.Set();
            }
        }
    }

    /// <summary>
    /// The client's time for one burst: from the start of the send until every message is parsed and handled, through
    /// the game's transport (its reader thread receiving, cutting and handing the frames to the main thread) and its
    /// parse (the network manager's step). The step runs here until the queue is empty: one message a frame is the
    /// game's pace, not the connection's, and stays off this clock.
    /// </summary>
    public TimeSpan ClientConnection()
    {
        delivered = 0;
        var connection = net!.Connection!;
        long posted = connection.FramesPosted + Pushes;
        long entries = lines.Entries, characters = lines.Characters;
        long ordered = Stopwatch.GetTimestamp();
        toClient!.Push(Burst);
        var dispatcher = host!.Runtime.Dispatcher;
        while (delivered < Pushes)
        {
            // What the reader posted reaches the main thread's queue, which the step then empties.
            dispatcher.Drain();
            while (net.PendingCount > 0)
                net.Update();
            if (delivered < Pushes)
                Thread.SpinWait(64);
        }
        var end = Stopwatch.GetTimestamp();
        long started = toClient.SendStarted;
        if (started < ordered)
            throw new InvalidOperationException("the frames came before their send");
        if (connection.FramesPosted != posted || delivered != Pushes)
            throw new InvalidOperationException($"the client took {delivered} of {Pushes} pushes");
        // Every frame writes its lines, on the clock as in the game: one dispatch entry a message at least.
        if (lines.Entries - entries < Pushes || lines.Characters - characters < (long)Pushes * LineCharactersAFrame)
            throw new InvalidOperationException($"the client wrote {lines.Entries - entries} log entries of {lines.Characters - characters} characters for {Pushes} pushes: its frame lines are missing");
        return Stopwatch.GetElapsedTime(started, end);
    }
}
