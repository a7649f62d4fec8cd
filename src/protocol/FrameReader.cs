using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Zorvane.Net
{
    /// <summary>
    /// Cuts a byte stream into frames, whatever the pieces it arrives in: a length field or a body may be split
    /// at any byte, and one piece may hold several frames. Each whole frame comes out as a new array holding its
    /// id and body (the length field dropped). A length below the header or above the limit cannot be trusted,
    /// so the stream can no longer be cut: it fails with <see cref="InvalidDataException"/> now and at every
    /// later call. One reader serves one stream on one thread.
    /// </summary>
    public sealed class FrameReader
    {
        /// <summary>Told each step of the cutting, for a trace of the stream; the spans are valid during the call only.</summary>
        public interface ITrace
        {
            /// <summary>A length field is whole: its four bytes and the frame's bytes still to come (id and body).</summary>
            void Head(ReadOnlySpan<byte> head, int contentLength);

            /// <summary>A piece of the frame's id and body was taken, with the bytes of the frame still missing after it.</summary>
            void Content(ReadOnlySpan<byte> piece, int missing);
        }

        private const int CHUNK_SIZE = 8192;

        private readonly int maxFrameLength;
        private readonly byte[] head = new byte[FrameCodec.MSG_LEN_BIT_COUNT];
        private readonly Queue<byte[]> ready = new();
        private readonly Action<byte[]> enqueue;
        private int headCount;
        private byte[]? payload;
        private int payloadCount;
        private string? failure;
        private byte[]? chunk;

        public FrameReader(int maxFrameLength)
        {
            if (maxFrameLength < FrameCodec.MSG_HEAD_BIT_COUNT)
                throw new ArgumentOutOfRangeException(nameof(maxFrameLength));
            this.maxFrameLength = maxFrameLength;
            enqueue = ready.Enqueue;
        }

        /// <summary>True while part of a frame has been taken and the rest is still missing.</summary>
        public bool InsideFrame => headCount > 0 || payload != null;

        /// <summary>Where each step goes while set; none by default, and then the cutting costs nothing more.</summary>
        public ITrace? Trace { get; set; }

        /// <summary>Takes received bytes; each frame they complete goes to the sink, in order, before this returns.</summary>
        public void Feed(ReadOnlySpan<byte> received, Action<byte[]> frame)
        {
            if (frame == null)
                throw new ArgumentNullException(nameof(frame));
            if (failure != null)
                throw new InvalidDataException(failure);
            while (!received.IsEmpty)
            {
                if (payload == null)
                {
                    int missing = Math.Min(head.Length - headCount, received.Length);
                    received.Slice(0, missing).CopyTo(head.AsSpan(headCount));
                    headCount += missing;
                    received = received.Slice(missing);
                    if (headCount < head.Length)
                        return;
                    headCount = 0;
                    uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
                    if (!FrameCodec.IsValidLength(length, maxFrameLength))
                    {
                        failure = "bad frame length " + length;
                        throw new InvalidDataException(failure);
                    }
                    payload = new byte[length - FrameCodec.MSG_LEN_BIT_COUNT];
                    payloadCount = 0;
                    Trace?.Head(head, payload.Length);
                }
                int take = Math.Min(payload.Length - payloadCount, received.Length);
                received.Slice(0, take).CopyTo(payload.AsSpan(payloadCount));
                payloadCount += take;
                if (take > 0)
                    Trace?.Content(received.Slice(0, take), payload.Length - payloadCount);
                received = received.Slice(take);
                if (payloadCount == payload.Length)
                {
                    byte[] done = payload;
                    payload = null;
                    frame(done);
                }
            }
        }

        /// <summary>
        /// Blocks until the next frame of the stream is whole and answers its id and body. Null at a clean end of
        /// the stream (between frames); an end inside a frame fails with <see cref="EndOfStreamException"/>.
        /// </summary>
        public byte[]? Read(Stream stream)
        {
            if (stream == null)
                throw new ArgumentNullException(nameof(stream));
            while (ready.Count == 0)
            {
                chunk ??= new byte[CHUNK_SIZE];
                int count = stream.Read(chunk, 0, chunk.Length);
                if (count <= 0)
                {
                    if (InsideFrame)
                        throw new EndOfStreamException("the stream ended inside a frame");
                    return null;
                }
                Feed(chunk.AsSpan(0, count), enqueue);
            }
            return ready.Dequeue();
        }
    }
}
