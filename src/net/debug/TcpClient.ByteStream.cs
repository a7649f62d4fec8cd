/*
 * Keeps unread bytes in one fixed-size array as a window that starts at mPosition and spans
 * mLength bytes. AddBuffer extends the window, ReadZeroCopy shrinks it from the front, and only
 * Rebuild or Init regains the space already read. With size 8, adding 6 and reading 4 leaves room
 * for 2 more bytes; after Rebuild there is room for 6.
 */
using System;

namespace OrvGame
{
    public sealed partial class TcpClient
    {
        /// <summary>A linear byte buffer: bytes are added behind the unread ones and read from the front.</summary>
        public sealed class ByteStream
        {
            private byte[] mBuffer = Array.Empty<byte>();
            private int mPosition;
            private int mLength;
            private readonly int mBufferSize;

            public ByteStream(int size)
            {
                mBufferSize = size;
                Init();
            }

            /// <summary>
            /// Drops unread bytes and allocates a new array, so views handed out earlier keep the
            /// old one.
            /// </summary>
            public void Init()
            {
                mBuffer = new byte[mBufferSize];
                mPosition = 0;
                mLength = 0;
            }

            public int AvailableLength => mLength;

            /// <summary>Copies the bytes behind the unread ones; it never moves them (see <see cref="Rebuild"/>).</summary>
            public void AddBuffer(byte[] data, int length)
            {
                if (length < 0 || length > data.Length)
                    throw new ArgumentOutOfRangeException(nameof(length));
                int end = mPosition + mLength;
                if (mBuffer.Length - end < length)
                    throw new IndexOutOfRangeException(
                        $"{length} bytes do not fit behind the unread bytes ({mBuffer.Length - end} left).");
                Buffer.BlockCopy(data, 0, mBuffer, end, length);
                mLength += length;
            }

            /// <summary>
            /// The segment shares the buffer, so a later Rebuild can change its contents. Asking
            /// for more than is unread gives a shorter segment, not an error.
            /// </summary>
            public ArraySegment<byte> Peek(int count) =>
                new(mBuffer, mPosition, Math.Clamp(count, 0, mLength));

            /// <summary>
            /// The view is taken before the position moves past it.
            /// </summary>
            public ArraySegment<byte> ReadZeroCopy(int count)
            {
                var view = Peek(count);
                mPosition += view.Count;
                mLength -= view.Count;
                return view;
            }

            /// <summary>Moves the unread bytes to the start of the buffer.</summary>
            public void Rebuild()
            {
                // BlockCopy handles overlapping ranges, so unread bytes survive a move shorter
                // than their length.
                Buffer.BlockCopy(mBuffer, mPosition, mBuffer, 0, mLength);
                mPosition = 0;
            }

            public override string ToString() =>
                string.Format("mBufferSize={0}, mPositon={1}, mLenght={2}", mBufferSize, mPosition, mLength);
        }
    }
}
