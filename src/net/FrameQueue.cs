using System.Collections.Generic;

namespace Zorvane.Net
{
    /// <summary>
    /// The received frames waiting for the main thread's dispatch, oldest first. The frames of one receive stay in
    /// the one array they came in and are walked there as they are taken: a burst of thousands is queued with one
    /// entry a receive, not one a frame.
    /// </summary>
    public sealed class FrameQueue
    {
        private readonly Queue<ReceivedFrames> receives = new();
        private ReceivedFrames.Enumerator current;
        private bool walking;

        /// <summary>Frames waiting.</summary>
        public int Count { get; private set; }

        public void Enqueue(ReceivedFrames frames)
        {
            if (frames.Count == 0)
                return;
            receives.Enqueue(frames);
            Count += frames.Count;
        }

        /// <summary>A frame (id and body) in an array of its own, as a callback of single frames gives it.</summary>
        public void Enqueue(byte[] frame)
        {
            var one = new ReceivedFrames();
            one.AddGathered(frame);
            Enqueue(one);
        }

        /// <summary>The oldest frame; false when none waits.</summary>
        public bool TryDequeue(out ReceivedFrame frame)
        {
            while (true)
            {
                if (walking && current.MoveNext())
                {
                    frame = current.Current;
                    Count--;
                    return true;
                }
                if (!receives.TryDequeue(out var next))
                {
                    walking = false;
                    frame = default;
                    return false;
                }
                current = next.GetEnumerator();
                walking = true;
            }
        }

        /// <summary>Drops every waiting frame.</summary>
        public void Clear()
        {
            receives.Clear();
            current = default;
            walking = false;
            Count = 0;
        }

        /// <summary>Gives back the room that a long queue took.</summary>
        public void TrimExcess() => receives.TrimExcess();
    }
}
