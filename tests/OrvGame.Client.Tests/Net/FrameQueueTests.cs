using System.Linq;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Net;

/// <summary>The dispatch queue: receives queued whole, their frames taken one by one, the bound counted out per receive.</summary>
public sealed class FrameQueueTests
{
    private static byte[] Frame(int id, int body) => FrameCodec.Encode(id, Enumerable.Repeat((byte)id, body).ToArray());

    [Fact]
    public void FramesComeOutInOrderAcrossReceives_AndEachReceiveLeavesTheBoundWhenItsLastFrameIsTaken()
    {
        var bound = new ReceiveBound();
        var queue = new FrameQueue(bound);
        // A run of three whole frames (with their length fields), then a frame gathered across receives (id and body).
        var run = new ReceivedFrames();
        byte[] runBytes = Frame(1, 3).Concat(Frame(2, 0)).Concat(Frame(3, 10)).ToArray();
        run.AddRun(runBytes, 3);
        var gathered = new ReceivedFrames();
        gathered.AddGathered(Frame(4, 5)[FrameCodec.MSG_LEN_BIT_COUNT..]);
        Assert.True(bound.TryAdd(3, run.Bytes));
        Assert.True(bound.TryAdd(1, gathered.Bytes));
        queue.Enqueue(run);
        queue.Enqueue(new ReceivedFrames());
        queue.Enqueue(gathered);
        Assert.Equal(4, queue.Count);
        Assert.Equal((4L, (long)(4 + 3 + 4 + 0 + 4 + 10 + 4 + 5)), (bound.Frames, bound.Bytes));

        var taken = new List<(int Id, int Length)>();
        while (queue.TryDequeue(out var frame))
        {
            taken.Add((frame.Id, frame.Length));
            // The run's frames stay counted until its last is taken: its array lives until then.
            if (taken.Count is 1 or 2)
                Assert.Equal(4, bound.Frames);
            if (taken.Count == 3)
                Assert.Equal((1L, 4L + 5), (bound.Frames, bound.Bytes));
        }
        Assert.Equal(new[] { (1, 7), (2, 4), (3, 14), (4, 9) }, taken);
        Assert.Equal((0, 0L, 0L), (queue.Count, bound.Frames, bound.Bytes));

        // A cleared queue forgets a receive half taken; what comes after is taken from its start.
        queue.Enqueue(run);
        Assert.True(queue.TryDequeue(out _));
        queue.Clear();
        Assert.Equal(0, queue.Count);
        queue.Enqueue(gathered);
        Assert.True(queue.TryDequeue(out var after));
        Assert.Equal(4, after.Id);
        Assert.False(queue.TryDequeue(out _));
    }
}
