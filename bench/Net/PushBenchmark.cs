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
/// A burst of bag pushes from a server, timed by hand so that the anchor's filling stays off its clock and both run
/// as often, interleaved. The client: its reader thread receiving and cutting the frames and handing them to the
/// main thread, where the network manager parses one a frame (that pace is the game's, not the connection's). The
/// anchor (the baseline): the same bytes read from a socket that holds them already, cut into frames and each body
/// parsed into the same message, with nothing between.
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
    private int delivered;

    public PushBenchmark()
    {
        pusher = new Pusher();
        host = new HeadlessHost();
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
    }

    public void Dispose()
    {
        toClient?.Dispose();
        toAnchor?.Dispose();
        anchor?.Dispose();
        net?.Close();
        host?.Dispose();
        pusher?.Dispose();
    }

    /// <summary>The anchor's time for one burst: its socket holds every byte before the clock starts.</summary>
    public TimeSpan FilledSocketRead()
    {
        toAnchor!.Fill(Burst);
        // Sent is not yet there: wait (a second at most) until the receiving socket holds every byte.
        var wait = Stopwatch.StartNew();
        while (anchor!.Available < Burst.Length && wait.ElapsedMilliseconds < 1000)
            Thread.Yield();

        var clock = Stopwatch.StartNew();
        int received = 0;
        while (received < Burst.Length)
            received += anchor.Receive(anchorBuffer, received, Burst.Length - received, SocketFlags.None);
        int parsed = 0;
        for (int at = 0; at < received;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(anchorBuffer.AsSpan(at));
            int id = BinaryPrimitives.ReadInt32BigEndian(anchorBuffer.AsSpan(at + FrameCodec.MSG_LEN_BIT_COUNT));
            if (MsgParser.Parse(id, anchorBuffer, at + FrameCodec.MSG_HEAD_BIT_COUNT, length - FrameCodec.MSG_HEAD_BIT_COUNT) is SCBagAddOneItem)
                parsed++;
            at += length;
        }
        var elapsed = clock.Elapsed;
        return parsed == Pushes ? elapsed : throw new InvalidOperationException($"the anchor parsed {parsed} of {Pushes} pushes");
    }

    /// <summary>
    /// The client's time for one burst: from the start of the send until the reader thread has cut every frame and
    /// handed it to the main thread. Then, off the clock, the main thread takes them as its frames do and each message must reach
    /// its handler.
    /// </summary>
    public TimeSpan ClientConnection()
    {
        delivered = 0;
        var connection = net!.Connection!;
        long posted = connection.FramesPosted + Pushes;
        long ordered = Stopwatch.GetTimestamp();
        toClient!.Push(Burst);
        // Looked at every two microseconds or so (a spin of 2000 is some 60 us here): the reader counts a receive's
        // frames once they are posted to the main thread (one post holds them all, so the dispatcher's count of posts
        // says nothing of frames).
        while (connection.FramesPosted < posted)
            Thread.SpinWait(64);
        // From the start of the send: how soon the pusher's own thread wakes to the order is none of the client's.
        long started = toClient.SendStarted;
        var elapsed = Stopwatch.GetElapsedTime(started);
        if (started < ordered)
            throw new InvalidOperationException("the frames came before their send");
        host!.RunFrame();
        while (net!.PendingCount > 0)
            net.Update();
        // Every frame writes its lines into the host's log, on the clock as in the game; they are dropped here, off
        // it, so that a long run does not keep millions of them.
        host.Log.Clear();
        return delivered == Pushes ? elapsed : throw new InvalidOperationException($"the client took {delivered} of {Pushes} pushes");
    }
}
