using System.Collections.Generic;

namespace Zorvane.Net
{
    /// <summary>
    /// The received frames waiting for the main thread's dispatch, oldest first. The frames of one receive stay in
    /// the one array they came in and are walked there as they are taken: a burst of thousands is queued with one
    /// entry a receive, not one a frame. A receive whose last frame was taken is counted out of the bound given, all
    /// at once: its array lived until then.
    /// </summary>
    public sealed class FrameQueue
    {
        private readonly Queue<ReceivedFrames> receives = new();
        private readonly ReceiveBound? bound;
        // The receive being taken, and the place of its next frame.
        private ReceivedFrames? walked;
        private int piece;
        private int next;
        private int left;

        public FrameQueue(ReceiveBound? bound = null) => this.bound = bound;

        /// <summary>Frames waiting.</summary>
        public int Count { get; private set; }

        public void Enqueue(ReceivedFrames frames)
        {
            if (frames.Count == 0)
                return;
            receives.Enqueue(frames);
            Count += frames.Count;
        }

        /// <summary>The oldest frame; false when none waits.</summary>
        public bool TryDequeue(out ReceivedFrame frame)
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
            Count--;
            if (--left == 0)
            {
                bound?.Taken(walked.Count, walked.Bytes);
                walked = null;
            }
            return true;
        }

        /// <summary>Drops every waiting frame (the bound keeps them: the connection that counted them is done).</summary>
        public void Clear()
        {
            receives.Clear();
            walked = null;
            left = 0;
            Count = 0;
        }

        /// <summary>Gives back the room that a long queue took.</summary>
        public void TrimExcess() => receives.TrimExcess();
    }
}
