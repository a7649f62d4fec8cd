using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// The bound of one connection's received frames that its owner has not taken yet: those on their way to the
    /// main thread and those queued there. The reader counts a frame in before it hands it on, the owner counts it
    /// out when it takes it; beyond the bound in frames or in bytes the reader stops and reports
    /// <see cref="SocketDefine.RECEIVE_FLOODED_CODE"/>. The count is wide enough for a long burst of small pushes
    /// (they wait one game-loop frame each) and the bytes keep a server from filling the memory.
    /// </summary>
    public sealed class ReceiveBound
    {
        public const int MAX_FRAMES = 262_144;
        public const long MAX_BYTES = 64L * 1024 * 1024;

        private readonly int maxFrames;
        private readonly long maxBytes;
        private long frames;
        private long bytes;

        public ReceiveBound(int maxFrames = MAX_FRAMES, long maxBytes = MAX_BYTES)
        {
            if (maxFrames < 1 || maxBytes < 1)
                throw new System.ArgumentOutOfRangeException(maxFrames < 1 ? nameof(maxFrames) : nameof(maxBytes));
            this.maxFrames = maxFrames;
            this.maxBytes = maxBytes;
        }

        /// <summary>Frames counted in and not yet taken.</summary>
        public long Frames => Volatile.Read(ref frames);

        /// <summary>Their bytes (id and body).</summary>
        public long Bytes => Volatile.Read(ref bytes);

        /// <summary>Counts a frame in; false when it takes the connection past the bound. Any thread.</summary>
        public bool TryAdd(int length)
        {
            long count = Interlocked.Increment(ref frames);
            long size = Interlocked.Add(ref bytes, length);
            return count <= maxFrames && size <= maxBytes;
        }

        /// <summary>Counts out a frame that was taken or dropped. Any thread.</summary>
        public void Taken(int length)
        {
            Interlocked.Decrement(ref frames);
            Interlocked.Add(ref bytes, -length);
        }

        /// <summary>Counts frames in at once, as many single adds would; false when the last of them passes the bound. Any thread.</summary>
        public bool TryAdd(int count, long length)
        {
            long all = Interlocked.Add(ref frames, count);
            long size = Interlocked.Add(ref bytes, length);
            return all <= maxFrames && size <= maxBytes;
        }

        /// <summary>Counts out frames at once. Any thread.</summary>
        public void Taken(int count, long length)
        {
            Interlocked.Add(ref frames, -count);
            Interlocked.Add(ref bytes, -length);
        }
    }
}
