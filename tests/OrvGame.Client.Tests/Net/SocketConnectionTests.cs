using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Engine;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>The transport alone, over real loopback sockets: what reaches the callback, on which thread, and when.</summary>
public sealed class SocketConnectionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedPeer peer = new();
    private readonly List<(int Event, int Code, byte[]? Bytes)> reports = new();
    private readonly List<bool> onMainThread = new();
    // The connection's receive queue, taken by the test as an owner takes it, on the main thread.
    private readonly FrameQueue queue = new();
    private SocketConnection connection;

    public SocketConnectionTests()
    {
        connection = new SocketConnection(Record, queue);
    }

    private void Record(int e, int c, byte[]? b)
    {
        // The frames queued before a report came first: the reader queues them before it reports.
        TakeQueued();
        reports.Add((e, c, b));
        onMainThread.Add(host.Runtime.Dispatcher.IsMainThread);
    }

    /// <summary>Takes what the queue holds into the reports, as frames.</summary>
    private void TakeQueued()
    {
        while (queue.TryDequeue(out var frame))
        {
            reports.Add((SocketDefine.EVENT_DATA, -1, frame.ToArray()));
            onMainThread.Add(host.Runtime.Dispatcher.IsMainThread);
        }
    }

    public void Dispose()
    {
        connection.Close();
        peer.Dispose();
        host.Dispose();
        Assert.Equal(0, TransportThreads.Live);
    }

    /// <summary>Runs frames until the condition holds, then one more: what was posted before it held has run.</summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        NetHarness.RunUntil(host, condition, what);
        host.RunFrame();
    }

    private PeerConnection Connected()
    {
        connection.Connect("127.0.0.1", peer.Port, 5000);
        var accepted = peer.Accept();
        RunUntil(() => reports.Count > 0, "the connect");
        Assert.Equal((SocketDefine.EVENT_CONNECT, SocketDefine.SUCCESS_CODE), (reports[0].Event, reports[0].Code));
        Assert.Equal(2, TransportThreads.Live);
        reports.Clear();
        return accepted;
    }

    private List<byte[]> Frames
    {
        get
        {
            TakeQueued();
            return reports.Where(r => r.Event == SocketDefine.EVENT_DATA).Select(r => r.Bytes!).ToList();
        }
    }

    /// <summary>Writes bytes and waits until the client's reader has received them, so the next write is a receive of its own.</summary>
    private void WriteTaken(PeerConnection server, ReadOnlySpan<byte> bytes)
    {
        long before = connection.BytesReceived;
        server.Write(bytes);
        long expected = before + bytes.Length;
        Assert.True(SpinWait.SpinUntil(() => connection.BytesReceived >= expected, NetHarness.WAIT), "the reader took " + connection.BytesReceived + " of " + expected);
    }

    private static readonly byte[][] Sent =
    {
        FrameCodec.Encode(MsgDef.SCDailyRefresh, ReadOnlySpan<byte>.Empty),
        FrameCodec.Encode(new SCLogin { ResultCode = 0, ResultReason = "ok" }),
        FrameCodec.Encode(MsgDef.SCBagAddItems, Enumerable.Range(0, 7000).Select(i => (byte)(i * 7)).ToArray()),
    };

    private static byte[] Stream => Sent.SelectMany(f => f).ToArray();

    private static void AssertFrames(IReadOnlyList<byte[]> got, int rounds = 1)
    {
        Assert.Equal(Sent.Length * rounds, got.Count);
        for (int i = 0; i < got.Count; i++)
            Assert.True(Sent[i % Sent.Length].AsSpan(FrameCodec.MSG_LEN_BIT_COUNT).SequenceEqual(got[i]), "frame " + i);
    }

    [Fact]
    public void StreamSplitAtEveryByte_ArrivesAsTheFramesSent_OnTheMainThread()
    {
        using var server = Connected();
        byte[] bytes = Stream;
        // The cuts that matter are in the headers and around them; the long body is cut a few times as well.
        var cuts = Enumerable.Range(0, 64).Concat(new[] { 2000, 5120, 5130, bytes.Length - 1 }).ToList();
        foreach (int cut in cuts)
        {
            WriteTaken(server, bytes.AsSpan(0, cut));
            WriteTaken(server, bytes.AsSpan(cut));
        }
        RunUntil(() => Frames.Count == Sent.Length * cuts.Count, "every frame");
        AssertFrames(Frames, cuts.Count);
        Assert.All(onMainThread, Assert.True);
    }

    [Fact]
    public void OneByteAtATime_AndManyFramesInOneWrite_ArriveAsSent()
    {
        using var server = Connected();
        foreach (byte b in Stream.Take(40))
            WriteTaken(server, new[] { b });
        server.Write(Stream.AsSpan(40));
        server.Write(Enumerable.Repeat(Stream, 5).SelectMany(s => s).ToArray());
        RunUntil(() => Frames.Count == Sent.Length * 6, "every frame");
        AssertFrames(Frames, 6);
    }

    public static TheoryData<uint> BadLengths => new() { 0u, 4u, 7u, FrameCodec.RECV_BUFFER_SIZE + 1u, uint.MaxValue };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void BadLength_EndsTheReaderWithOneException_AfterTheGoodFramesBeforeIt(uint length)
    {
        using var server = Connected();
        var bad = new byte[16];
        FrameCodec.WriteHeader(bad, unchecked((int)length), MsgDef.SCLogin);
        server.Write(Sent[1].Concat(bad).Concat(Sent[1]).ToArray());
        RunUntil(() => reports.Any(r => r.Event == SocketDefine.EVENT_EXCEPTION), "the exception");
        host.RunFrames(5);
        Assert.Single(Frames);
        Assert.Equal((SocketDefine.EVENT_EXCEPTION, SocketDefine.READ_EXCEPTION_CODE), (reports[^1].Event, reports[^1].Code));
        Assert.Equal(2, reports.Count);
        Assert.True(host.Log.Contains("bad frame length " + length));
    }

    public static TheoryData<string, int> Ends => new()
    {
        { "between frames", 0 },
        { "inside a length field", 2 },
        { "after the length field", 4 },
        { "inside a body", 12 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void PeerClosing_IsOneDisconnect_WhereverTheStreamStops(string where, int partial)
    {
        using var server = Connected();
        server.Write(Sent[1].Concat(Sent[2].Take(partial)).ToArray());
        server.Dispose();
        RunUntil(() => reports.Any(r => r.Event == SocketDefine.EVENT_DISCONNECT), "the disconnect " + where);
        host.RunFrames(5);
        Assert.Equal(new[] { SocketDefine.EVENT_DATA, SocketDefine.EVENT_DISCONNECT }, reports.Select(r => r.Event));
        Assert.Equal(SocketDefine.READ_EXCEPTION_CODE, reports[1].Code);
        // The reader has ended; the writer runs until the owner closes.
        Assert.True(SpinWait.SpinUntil(() => TransportThreads.Live == 1, NetHarness.WAIT));
    }

    public static TheoryData<int, string> EndSteps => new()
    {
        { 0, "ReceiveHead" },
        { 1, "ReceiveHead" },
        { 3, "ReceiveHead" },
        { 4, "ReceiveContent" },
        { 12, "ReceiveContent" },
    };

    [Theory]
    [MemberData(nameof(EndSteps))]
    public void PeerClosing_IsLoggedByTheStepItStoppedIn_TheHeadsUntilTheLengthFieldIsWhole(int partial, string step)
    {
        using var server = Connected();
        server.Write(Sent[1].Concat(Sent[2].Take(partial)).ToArray());
        server.Dispose();
        RunUntil(() => reports.Any(r => r.Event == SocketDefine.EVENT_DISCONNECT), "the disconnect");
        Assert.Equal(new[] { "Socket_Log:" + step + "收到的数据为:0 字节" }, host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFrameLongerThanAChunk_IsLoggedInLinesOfAtMost5120Bytes_WholeInOneReceiveOrGatheredAcrossTwo()
    {
        using var server = Connected();
        static int At(byte[] frame, int content) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(FrameCodec.MSG_LEN_BIT_COUNT + content));
        string Piece(int bytes, int missing, int id) => "读取消息内容长度=:" + bytes + "/" + missing + ",消息Id = " + id;

        // 7004 bytes of id and body in one receive: two chunks.
        byte[] whole = Sent[2];
        WriteTaken(server, whole);
        RunUntil(() => Frames.Count == 1, "the whole frame");
        var expected = new List<string>
        {
            "消息长度:7004", Piece(5120, 1884, MsgDef.SCBagAddItems), Piece(1884, 0, At(whole, 5120)), "PacketReader DispatchEvent Id = " + MsgDef.SCBagAddItems,
        };
        // 20004 bytes in two receives of 12000 and 8004: each receive's piece in chunks of its own.
        byte[] gathered = FrameCodec.Encode(MsgDef.SCBagAddItems, Enumerable.Range(0, 20000).Select(i => (byte)(i * 13 + 1)).ToArray());
        WriteTaken(server, gathered.AsSpan(0, 4 + 12000));
        WriteTaken(server, gathered.AsSpan(4 + 12000));
        RunUntil(() => Frames.Count == 2, "the gathered frame");
        expected.AddRange(new[]
        {
            "消息长度:20004", Piece(5120, 14884, MsgDef.SCBagAddItems), Piece(5120, 9764, At(gathered, 5120)), Piece(1760, 8004, At(gathered, 10240)),
            Piece(5120, 2884, At(gathered, 12000)), Piece(2884, 0, At(gathered, 17120)), "PacketReader DispatchEvent Id = " + MsgDef.SCBagAddItems,
        });
        Assert.Equal(expected, host.Log.Lines(LogLevel.Info).Where(FrameLine));
        Assert.True(whole.AsSpan(4).SequenceEqual(Frames[0]) && gathered.AsSpan(4).SequenceEqual(Frames[1]));
    }

    [Fact]
    public void TheHexDump_IsWrittenBeforeEachReceive_ShowingWhatTheBufferHeldThen()
    {
        Logman.SocketLogEnable = true;
        using var server = Connected();
        WriteTaken(server, Sent[1]);
        RunUntil(() => Frames.Count == 1, "the first frame");
        WriteTaken(server, Sent[0]);
        RunUntil(() => Frames.Count == 2, "the second frame");
        const string label = "Socket_Log:ReceiveHead readBuffer:\r\n";
        var dumps = host.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith(label, StringComparison.Ordinal)).Select(m => m[label.Length..]).ToList();
        static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
        // The whole buffer each time: empty before the first receive; the first receive's bytes before the second,
        // the shorter second frame not yet over them.
        var buffer = new byte[PacketReader.READ_BUFFER_SIZE];
        string empty = Hex(buffer);
        Sent[1].CopyTo(buffer, 0);
        Assert.Equal(new[] { empty, Hex(buffer) }, dumps);
    }

    [Fact]
    public void FramesOfOneReceive_AreQueuedInOneAppend_NoneThroughTheDispatcher_AndTheOtherReportsReachTheCallback()
    {
        using var server = Connected();
        // The first receive ends inside the sixth frame; the second holds the rest of it, then three whole frames.
        byte[] bytes = Enumerable.Repeat(Stream, 3).SelectMany(s => s).ToArray();
        int cut = Stream.Length + Sent[0].Length + Sent[1].Length + 3000;
        WriteTaken(server, bytes.AsSpan(0, cut));
        Assert.True(SpinWait.SpinUntil(() => connection.FramesQueued == 5, NetHarness.WAIT), "frames queued: " + connection.FramesQueued);
        Assert.Equal((1, 5), (queue.Receives, queue.Count));
        WriteTaken(server, bytes.AsSpan(cut));
        Assert.True(SpinWait.SpinUntil(() => connection.FramesQueued == 9, NetHarness.WAIT), "frames queued: " + connection.FramesQueued);
        Assert.Equal((2, 9), (queue.Receives, queue.Count));
        Assert.Equal(0, host.Runtime.Dispatcher.Pending);
        var taken = new List<byte[]>();
        while (queue.TryDequeue(out var frame))
            taken.Add(frame.ToArray());
        server.Dispose();
        RunUntil(() => reports.Count > 0, "the disconnect");

        AssertFrames(taken, 3);
        Assert.Equal(new[] { SocketDefine.EVENT_DISCONNECT }, reports.Select(r => r.Event));
        Assert.All(onMainThread, Assert.True);
    }

    [Fact]
    public void ConnectToAClosedPort_IsOneConnectException_OnTheMainThread_WithNoThreads()
    {
        connection.Connect("127.0.0.1", ScriptedPeer.ClosedPort(), 5000);
        RunUntil(() => reports.Count > 0, "the failure");
        host.RunFrames(5);
        Assert.Equal(new[] { (SocketDefine.EVENT_EXCEPTION, SocketDefine.CONNECT_EXCEPTION_CODE) }, reports.Select(r => (r.Event, r.Code)));
        Assert.True(onMainThread[0]);
        Assert.Equal(0, TransportThreads.Live);
        Assert.False(connection.SendData(Sent[0], 0));
    }

    [Fact]
    public void HostThatCannotBeResolved_IsReportedBeforeConnectReturns_OnTheCallersThread()
    {
        // Longer than any host name may be: refused before any lookup goes out.
        connection.Connect(new string('h', 300), peer.Port, 5000);
        Assert.Equal(new[] { (SocketDefine.EVENT_EXCEPTION, SocketDefine.CONNECT_EXCEPTION_CODE) }, reports.Select(r => (r.Event, r.Code)));
        Assert.True(onMainThread[0]);
        Assert.Equal(0, TransportThreads.Live);
        Assert.True(host.Log.Contains("Socket_Log:SocketConnection Connect Exception", LogLevel.Warning));
    }

    [Fact]
    public void CloseDuringABlockedReceive_EndsBothThreadsAtOnce_AndReportsNothing()
    {
        using var server = Connected();
        // A frame each way: the reader is back in its receive and the writer in its wait.
        server.Write(Sent[0]);
        RunUntil(() => Frames.Count == 1, "the frame in");
        Assert.True(connection.SendData(Sent[1], 0));
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, NetHarness.WAIT));
        reports.Clear();
        connection.Close();
        // Both threads ended inside the close: it waits for each only so long, and one still blocked would be live.
        Assert.Equal(0, TransportThreads.Live);
        RunUntil(() => server.ClientClosed, "the peer to see the close");
        host.RunFrames(5);
        Assert.Empty(reports);
        Assert.False(connection.SendData(Sent[0], 0));
    }

    [Fact]
    public void ReportsOnTheirWay_AreDroppedByClose()
    {
        using var server = Connected();
        server.Write(Stream);
        // The end of the stream: the reader queues the frames, then posts the disconnect and ends.
        server.Dispose();
        Assert.True(SpinWait.SpinUntil(() => TransportThreads.Live == 1, NetHarness.WAIT));
        Assert.True(host.Runtime.Dispatcher.Pending > 0);
        connection.Close();
        host.RunFrames(3);
        Assert.Empty(reports);
        // The frames already queued are the owner's to take or drop.
        Assert.Equal(Sent.Length, queue.Count);
    }

    [Fact]
    public void ConnectingAgain_ClosesTheFirstSocketAndThreads_First()
    {
        using var first = Connected();
        connection.Connect("127.0.0.1", peer.Port, 5000);
        // The first connection is closed before the second one is even accepted.
        Assert.True(SpinWait.SpinUntil(() => first.ClientClosed, NetHarness.WAIT));
        Assert.True(TransportThreads.Live <= 2);
        using var second = peer.Accept();
        first.Write(Sent[1]);
        RunUntil(() => reports.Count > 0, "the second connect");
        second.Write(Sent[0]);
        RunUntil(() => Frames.Count > 0, "a frame");
        host.RunFrames(5);
        Assert.Equal(new[] { SocketDefine.EVENT_CONNECT, SocketDefine.EVENT_DATA }, reports.Select(r => r.Event));
        Assert.Equal(MsgDef.SCDailyRefresh, FrameCodec.ReadId(Frames[0]));
        Assert.Equal(2, TransportThreads.Live);
    }

    [Fact]
    public void SendData_SendsTheFirstBytesAsked_OrTheWholeArray()
    {
        using var server = Connected();
        byte[] two = Sent[0].Concat(Sent[1]).ToArray();
        Assert.True(connection.SendData(two, Sent[0].Length));
        Assert.True(connection.SendData(Sent[1], 0));
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 2, NetHarness.WAIT));
        Assert.Equal(new[] { MsgDef.SCDailyRefresh, MsgDef.SCLogin }, server.Received.Select(f => FrameCodec.ReadId(f)));
    }

    [Fact]
    public void SendBeforeTheConnectCompletes_SendsNothing()
    {
        // A listener whose accept queue is full drops the client's handshake until a place frees, so the
        // connect is surely still under way when the frame is offered (loopback otherwise completes at once).
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        slow.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        slow.Listen(1);
        int port = ((IPEndPoint)slow.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 2).Select(_ => new System.Net.Sockets.TcpClient("127.0.0.1", port)).ToList();
        try
        {
            connection.Connect("127.0.0.1", port, 5000);
            Assert.False(connection.SendData(Sent[0], 0));
            foreach (var _ in fillers)
                slow.Accept().Dispose();
            using var server = new PeerConnection(slow.Accept());
            RunUntil(() => reports.Count > 0, "the connect");
            // Sent after the connect, it would come second had the first been sent.
            Assert.True(connection.SendData(Sent[1], 0));
            Assert.True(SpinWait.SpinUntil(() => server.Received.Count >= 1, NetHarness.WAIT));
            Assert.Equal(MsgDef.SCLogin, FrameCodec.ReadId(Assert.Single(server.Received)));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void SendThatOutwaitsItsTimeout_FailsTheWriterOnce_AndLaterFramesAreRefused()
    {
        connection.Connect("127.0.0.1", peer.Port, 200);
        using var server = peer.Accept(read: false);
        RunUntil(() => reports.Count > 0, "the connect");
        reports.Clear();
        var big = FrameCodec.Encode(MsgDef.CSClientGM, new byte[60000]);
        var watch = Stopwatch.StartNew();
        // One frame at a time: the next is offered once the writer has taken the last, until a send outwaits its time.
        while (connection.SendData(big, 0))
        {
            Assert.True(SpinWait.SpinUntil(() => connection.QueuedToSend == 0, NetHarness.WAIT), "the writer took no frame");
            Assert.True(watch.Elapsed < NetHarness.WAIT, "the writer never failed");
        }
        RunUntil(() => reports.Count > 0, "the writer's failure");
        host.RunFrames(5);
        Assert.Equal(new[] { (SocketDefine.EVENT_EXCEPTION, SocketDefine.WRITE_EXCEPTION_CODE) }, reports.Select(r => (r.Event, r.Code)));
        Assert.False(connection.SendData(Sent[0], 0));
        Assert.True(host.Log.Contains("Socket_Log:PacketWriter InnerBufferWriter Exception"));
    }

    public static TheoryData<string, int, long> Bounds => new()
    {
        { "frames", 2, ReceiveBound.MAX_BYTES },
        { "bytes", ReceiveBound.MAX_FRAMES, 2L * 7004 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void FramesPastTheReceiveBound_EndTheReaderWithOneFloodedReport_AfterTheFramesWithinIt(string by, int frames, long bytes)
    {
        var bound = new ReceiveBound(frames, bytes);
        connection = new SocketConnection(Record, queue, bound);
        using var server = Connected();
        // Frames of 7004 bytes (id and body), none taken by an owner.
        server.Write(Enumerable.Repeat(Sent[2], 5).SelectMany(f => f).ToArray());
        RunUntil(() => reports.Any(r => r.Event == SocketDefine.EVENT_EXCEPTION), "the flood " + by);
        host.RunFrames(5);
        Assert.Equal(2, Frames.Count);
        Assert.Equal((SocketDefine.EVENT_EXCEPTION, SocketDefine.RECEIVE_FLOODED_CODE), (reports[^1].Event, reports[^1].Code));
        Assert.Equal(3, reports.Count);
        // Counted as frame by frame: those within the bound and the one that passed it, nothing of the rest.
        Assert.Equal((3L, 3L * 7004), (bound.Frames, bound.Bytes));
        Assert.True(host.Log.Contains("Socket_Log:PacketReader receive queue full", LogLevel.Error));
        // The reader has ended; the owner closes the rest.
        Assert.True(SpinWait.SpinUntil(() => TransportThreads.Live == 1, NetHarness.WAIT));
    }

    [Fact]
    public void FramesTakenByTheOwner_MakeRoomAgain()
    {
        var bound = new ReceiveBound(2, ReceiveBound.MAX_BYTES);
        connection = new SocketConnection(Record, queue, bound);
        using var server = Connected();
        for (int i = 0; i < 6; i++)
        {
            server.Write(Sent[1]);
            RunUntil(() => Frames.Count == i + 1, "frame " + i);
            bound.Taken(Frames[i].Length);
        }
        Assert.Equal((0L, 0L), (bound.Frames, bound.Bytes));
        Assert.DoesNotContain(reports, r => r.Event == SocketDefine.EVENT_EXCEPTION);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachLengthFieldPieceAndHandOverIsLogged_TheBytesThemselvesOnlyWithTheSocketLog(bool socketLog)
    {
        Logman.SocketLogEnable = socketLog;
        using var server = Connected();
        byte[] login = Sent[1];
        int body = login.Length - FrameCodec.MSG_HEAD_BIT_COUNT;
        // The length field in two receives, then the id and part of the body, then the rest of the body.
        WriteTaken(server, login.AsSpan(0, 2));
        WriteTaken(server, login.AsSpan(2, 2));
        WriteTaken(server, login.AsSpan(4, 6));
        WriteTaken(server, login.AsSpan(10));
        RunUntil(() => Frames.Count == 1, "the frame");
        // A later piece names what its first four bytes hold, as the reader's buffer did.
        int next = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(login.AsSpan(10, 4));
        var gathered = new[]
        {
            "消息长度:" + (login.Length - 4),
            "读取消息内容长度=:6/" + (body - 2) + ",消息Id = " + MsgDef.SCLogin,
            "读取消息内容长度=:" + (body - 2) + "/0,消息Id = " + next,
            "PacketReader DispatchEvent Id = " + MsgDef.SCLogin,
        };
        Assert.Equal(gathered, host.Log.Lines(LogLevel.Info).Where(FrameLine));

        // Two frames whole in one receive: each its length, its one piece and its hand-over, in turn.
        int lines = host.Log.Lines(LogLevel.Info).Count;
        WriteTaken(server, Sent[0].Concat(Sent[1]).ToArray());
        RunUntil(() => Frames.Count == 3, "two more frames");
        var whole = new[]
        {
            "消息长度:4", "读取消息内容长度=:4/0,消息Id = " + MsgDef.SCDailyRefresh, "PacketReader DispatchEvent Id = " + MsgDef.SCDailyRefresh,
            "消息长度:" + (login.Length - 4), "读取消息内容长度=:" + (login.Length - 4) + "/0,消息Id = " + MsgDef.SCLogin,
            "PacketReader DispatchEvent Id = " + MsgDef.SCLogin,
        };
        Assert.Equal(whole, host.Log.Lines(LogLevel.Info).Skip(lines).Where(FrameLine));

        // The length field's bytes and the hex dumps of each receive, only with the socket log.
        string head = System.Text.Encoding.UTF8.GetString(login.AsSpan(0, 4));
        Assert.Equal(socketLog ? 2 : 0, host.Log.Messages(LogLevel.Warning).Count(m => m == "Socket_Log:HeadByte:" + head));
        Assert.Equal(socketLog ? 5 : 0, host.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Socket_Log:ReceiveHead readBuffer:", StringComparison.Ordinal)));
    }

    private static bool FrameLine(string message) =>
        message.StartsWith("消息长度:", StringComparison.Ordinal) || message.StartsWith("读取消息内容长度", StringComparison.Ordinal)
        || message.StartsWith("PacketReader DispatchEvent", StringComparison.Ordinal);

    [Fact]
    public void TheRawSendAndTheBufferInts_SendAndCodeAsAskedAndNothingWithoutASocket()
    {
        using var pair = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        pair.Connect(IPAddress.Loopback, peer.Port);
        using var far = peer.Accept();
        var writer = new PacketWriter(pair, (_, _, _) => { });

        byte[] two = Sent[0].Concat(Sent[1]).ToArray();
        Assert.Equal(Sent[0].Length, writer.SendRaw(two, Sent[0].Length));
        Assert.Equal(Sent[1].Length, PacketWriter.rawSend(pair, two, Sent[0].Length, -1));
        Assert.Equal(two.Length, writer.SendRaw(two, -1));
        Assert.True(SpinWait.SpinUntil(() => far.Received.Count == 4, NetHarness.WAIT));
        Assert.Equal(new[] { MsgDef.SCDailyRefresh, MsgDef.SCLogin, MsgDef.SCDailyRefresh, MsgDef.SCLogin }, far.Received.Select(f => FrameCodec.ReadId(f)));
        writer.Close();
        Assert.True(writer.Join(NetHarness.WAIT));
        Assert.Equal(0, PacketWriter.rawSend(null, two, 0, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketWriter.rawSend(pair, two, 3, two.Length + 1));

        var buffer = new byte[8];
        PacketWriter.setBufferInt(buffer, -2, 4);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFE }, buffer);
        Assert.Equal(-2, PacketReader.getBufferInt(buffer, 4));
        using (var reader = new System.IO.BinaryReader(new System.IO.MemoryStream(new byte[] { 0, 0, 0x0D, 0xB5, 0x01 })))
        {
            Assert.Equal(3509, PacketReader.readInt32FromNetwork(reader));
            Assert.Throws<System.IO.EndOfStreamException>(() => PacketReader.readInt32FromNetwork(reader));
        }
    }
}
