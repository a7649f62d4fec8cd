using System.Collections.Generic;
using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// A connection's receive queue, oldest first: the reader thread appends the frames of each receive, the main
    /// thread takes one frame at a time. One lock guards it, held only to append a receive or take one frame.
    /// The frames of one receive stay in the one array they came in and are walked there as they are taken: a burst
    /// of thousands is one entry a receive, not one a frame. A receive whose last frame was taken is counted out of
    /// the bound given, all at once: its array lived until then.
    /// </summary>
    public sealed class FrameQueue
    {
        private readonly object gate = new();
        private readonly Queue<ReceivedFrames> receives = new();
        private readonly ReceiveBound? bound;
        private int count;
        // The receive being taken, and the place of its next frame.
        private ReceivedFrames? walked;
        private int piece;
        private int next;
        private int left;

        public FrameQueue(ReceiveBound? bound = null) => this.bound = bound;

        /// <summary>Frames waiting: a snapshot, read without the lock (the count only moves under it).</summary>
        public int Count => Volatile.Read(ref count);

        /// <summary>The receives appended and not yet wholly taken, for tests that count the appends.</summary>
        internal int Receives
        {
            get
            {
                lock (gate)
                    return receives.Count + (walked != null ? 1 : 0);
            }
        }

        /// <summary>Appends the frames of one receive, in their order. Any thread.</summary>
        public void Enqueue(ReceivedFrames frames)
        {
            if (frames.Count == 0)
                return;
            lock (gate)
            {
                receives.Enqueue(frames);
                Volatile.Write(ref count, count + frames.Count);
            }
        }

        /// <summary>The oldest frame; false when none waits.</summary>
        public bool TryDequeue(out ReceivedFrame frame)
        {
            lock (gate)
            {
                if (left == 0)
                {
                    if (!receives.TryDequeue(out walked))
                    {
                        frame = default;
                        return false;
                    }
                    piece = next = 0;
                    left = walked.Count;
                }
                walked!.Next(ref piece, ref next, out frame);
                Volatile.Write(ref count, count - 1);
                if (--left == 0)
                {
                    bound?.Taken(walked.Count, walked.Bytes);
                    walked = null;
                }
                return true;
            }
        }

        /// <summary>Drops every waiting frame (the bound keeps them: the connection that counted them is done).</summary>
        public void Clear()
        {
            lock (gate)
            {
                receives.Clear();
                walked = null;
                left = 0;
                Volatile.Write(ref count, 0);
            }
        }

        /// <summary>Gives back the room that a long queue took.</summary>
        public void TrimExcess()
        {
            lock (gate)
                receives.TrimExcess();
        }
    }
}
