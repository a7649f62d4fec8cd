using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// The parse of one connection's received frames ahead of their dispatch, on a pool thread, while the main
    /// thread dispatches those before them: at its turn a frame's message is ready, or the main thread parses it
    /// itself when it got there first (each frame is parsed once, by whichever claims it). Only the parse moves:
    /// the registration of an id is still looked up at dispatch, and a frame whose parse threw fails there, as it
    /// would have. A message holds more than its bytes, so the receives parsed ahead and not yet taken stay under a
    /// bound in bytes; those past it wait as bytes and are parsed at dispatch.
    /// </summary>
    public sealed class ParseAhead
    {
        /// <summary>The bytes (ids and bodies) of the receives parsed ahead that the main thread has not taken.</summary>
        public const long MAX_BYTES = 1 << 20;

        private readonly long maxBytes;
        private long bytes;

        public ParseAhead(long maxBytes = MAX_BYTES)
        {
            if (maxBytes < 1)
                throw new System.ArgumentOutOfRangeException(nameof(maxBytes));
            this.maxBytes = maxBytes;
        }

        /// <summary>The bytes of receives parsed ahead and not yet taken.</summary>
        public long Bytes => Volatile.Read(ref bytes);

        /// <summary>
        /// The reader's offer of a receive about to be handed on: parsed ahead unless that takes the connection past
        /// its bound. Before the hand-over, so that the main thread sees which way it went.
        /// </summary>
        public void Offer(ReceivedFrames frames)
        {
            if (frames.Count == 0)
                return;
            if (Interlocked.Add(ref bytes, frames.Bytes) > maxBytes)
            {
                Interlocked.Add(ref bytes, -frames.Bytes);
                return;
            }
            frames.ParseAhead();
            System.Threading.ThreadPool.UnsafeQueueUserWorkItem(frames, preferLocal: false);
        }

        /// <summary>A receive parsed ahead whose last frame the main thread took.</summary>
        internal void Taken(ReceivedFrames frames) => Interlocked.Add(ref bytes, -frames.Bytes);
    }
}
