using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;
using OrvGame.Message;

namespace Zorvane.Net
{
    /// <summary>
    /// The frames one receive of a connection completed, in arrival order, handed to the main thread in one post.
    /// Frames that lay whole in the receive stay as they came (length field, id, body) in one array of their run;
    /// a frame gathered from several receives keeps the array it was gathered in. Nothing is copied per frame.
    /// </summary>
    public sealed class ReceivedFrames : IThreadPoolWorkItem
    {
        // Each piece is a run of framed bytes, or one gathered frame (id and body).
        private readonly List<(byte[] Bytes, bool Run)> pieces = new(2);
        // Parsed ahead (see ParseAhead): each frame's message, or what its parse threw, once parsed; and how many
        // frames, from the first, the pool or the main thread has claimed to parse. Each frame is parsed once.
        private object?[]? parsed;
        private int claimed;
        // A parse that gave no message (an id that names none).
        private static readonly object NoMessage = new();

        /// <summary>The frames held.</summary>
        public int Count { get; private set; }

        /// <summary>Their bytes without the length fields (ids and bodies), as the receive bound counts them.</summary>
        public long Bytes { get; private set; }

        /// <summary>A run of whole frames, each with its length field, every length checked by the cutting.</summary>
        internal void AddRun(byte[] frames, int count)
        {
            pieces.Add((frames, true));
            Count += count;
            Bytes += frames.Length - (long)count * FrameCodec.MSG_LEN_BIT_COUNT;
        }

        /// <summary>One frame (id and body) in an array of its own.</summary>
        internal void AddGathered(byte[] frame)
        {
            pieces.Add((frame, false));
            Count++;
            Bytes += frame.Length;
        }

        public Enumerator GetEnumerator() => new(this);

        /// <summary>
        /// The frame at a place of a walk (a piece, and where in a run the next frame starts), moving the place on;
        /// false past the last. A walk starts at (0, 0).
        /// </summary>
        internal bool Next(ref int piece, ref int next, int index, out ReceivedFrame frame)
        {
            while (piece < pieces.Count)
            {
                var (bytes, run) = pieces[piece];
                if (!run)
                {
                    piece++;
                    frame = new ReceivedFrame(bytes, 0, bytes.Length, this, index);
                    return true;
                }
                if (next < bytes.Length)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(next));
                    frame = new ReceivedFrame(bytes, next + FrameCodec.MSG_LEN_BIT_COUNT, length - FrameCodec.MSG_LEN_BIT_COUNT, this, index);
                    next += length;
                    return true;
                }
                piece++;
                next = 0;
            }
            frame = default;
            return false;
        }

        /// <summary>Whether the frames are parsed ahead of their dispatch.</summary>
        internal bool ParsingAhead => parsed != null;

        /// <summary>Marks the frames to be parsed ahead, before they are handed to the pool and to the main thread.</summary>
        internal void ParseAhead() => parsed = new object?[Count];

        /// <summary>The pool's parse ahead: every frame, in order, that the main thread has not claimed first.</summary>
        void IThreadPoolWorkItem.Execute()
        {
            var results = parsed!;
            int piece = 0, next = 0;
            for (int i = 0; Next(ref piece, ref next, i, out var frame); i++)
            {
                // Claimed by the main thread, which is there already.
                if (Interlocked.CompareExchange(ref claimed, i + 1, i) != i)
                    continue;
                Volatile.Write(ref results[i], Result(frame));
            }
        }

        // The message, or what its parse threw, as a slot keeps it.
        private static object Result(in ReceivedFrame frame)
        {
            try
            {
                return ReceivedFrame.ParseBody(frame) ?? NoMessage;
            }
            catch (Exception e)
            {
                return ExceptionDispatchInfo.Capture(e);
            }
        }

        /// <summary>
        /// A frame's message on the main thread: what the pool parsed, once it is there (waiting for a parse under
        /// way), or parsed here when the pool has not reached it (and kept, so that a second call gives the same). A
        /// parse that threw throws here, as it would have.
        /// </summary>
        internal MessageBase? Parse(in ReceivedFrame frame)
        {
            var results = parsed;
            if (results == null)
                return ReceivedFrame.ParseBody(frame);
            int index = frame.Index;
            var result = Volatile.Read(ref results[index]);
            if (result == null)
            {
                // Frames before this one that went unparsed (an id nobody registered) are passed over with it.
                int at = Volatile.Read(ref claimed);
                while (at <= index)
                {
                    int seen = Interlocked.CompareExchange(ref claimed, index + 1, at);
                    if (seen == at)
                    {
                        result = Result(frame);
                        Volatile.Write(ref results[index], result);
                        break;
                    }
                    at = seen;
                }
                // The pool is parsing it: one message's parse, so no sleep.
                var wait = new SpinWait();
                while (result == null && (result = Volatile.Read(ref results[index])) == null)
                    wait.SpinOnce(sleep1Threshold: -1);
            }
            if (result is ExceptionDispatchInfo failure)
                failure.Throw();
            return result == NoMessage ? null : (MessageBase)result;
        }

        /// <summary>Walks the frames in order without allocating.</summary>
        public struct Enumerator
        {
            private readonly ReceivedFrames frames;
            private int piece;
            private int next;
            private int index;

            internal Enumerator(ReceivedFrames frames)
            {
                this.frames = frames;
                piece = 0;
                next = 0;
                index = 0;
                Current = default;
            }

            public ReceivedFrame Current { get; private set; }

            public bool MoveNext()
            {
                bool more = frames.Next(ref piece, ref next, index, out var frame);
                index++;
                Current = frame;
                return more;
            }
        }
    }

    /// <summary>One received frame: its id and body, a slice of the array it arrived in.</summary>
    public readonly struct ReceivedFrame
    {
        public ReceivedFrame(byte[] buffer, int offset, int length)
        {
            Buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));
            if ((uint)offset > (uint)buffer.Length || (uint)length > (uint)(buffer.Length - offset))
                throw new ArgumentOutOfRangeException(nameof(length));
            Offset = offset;
            Length = length;
        }

        internal ReceivedFrame(byte[] buffer, int offset, int length, ReceivedFrames from, int index)
            : this(buffer, offset, length)
        {
            From = from;
            Index = index;
        }

        // The receive the frame came in and its place there, for a parse made ahead.
        private ReceivedFrames? From { get; }

        internal int Index { get; }

        /// <summary>A frame in an array of its own.</summary>
        public ReceivedFrame(byte[] frame)
            : this(frame, 0, frame?.Length ?? 0)
        {
        }

        public byte[] Buffer { get; }

        /// <summary>Where the frame's id starts in <see cref="Buffer"/>.</summary>
        public int Offset { get; }

        /// <summary>The frame's bytes: id and body.</summary>
        public int Length { get; }

        public ReadOnlySpan<byte> Span => new(Buffer, Offset, Length);

        /// <summary>The id, or 0 for a frame too short to hold one.</summary>
        public int Id => Length < FrameCodec.MSG_ID_BIT_COUNT ? 0 : FrameCodec.ReadId(Span);

        /// <summary>The frame in a new array, as a callback of single frames takes it.</summary>
        public byte[] ToArray() => Span.ToArray();

        /// <summary>
        /// The body parsed into the id's message (null for an id that names none); a malformed body throws. A frame
        /// of a receive parsed ahead takes that parse.
        /// </summary>
        public MessageBase? Parse() => From != null ? From.Parse(this) : ParseBody(this);

        internal static MessageBase? ParseBody(in ReceivedFrame frame) =>
            MsgParser.Parse(frame.Id, frame.Buffer, frame.Offset + FrameCodec.MSG_ID_BIT_COUNT, frame.Length - FrameCodec.MSG_ID_BIT_COUNT);
    }
}
