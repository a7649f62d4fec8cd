using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Zorvane.Net
{
    /// <summary>
    /// Cuts a byte stream into frames, whatever the pieces it arrives in: a length field or a body may be split
    /// at any byte, and one piece may hold several frames. A length below the header or above the limit cannot be
    /// trusted, so the stream can no longer be cut: it fails with <see cref="InvalidDataException"/> now and at
    /// every later call. One reader serves one stream on one thread.
    /// </summary>
    /// <remarks>
    /// A sink (<see cref="IFrameSink"/>) gets the frames that lie whole in a piece as one run of the piece's own
    /// bytes, and copies only what it keeps; a frame gathered from several pieces comes in an array of its own. The
    /// <see cref="Action{T}"/> overload and <see cref="Read"/> give each frame as a new array instead.
    /// </remarks>
    public sealed class FrameReader
    {
        /// <summary>
        /// Told each step of the cutting of a frame gathered across pieces, for a trace of the stream; the spans are
        /// valid during the call only. Frames that lie whole in a piece are not traced here: they come in their run
        /// whatever the trace, and a sink that traces walks the run.
        /// </summary>
        public interface ITrace
        {
            /// <summary>A length field is whole: its four bytes and the frame's bytes still to come (id and body).</summary>
            void Head(ReadOnlySpan<byte> head, int contentLength);

            /// <summary>A piece of the frame's id and body was taken, with the bytes of the frame still missing after it.</summary>
            void Content(ReadOnlySpan<byte> piece, int missing);
        }

        /// <summary>Takes the frames that one feed completes, in the order of the stream.</summary>
        public interface IFrameSink
        {
            /// <summary>
            /// Frames that lay whole in the piece fed, one after another as they came (length field, id and body
            /// each; every length already checked). The span is the piece's own: valid during the call only.
            /// </summary>
            void Run(ReadOnlySpan<byte> frames);

            /// <summary>A frame gathered from several pieces: its id and body, in an array the sink may keep.</summary>
            void Gathered(byte[] frame);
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
        private ArraySink? arrays;

        public FrameReader(int maxFrameLength)
        {
            if (maxFrameLength < FrameCodec.MSG_HEAD_BIT_COUNT)
                throw new ArgumentOutOfRangeException(nameof(maxFrameLength));
            this.maxFrameLength = maxFrameLength;
            enqueue = ready.Enqueue;
        }

        /// <summary>True while part of a frame has been taken and the rest is still missing.</summary>
        public bool InsideFrame => headCount > 0 || payload != null;

        /// <summary>Where each step of a gathered frame goes while set; none by default.</summary>
        public ITrace? Trace { get; set; }

        /// <summary>Takes received bytes; each frame they complete goes to the sink as a new array of its id and body, in order, before this returns.</summary>
        public void Feed(ReadOnlySpan<byte> received, Action<byte[]> frame)
        {
            if (frame == null)
                throw new ArgumentNullException(nameof(frame));
            if (arrays == null || arrays.Target != frame)
                arrays = new ArraySink(frame);
            Feed(received, arrays);
        }

        /// <summary>
        /// Takes received bytes; what they complete goes to the sink, in order, before this returns. A bad length
        /// fails after the frames ahead of it have gone to the sink.
        /// </summary>
        public void Feed(ReadOnlySpan<byte> received, IFrameSink sink)
        {
            if (sink == null)
                throw new ArgumentNullException(nameof(sink));
            if (failure != null)
                throw new InvalidDataException(failure);
            while (!received.IsEmpty)
            {
                if (payload == null && headCount == 0)
                {
                    received = TakeWholeFrames(received, sink);
                    if (received.IsEmpty)
                        return;
                }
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
                    CheckLength(length);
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
                    sink.Gathered(done);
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

        /// <summary>
        /// Hands the frames at the start of the bytes that lie whole in them to the sink, as one run, and answers what
        /// is left (a frame begun).
        /// </summary>
        private ReadOnlySpan<byte> TakeWholeFrames(ReadOnlySpan<byte> received, IFrameSink sink)
        {
            int at = 0;
            while (received.Length - at >= FrameCodec.MSG_LEN_BIT_COUNT)
            {
                uint length = BinaryPrimitives.ReadUInt32BigEndian(received.Slice(at));
                if (!FrameCodec.IsValidLength(length, maxFrameLength))
                {
                    if (at > 0)
                        sink.Run(received.Slice(0, at));
                    CheckLength(length);
                }
                if (length > (uint)(received.Length - at))
                    break;
                at += (int)length;
            }
            if (at > 0)
                sink.Run(received.Slice(0, at));
            return received.Slice(at);
        }

        private void CheckLength(uint length)
        {
            if (FrameCodec.IsValidLength(length, maxFrameLength))
                return;
            failure = "bad frame length " + length;
            throw new InvalidDataException(failure);
        }

        /// <summary>Gives each frame to a callback as a new array of its id and body.</summary>
        private sealed class ArraySink : IFrameSink
        {
            public ArraySink(Action<byte[]> target) => Target = target;

            public Action<byte[]> Target { get; }

            public void Run(ReadOnlySpan<byte> frames)
            {
                while (!frames.IsEmpty)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(frames);
                    Target(frames.Slice(FrameCodec.MSG_LEN_BIT_COUNT, length - FrameCodec.MSG_LEN_BIT_COUNT).ToArray());
                    frames = frames.Slice(length);
                }
            }

            public void Gathered(byte[] frame) => Target(frame);
        }
    }
}
