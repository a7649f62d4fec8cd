using System;
using System.Collections.Generic;
using System.Linq;
using Google.Protobuf;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>Frames parsed ahead on the pool while the main thread takes them: the same messages, failures and order.</summary>
public sealed class ParseAheadTests
{
    private static byte[] Currency(int value) => FrameCodec.Encode(new SCRefreshCurrency { Type = 1000001, Value = value });

    // A body cut inside its second field: the parse fails.
    private static readonly byte[] Broken = FrameCodec.Encode(MsgDef.SCRefreshCurrency, new byte[] { 0x08, 0x01, 0x10 });

    private static ReceivedFrames Receive(IEnumerable<byte[]> frames)
    {
        var list = frames.ToList();
        var received = new ReceivedFrames();
        received.AddRun(list.SelectMany(f => f).ToArray(), list.Count);
        return received;
    }

    [Fact]
    public void TakenWhileThePoolParses_EveryFrameHasItsOwnMessageInOrder_AFailureFailsAtItsTurn_AndAFramePassedOverChangesNothing()
    {
        const int RECEIVES = 3000, FRAMES = 200;
        var ahead = new ParseAhead(long.MaxValue);
        var queue = new FrameQueue(null, ahead);
        var expected = new List<string>();
        var receives = new List<ReceivedFrames>();
        for (int r = 0; r < RECEIVES; r++)
        {
            var frames = new List<byte[]>();
            for (int f = 0; f < FRAMES; f++)
            {
                int value = r * FRAMES + f;
                // Some frames broken, some passed over unparsed (as an id nobody registered is), the rest good.
                if (value % 97 == 5)
                {
                    frames.Add(Broken);
                    expected.Add("failed");
                }
                else
                {
                    frames.Add(Currency(value));
                    expected.Add(value % 89 == 3 ? "passed" : value.ToString());
                }
            }
            receives.Add(Receive(frames));
        }
        // The failure a parse at the turn itself would throw.
        var direct = Assert.Throws<InvalidProtocolBufferException>(() => new ReceivedFrame(Broken, 4, Broken.Length - 4).Parse());

        var seen = new List<string>();
        void TakeAll()
        {
            while (queue.TryDequeue(out var frame))
            {
                if (expected[seen.Count] == "passed")
                {
                    seen.Add("passed");
                    continue;
                }
                try
                {
                    var message = Assert.IsType<SCRefreshCurrency>(frame.Parse());
                    // Asked again, a frame gives the message it gave, whoever parsed it.
                    Assert.Same(message, frame.Parse());
                    seen.Add(message.Value.ToString());
                }
                catch (InvalidProtocolBufferException e)
                {
                    Assert.Equal(direct.Message, e.Message);
                    Assert.Same(e, Assert.Throws<InvalidProtocolBufferException>(() => frame.Parse()));
                    seen.Add("failed");
                }
            }
        }
        // Half the receives are taken as soon as they are offered, so that this thread runs into the pool's parse of
        // them; the others wait in the queue, parsed ahead, until the next is taken.
        Exception? failed = null;
        var taking = new System.Threading.Thread(() =>
        {
            try
            {
                for (int r = 0; r < RECEIVES; r++)
                {
                    ahead.Offer(receives[r]);
                    Assert.True(receives[r].ParsingAhead);
                    queue.Enqueue(receives[r]);
                    if (r % 2 == 1)
                        TakeAll();
                }
            }
            catch (Exception e)
            {
                failed = e;
            }
        }) { IsBackground = true };
        taking.Start();
        Assert.True(taking.Join(TimeSpan.FromSeconds(60)), "the taking is stuck at frame " + seen.Count);
        Assert.Null(failed);
        Assert.Equal(expected, seen);
        // Each receive left the parse ahead's count as its last frame was taken.
        Assert.Equal(0, ahead.Bytes);
    }

    [Fact]
    public void AReceivePastTheBound_WaitsAsBytesAndIsParsedAtItsTurn_AndTheBoundIsGivenBackAsReceivesAreTaken()
    {
        var first = Receive(Enumerable.Range(1, 3).Select(Currency));
        var second = Receive(Enumerable.Range(4, 3).Select(Currency));
        var ahead = new ParseAhead(first.Bytes + second.Bytes - 1);
        var queue = new FrameQueue(null, ahead);
        ahead.Offer(first);
        ahead.Offer(second);
        Assert.True(first.ParsingAhead);
        Assert.False(second.ParsingAhead);
        Assert.Equal(first.Bytes, ahead.Bytes);
        queue.Enqueue(first);
        queue.Enqueue(second);

        var values = new List<long>();
        while (queue.TryDequeue(out var frame))
            values.Add(((SCRefreshCurrency)frame.Parse()!).Value);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6 }, values);
        Assert.Equal(0, ahead.Bytes);

        // With the first taken, a receive of its size fits again.
        var third = Receive(Enumerable.Range(7, 3).Select(Currency));
        ahead.Offer(third);
        Assert.True(third.ParsingAhead);
    }
}
