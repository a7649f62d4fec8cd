/*
 * Runs the client's network manager against a scripted peer on loopback, with the game loop
 * stepped by hand. A test registers handlers in MsgHandler, connects through Connected, writes raw
 * frames from the peer's end and runs frames of the host, in which the handlers are called. Frames
 * arrive on transport threads, so a test that counts deliveries per frame first waits with
 * WaitForQueued; otherwise a frame could run before its message is there. Results are read from
 * the recorded messages, the harness's failures, events and log, the queue's PendingCount and the
 * number of live transport threads.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using Hotfix;
using OrvGame.Message;
using Utils;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>The network manager over a scripted peer: dispatch, its faults, the failure event and the senders.</summary>
public sealed class NetManagerTests : IDisposable
{
    private readonly NetHarness client = new();
    private readonly ScriptedPeer peer = new();
    /// <summary>
    /// What Record was handed, in the order of delivery; a test that needs only a count or the
    /// values keeps its own list instead.
    /// </summary>
    private readonly List<(int Id, object? Message)> handled = new();

    public void Dispose()
    {
        client.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// Gives the server's end of a fresh connection. The caller owns it, hence the using at each
    /// call: its Dispose closes the socket and joins the thread that collects the client's frames.
    /// </summary>
    private PeerConnection Connected() => client.Connected(peer);

    /// <summary>
    /// The pattern does not match null, so a delivery without a message is still recorded, with id
    /// 0, and still counts.
    /// </summary>
    private void Record(object? message) => handled.Add((message is MessageBase m ? (int)m.MessageID : 0, message));

    /// <summary>
    /// The type is the same in each message, so Value serves as the serial number by which the
    /// tests check order and loss.
    /// </summary>
    private static SCRefreshCurrency Currency(int value) => new() { Type = 1000001, Value = value };

    /// <summary>
    /// All three frames are queued before the first game-loop frame, so the count after each frame
    /// must equal the frame's number. A manager that drained the queue in one go would show 3 after
    /// frame 1.
    /// </summary>
    [Fact]
    public void Burst_IsDispatchedOneMessagePerFrame_InArrivalOrder()
    {
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, Record);
        using var server = Connected();
        server.Write(Enumerable.Range(1, 3).SelectMany(v => FrameCodec.Encode(Currency(v))).ToArray());
        client.WaitForQueued(3);
        for (int frame = 1; frame <= 3; frame++)
        {
            client.Host.RunFrame();
            Assert.Equal(frame, handled.Count);
        }
        // Frames with an empty queue must deliver nothing more; a repeat would lengthen the list
        // compared below.
        client.Host.RunFrames(3);
        Assert.Equal(new long[] { 1, 2, 3 }, handled.Select(h => ((SCRefreshCurrency)h.Message!).Value));
    }

    /// <summary>
    /// The handler closes the connection from inside its own delivery. Messages 2 and 3 are already
    /// queued then, and the close must discard them.
    /// </summary>
    [Fact]
    public void AHandlerThatClosesTheConnectionOnAMessage_GetsNoneOfTheRestOfItsReceive()
    {
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, m =>
        {
            Record(m);
            client.Net.Close();
        });
        using var server = Connected();
        server.Write(Enumerable.Range(1, 3).SelectMany(v => FrameCodec.Encode(Currency(v))).ToArray());
        // Without this wait the close could come before messages 2 and 3 were received, and the
        // test would pass without a queue to discard.
        client.WaitForQueued(3);
        client.Host.RunFrames(5);
        Assert.Single(handled);
        Assert.Equal(0, client.Net.PendingCount);
        Assert.Equal(0, TransportThreads.Live);
    }

    [Fact]
    public void TheConnectionsSocket_GivesASend3MillisecondsToFindRoom()
    {
        using var server = Connected();
        Assert.Equal(3, client.Net.Connection!.SendTimeout);
        // Small requests find room at once: they go out.
        client.Game.send_CSClickSign();
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, NetHarness.WAIT));
        Assert.Empty(client.Failures);
    }

    [Fact]
    public void HandlersChangedWhileAMessageIsDelivered_TakeEffectFromTheNextMessage()
    {
        var calls = new List<string>();
        Action<object?> second = _ => calls.Add("second");
        Action<object?> late = _ => calls.Add("late");
        // Assigned null first because the lambda below names the variable it is stored in, which
        // the compiler accepts only for a variable already assigned. The lambda reads it when it
        // runs, and by then it holds the handler.
        Action<object?> first = null!;
        first = _ =>
        {
            calls.Add("first");
            // Within a delivery: the one under way still reaches every handler it started with.
            MsgHandler.UnRegIL(MsgDef.SCRefreshCurrency, second);
            MsgHandler.RegIL(MsgDef.SCRefreshCurrency, late);
            MsgHandler.UnRegIL(MsgDef.SCRefreshCurrency, first);
        };
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, first);
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, second);
        using var server = Connected();
        server.Write(FrameCodec.Encode(Currency(1)).Concat(FrameCodec.Encode(Currency(2))).ToArray());
        client.WaitForQueued(2);
        client.Host.RunFrames(2);
        // Message 1 reaches "first" and "second" although "first" removes both during it, and does
        // not reach "late", added in the same delivery. Message 2 finds "late" alone.
        Assert.Equal(new[] { "first", "second", "late" }, calls);
        // An id whose handlers all left stays registered, with none.
        MsgHandler.UnRegIL(MsgDef.SCRefreshCurrency, late);
        Assert.True(MsgHandler.IsRegisteredIL(MsgDef.SCRefreshCurrency));
    }

    [Fact]
    public void EachDispatchedMessage_DrawsItsFrame_WhereAQuietFrameWouldKeepThePicture()
    {
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, Record);
        using var server = Connected();
        var changes = Engine.Rendering.FrameChanges.Current;
        changes.KeepsPictures = true;
        // Starts from a frame that kept its picture, so that a redraw seen afterwards is owed to a
        // message and not to the start-up or the connect.
        client.RunUntil(() => changes.PictureKept, "a quiet frame");
        // Two messages, one a frame: the second is taken off the queue in a frame with nothing else to run.
        server.Write(FrameCodec.Encode(Currency(5)).Concat(FrameCodec.Encode(Currency(6))).ToArray());
        client.WaitForQueued(2);
        client.Host.RunFrame();
        Assert.Single(handled);
        Assert.False(changes.PictureKept);
        client.Host.RunFrame();
        Assert.Equal(2, handled.Count);
        // The dispatcher ran nothing in this frame, so the redraw asserted next can only come from
        // the message taken off the queue.
        Assert.Equal(0, client.Host.Runtime.Dispatcher.DrainedThisFrame);
        Assert.False(changes.PictureKept);
        // The queue is empty again, so this frame has to go back to keeping the picture; drawing
        // must not stay switched on after a message.
        client.Host.RunFrame();
        Assert.True(changes.PictureKept);
    }

    [Fact]
    public void ABurstOfAHundredThousandSmallPushes_ArrivesWholeAndInOrder_OnePerFrame()
    {
        const int PUSHES = 100_000;
        var values = new List<long>(PUSHES);
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, m => values.Add(((SCRefreshCurrency)m!).Value));
        using var server = Connected();
        byte[] burst = Enumerable.Range(1, PUSHES).SelectMany(v => FrameCodec.Encode(Currency(v))).ToArray();
        // Written from a thread of its own: a blocking send waits once the socket buffers are
        // full, and this thread has to keep running frames meanwhile.
        var pushing = new Thread(() => server.Write(burst)) { IsBackground = true };
        pushing.Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Runs until the last value is in, however many frames that takes; the frame number serves
        // only the message of the time limit.
        for (int frame = 0; values.Count < PUSHES; frame++)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), values.Count + " of " + PUSHES + " after " + frame + " frames");
            int before = values.Count;
            client.Host.RunFrame();
            // Zero is allowed because a frame can run before the next push has arrived; two would
            // break the rule of one message per frame.
            Assert.InRange(values.Count - before, 0, 1);
        }
        Assert.True(pushing.Join(NetHarness.WAIT));
        Assert.Equal(Enumerable.Range(1, PUSHES).Select(v => (long)v), values);
        Assert.Empty(client.Failures);
        Assert.Equal(0, client.Net.PendingCount);
    }

    /// <summary>
    /// No game-loop frame runs while the peer pushes, so nothing leaves the queue and the bound
    /// must be passed. The expected end is one failure, an empty queue and no message delivered,
    /// not even those that arrived within the bound.
    /// </summary>
    [Fact]
    public void AServerThatPushesMoreThanTheClientHolds_IsOneFloodedFailure_AndWhatItPushedIsGivenBack()
    {
        // A local counter that hides the field of the same name; it has to stay 0.
        int handled = 0;
        MsgHandler.RegIL(MsgDef.SCBagAddItems, _ => handled++);
        using var server = Connected();
        // 200 KB frames, enough of them to pass the bytes' bound while no game-loop frame takes any.
        byte[] frame = FrameCodec.Encode(MsgDef.SCBagAddItems, new byte[200 * 1024]);
        // The division rounds down, so that many frames may still fit within MAX_BYTES. Eight more
        // carry the push past it whatever the remainder was.
        int frames = (int)(ReceiveBound.MAX_BYTES / (frame.Length - 4)) + 8;
        // The push blocks when the client stops reading and breaks when it closes, so it has its
        // own thread. The exception must be caught inside it, since one that escapes a thread ends
        // the whole test process.
        var pushing = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < frames; i++)
                    server.Write(frame);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The client closed the connection under the push.
            }
        }) { IsBackground = true };
        pushing.Start();
        // One live transport thread left means the other has already stopped by itself, before a
        // game-loop frame had any part in it.
        Assert.True(SpinWait.SpinUntil(() => TransportThreads.Live == 1, TimeSpan.FromSeconds(30)), "the reader did not stop");
        client.RunUntil(() => client.Failures.Any(), "the failure");
        // Further frames give a second failure, or a late delivery, the chance to show up before
        // the counts are checked.
        client.Host.RunFrames(5);

        var failure = Assert.Single(client.Failures);
        Assert.Equal((NetFailureReason.Flooded, SocketDefine.RECEIVE_FLOODED_CODE), (failure.Reason, failure.Code));
        Assert.Equal(0, client.Net.PendingCount);
        Assert.Equal(0, handled);
        Assert.Equal(0, TransportThreads.Live);
        Assert.True(pushing.Join(NetHarness.WAIT));
    }

    /// <summary>
    /// The second registration neither adds a call nor keeps the old place: it moves the handler
    /// behind "other", so one message gives "other", "twice".
    /// </summary>
    [Fact]
    public void HandlerRegisteredTwice_RunsOncePerMessage_AfterTheOthers()
    {
        var order = new List<string>();
        Action<object?> twice = _ => order.Add("twice");
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, twice);
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, _ => order.Add("other"));
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, twice);
        using var server = Connected();
        server.Send(Currency(5));
        client.RunUntil(() => order.Count >= 2, "the message");
        // The wait ends at two calls; a third from the double registration would come by now and
        // spoil the comparison.
        client.Host.RunFrames(3);
        Assert.Equal(new[] { "other", "twice" }, order);
    }

    // A body cut short inside its first field: any parse of it throws.
    private static readonly byte[] Broken = { 0x0A, 0x05 };

    [Fact]
    public void UnregisteredId_IsNeverParsed_AndBadBodyOrHandler_FailAtTheirTurnWithTheirLine_AndTheNextFrameIsDispatched()
    {
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, Record);
        // The body of this message is good; the fault lies in the handler, so it must be reported
        // apart from a failed parse.
        MsgHandler.RegIL(MsgDef.SCInfoCode, _ => throw new InvalidOperationException("handler broke"));
        using var server = Connected();
        // Five frames in one write: a good one, a broken body under an id without a handler, a
        // broken body under a registered id, a good body whose handler throws, and a good one that
        // shows the queue goes on.
        server.Write(FrameCodec.Encode(Currency(1))
            .Concat(FrameCodec.Encode(MsgDef.SCShopRefres, Broken))
            .Concat(FrameCodec.Encode(MsgDef.SCRefreshCurrency, Broken))
            .Concat(FrameCodec.Encode(new SCInfoCode { Code = 3 }))
            .Concat(FrameCodec.Encode(Currency(9))).ToArray());
        client.WaitForQueued(5);
        bool Dropped(int id) => client.Host.Log.Contains("message " + id + " dropped", LogLevel.Error);
        bool Unregistered() => client.Host.Log.Contains("UnReg ParseILMesage msgid = " + MsgDef.SCShopRefres, LogLevel.Error);
        // One frame a game-loop frame: each line comes with its own frame's turn, none before.
        var seen = new List<(int Handled, bool Unregistered, bool BadBody, bool BadHandler)>();
        for (int frame = 0; frame < 5; frame++)
        {
            client.Host.RunFrame();
            seen.Add((handled.Count, Unregistered(), Dropped(MsgDef.SCRefreshCurrency), Dropped(MsgDef.SCInfoCode)));
        }
        // Each row is the state after one frame. The count stays at 1 through the three faulty
        // turns while one more log line appears at each, and turn 5 brings it to 2.
        Assert.Equal(new[] { (1, false, false, false), (1, true, false, false), (1, true, true, false), (1, true, true, true), (2, true, true, true) }, seen);
        Assert.Equal(new long[] { 1, 9 }, handled.Select(h => ((SCRefreshCurrency)h.Message!).Value));
        // The unregistered frame's body would have failed any parse: it was never parsed.
        Assert.False(Dropped(MsgDef.SCShopRefres));
        // A bad message costs only itself: the connection is kept and no network failure is
        // raised.
        Assert.Empty(client.Failures);
    }

    [Fact]
    public void AnIdRegisteredAfterItsFramesArrived_GetsThem_AndOneUnregisteredMeanwhile_DropsTheRest()
    {
        using var server = Connected();
        server.Write(Enumerable.Range(1, 4).SelectMany(v => FrameCodec.Encode(Currency(v))).ToArray());
        client.WaitForQueued(4);
        // Received while nobody listened, and not parsed: what counts is who is registered at each one's turn.
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, Record);
        // Takes values 1 and 2. The next two frames take 3 and 4 off the queue with nobody
        // registered, so they are dropped and do not wait for a later handler.
        client.Host.RunFrames(2);
        MsgHandler.UnRegIL(MsgDef.SCRefreshCurrency, Record);
        client.Host.RunFrames(2);
        Assert.Equal(new long[] { 1, 2 }, handled.Select(h => ((SCRefreshCurrency)h.Message!).Value));
        Assert.Equal(0, client.Net.PendingCount);
    }

    /// <summary>
    /// The names are matched by the switch in the test below. One without a case of its own falls
    /// to the default and tests a reset, so a new row needs a new case.
    /// </summary>
    public static TheoryData<string, NetFailureReason> ConnectionFailures => new()
    {
        { "bad length", NetFailureReason.ConnectionLost },
        { "close mid-header", NetFailureReason.ConnectionLost },
        { "reset", NetFailureReason.ConnectionLost },
    };

    [Theory]
    [MemberData(nameof(ConnectionFailures))]
    public void BrokenConnection_RaisesOneFailure_ClosesIt_AndLaterSendsAreRefused(string how, NetFailureReason reason)
    {
        using var server = Connected();
        switch (how)
        {
            case "bad length":
                server.Write(new byte[] { 0, 0, 0, 5, 0, 0, 0, 112, 0 });
                break;
            case "close mid-header":
                server.Write(new byte[] { 0, 0 });
                // The client must have read the two bytes before the close, so that the stream
                // surely ends inside a header it has begun.
                Assert.True(SpinWait.SpinUntil(() => client.Net.Connection!.BytesReceived == 2, NetHarness.WAIT));
                server.Dispose();
                break;
            default:
                server.Reset();
                break;
        }
        client.RunUntil(() => client.Failures.Any(), "the failure");
        Assert.Equal(0, TransportThreads.Live);
        // A send after the failure does not throw: it leaves a warning with the message's id and
        // raises no second failure, which the single entry in Failures confirms.
        client.Net.Send(new CSClickSign());
        // Its threads have ended: whatever they reported runs in these frames.
        client.Host.RunFrames(3);
        Assert.Equal(reason, Assert.Single(client.Failures).Reason);
        Assert.True(client.Host.Log.Contains("Send refused message " + MsgDef.CSClickSign, LogLevel.Warning));
    }

    /// <summary>
    /// The connect fails on a port without a listener. The failure is reported through the game
    /// loop, so frames have to run before it can be seen, and no success event may accompany it.
    /// </summary>
    [Fact]
    public void RefusedConnect_RaisesOneFailure()
    {
        client.Net.SocketConnect("127.0.0.1", ScriptedPeer.ClosedPort());
        client.RunUntil(() => client.Failures.Any(), "the failure");
        Assert.Equal(0, TransportThreads.Live);
        client.Host.RunFrames(3);
        Assert.Equal(NetFailureReason.ConnectFailed, Assert.Single(client.Failures).Reason);
        Assert.False(client.Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS));
    }

    [Fact]
    public void SecondConnect_ClosesTheFirst_AndIgnoresItsFrames()
    {
        MsgHandler.RegIL(MsgDef.SCRefreshCurrency, Record);
        using var first = Connected();
        first.Write(Enumerable.Range(1, 3).SelectMany(v => FrameCodec.Encode(Currency(v))).ToArray());
        client.WaitForQueued(3);
        // Delivers value 1 and leaves 2 and 3 queued, so the second connect has frames of the old
        // connection to discard.
        client.Host.RunFrame();
        Assert.Single(handled);

        client.Net.SocketConnect("127.0.0.1", peer.Port);
        // The peer's reader sees the end of the old stream, which proves that the client closed
        // the first socket itself.
        Assert.True(SpinWait.SpinUntil(() => first.ClientClosed, NetHarness.WAIT));
        using var second = peer.Accept();
        second.Send(Currency(40));
        client.RunUntil(() => handled.Count == 2, "the second connection's frame");
        // The second connect's report is posted once its reader runs, so a busy machine can hand its frame over first.
        client.RunUntil(() => client.Events.Count(e => e.Id == EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS) >= 2, "the second connect's report");
        // The first connection's threads ended with its close; nothing of it is left to come.
        client.Host.RunFrames(3);
        // Value 1 came before the switch and 40 from the new connection; a 2 or 3 here would be
        // left over from the old one.
        Assert.Equal(new long[] { 1, 40 }, handled.Select(h => ((SCRefreshCurrency)h.Message!).Value));
        Assert.Equal(2, client.Events.Count(e => e.Id == EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS));
        Assert.Empty(client.Failures);
    }

    [Fact]
    public void Senders_LayOutTheirRequests()
    {
        using var server = Connected();
        client.Game.send_CSClickSign();
        client.Game.send_CSwearEquip(new List<DIntData> { new(3, 30), new(1, 10) });
        client.Game.send_CSStrongGrid(2, new List<DIntData>());
        client.Game.send_CSEquipWash(true, 4, 2);
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 4, NetHarness.WAIT));

        // A request without fields arrives as its four id bytes and no body.
        Assert.Equal(new byte[] { 0, 0, 0x0D, 0xB5 }, server.Received.First());
        var wear = server.Message<CSwearEquip>(1);
        // Key 3 is sent before key 1 and must stay first: the sender keeps the caller's order and
        // does not sort.
        Assert.Equal(new[] { (3, 30), (1, 10) }, wear.ListList!.Select(d => (d.Key, d.Value)));
        var strong = server.Message<CSStrongGrid>(2);
        Assert.Equal(2, strong.GridIndex);
        // An empty repeated field writes nothing to the wire, so the parsed message cannot tell an
        // empty list from a missing one; both are accepted.
        Assert.True(strong.ItemsList == null || strong.ItemsList.Count == 0);
        var wash = server.Message<CSEquipWash>(3);
        Assert.Equal((true, 4, 2), (wash.IsBag, wash.Index, wash.AttributesIndex));
    }

    /// <summary>
    /// The oversized request is refused by an exception in the sender's own call, and the
    /// connection stays usable: the small request sent next arrives, and arrives first.
    /// </summary>
    [Fact]
    public void RequestTooLongForTheSendBuffer_FailsToTheCaller_AndNothingGoesOut()
    {
        using var server = Connected();
        var e = Assert.Throws<InvalidOperationException>(() => client.Game.send_CSClientGM(new string('g', 65520)));
        Assert.Equal(FrameCodec.SEND_BUFFER_TOO_SMALL, e.Message);
        // Sent after it, the first to arrive: the refused one was never sent.
        client.Game.send_CSClickSign();
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, NetHarness.WAIT));
        Assert.Equal(MsgDef.CSClickSign, FrameCodec.ReadId(server.Received.First()));
    }

    /// <summary>
    /// Unlike a send after a broken connection, which logs a refusal, a send before any connect
    /// leaves no event and no log line.
    /// </summary>
    [Fact]
    public void SendWithoutAConnection_IsDroppedSilently()
    {
        client.Game.send_CSClickSign();
        client.Host.RunFrames(2);
        Assert.Empty(client.Events);
        Assert.False(client.Host.Log.Contains("Send refused"));
    }
}
