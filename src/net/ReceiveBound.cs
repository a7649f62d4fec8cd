using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// The bound of one connection's received frames that its owner has not taken yet: those of the receive at hand
    /// and those in the receive queue. The reader counts a frame in before it queues it, the owner counts it out
    /// once it has taken it (the frames of one receive at once, as their array is let go); beyond the bound in
    /// frames or in bytes the reader stops and reports
    /// <see cref="SocketDefine.RECEIVE_FLOODED_CODE"/>. The count is wide enough for a long burst of small pushes
    /// (they wait one game-loop frame each) and the bytes keep a server from filling the memory.
    /// </summary>
    public sealed class ReceiveBound
    {
        public const int MAX_FRAMES = 262_144;
        public const long MAX_BYTES = 64L * 1024 * 1024;

        private readonly int maxFrames;
        private readonly long maxBytes;
        // Frames and bytes in one word (frames above BYTES_BITS bits of bytes), so that each count moves with one
        // atomic add: both sides touch it for every frame. Neither part can reach the other: the reader stops at
        // the bound, a receive past it at most.
        private const int BYTES_BITS = 40;
        private const long BYTES_MASK = (1L << BYTES_BITS) - 1;
        private long counts;

        public ReceiveBound(int maxFrames = MAX_FRAMES, long maxBytes = MAX_BYTES)
        {
            if (maxFrames < 1 || maxBytes < 1)
                throw new System.ArgumentOutOfRangeException(maxFrames < 1 ? nameof(maxFrames) : nameof(maxBytes));
            this.maxFrames = maxFrames;
            this.maxBytes = maxBytes;
        }

        /// <summary>Frames counted in and not yet taken.</summary>
        public long Frames => Volatile.Read(ref counts) >> BYTES_BITS;

        /// <summary>Their bytes (id and body).</summary>
        public long Bytes => Volatile.Read(ref counts) & BYTES_MASK;

        /// <summary>Counts a frame in; false when it takes the connection past the bound. Any thread.</summary>
        public bool TryAdd(int length) => TryAdd(1, length);

        /// <summary>Counts out a frame that was taken or dropped. Any thread.</summary>
        public void Taken(int length) => Taken(1, length);

        /// <summary>Counts frames in at once, as many single adds would; false when the last of them passes the bound. Any thread.</summary>
        public bool TryAdd(int count, long length)
        {
            long now = Interlocked.Add(ref counts, ((long)count << BYTES_BITS) + length);
            return now >> BYTES_BITS <= maxFrames && (now & BYTES_MASK) <= maxBytes;
        }

        /// <summary>Counts out frames at once. Any thread.</summary>
        public void Taken(int count, long length) => Interlocked.Add(ref counts, -(((long)count << BYTES_BITS) + length));
    }
}
