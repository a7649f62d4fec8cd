using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using OrvGame.Message;
using Utils;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>
/// The frame lines of a real network manager over a scripted peer: the time they tell is the runtime's wall clock,
/// and each frame's reader lines are out before the main thread can take the frame.
/// </summary>
public sealed class FrameLinesTests : IDisposable
{
    // 04:05:06 on the 3rd of February 2001, local time as the runtime's clock tells it.
    private static readonly FixedWallClock Clock = new(new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
    private const string AT = "02/03/2001 04:05:06";

    private readonly NetHarness client = new(wallClock: Clock);
    private readonly ScriptedPeer peer = new();
    private readonly List<long> values = new();

    public FrameLinesTests() => MsgHandler.RegIL(MsgDef.SCRefreshCurrency, m => values.Add(((SCRefreshCurrency)m!).Value));

    public void Dispose()
    {
        client.Dispose();
        peer.Dispose();
    }

    private PeerConnection Connected() => client.Connected(peer);

    private static byte[] Currencies(int from, int count) =>
        Enumerable.Range(from, count).SelectMany(v => FrameCodec.Encode(new SCRefreshCurrency { Type = 1000001, Value = v })).ToArray();

    private IReadOnlyList<string> Info => client.Host.Log.Lines(LogLevel.Info);

    [Fact]
    public void TheQueueingAndDispatchLines_TellTheTimeOfTheRuntimesWallClock()
    {
        using var server = Connected();
        server.Write(Currencies(1, 2));
        client.RunUntil(() => values.Count == 2, "the two messages");
        var timed = Info.Where(l => l.Contains(",time = ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, timed.Count(l => l.StartsWith("DispatchQueue 接受服务器消息:Id = " + MsgDef.SCRefreshCurrency + ",", StringComparison.Ordinal)));
        Assert.Equal(2, timed.Count(l => l.StartsWith("DispatchQueue Update 接受服务器消息:Id = " + MsgDef.SCRefreshCurrency + ",", StringComparison.Ordinal)));
        Assert.All(timed, l => Assert.EndsWith(",time = " + AT, l));
    }

    /// <summary>
    /// Looks at the receive queue itself each time the log takes an entry with queueing lines (on the reader thread):
    /// the frames those lines name must not be in it yet. A reader that queued a frame before writing its lines would
    /// let the main thread take it, and write its dispatch line, first.
    /// </summary>
    private sealed class QueueingProbe(ILogSink next, Func<int> framesWaiting) : ILogSink
    {
        private long queueingLines;

        // Per entry: the queueing lines written before it, the ones it holds, and the frames then in the queue.
        public List<(long Before, int Lines, int Waiting)> Seen { get; } = new();

        public void Write(in LogEntry entry)
        {
            int lines = Count(entry.Message, "DispatchQueue 接受服务器消息:");
            if (lines > 0)
            {
                Seen.Add((queueingLines, lines, framesWaiting()));
                queueingLines += lines;
            }
            next.Write(entry);
        }

        private static int Count(string text, string what)
        {
            int count = 0;
            for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal))
                count++;
            return count;
        }
    }

    [Fact]
    public void EachFramesReaderLines_ComeBeforeItsDispatchLine_WholeInAReceiveOrGathered()
    {
        using var server = Connected();
        var connection = client.Net.Connection!;
        // The queue's own count, which the append moves under the queue's lock; no frame is taken until a receive's
        // frames are all in it, so the count is every frame appended so far.
        var probe = new QueueingProbe(EngineLog.Sink, () => client.Net.PendingCount);
        EngineLog.Sink = probe;
        try
        {
            // Three frames whole in a receive, then one gathered from two: its length field and part of its id first.
            byte[] three = Currencies(1, 3), split = Currencies(4, 1);
            long before = connection.BytesReceived;
            server.Write(three.Concat(split.Take(6)).ToArray());
            Assert.True(SpinWait.SpinUntil(() => connection.BytesReceived == before + three.Length + 6 && client.Net.PendingCount == 3, NetHarness.WAIT));
            server.Write(split.AsSpan(6));
            Assert.True(SpinWait.SpinUntil(() => client.Net.PendingCount == 4, NetHarness.WAIT));
            client.RunUntil(() => values.Count == 4, "the four messages");
        }
        finally
        {
            EngineLog.Sink = client.Host.Log;
        }
        Assert.Equal(new long[] { 1, 2, 3, 4 }, values);
        Assert.NotEmpty(probe.Seen);
        Assert.Equal(4, probe.Seen.Sum(seen => seen.Lines));
        Assert.All(probe.Seen, seen => Assert.True(seen.Waiting <= seen.Before,
            seen.Waiting + " frames in the queue when the queueing lines of frames " + (seen.Before + 1) + " to " + (seen.Before + seen.Lines) + " were written"));

        // In the log, frame by frame: its length, its pieces, its hand-over and its queueing before its dispatch.
        var info = Info;
        int Nth(string prefix, int n) => info.Select((line, at) => (line, at)).Where(l => l.line.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.at).ElementAt(n);
        for (int frame = 0; frame < 4; frame++)
        {
            int dispatched = Nth("DispatchQueue Update 接受服务器消息:", frame);
            foreach (var prefix in new[] { "消息长度:", "PacketReader DispatchEvent Id = ", "DispatchQueue 接受服务器消息:" })
                Assert.True(Nth(prefix, frame) < dispatched, "frame " + frame + ": \"" + prefix + "\" after its dispatch line");
        }
    }
}
