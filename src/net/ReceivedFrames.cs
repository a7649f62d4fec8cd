using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using OrvGame.Message;

namespace Zorvane.Net
{
    /// <summary>
    /// The frames one receive of a connection completed, in arrival order, appended to the receive queue at once.
    /// Frames that lay whole in the receive stay as they came (length field, id, body) in one array of their run;
    /// a frame gathered from several receives keeps the array it was gathered in. Nothing is copied per frame.
    /// </summary>
    public sealed class ReceivedFrames
    {
        // Each piece is a run of framed bytes, or one gathered frame (id and body).
        private readonly List<(byte[] Bytes, bool Run)> pieces = new(2);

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

        /// <summary>
        /// The frame at a place of a walk (a piece, and where in a run the next frame starts), moving the place on;
        /// false past the last. A walk starts at (0, 0).
        /// </summary>
        internal bool Next(ref int piece, ref int next, out ReceivedFrame frame)
        {
            while (piece < pieces.Count)
            {
                var (bytes, run) = pieces[piece];
                if (!run)
                {
                    piece++;
                    frame = new ReceivedFrame(bytes, 0, bytes.Length);
                    return true;
                }
                if (next < bytes.Length)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(next));
                    frame = new ReceivedFrame(bytes, next + FrameCodec.MSG_LEN_BIT_COUNT, length - FrameCodec.MSG_LEN_BIT_COUNT);
                    next += length;
                    return true;
                }
                piece++;
                next = 0;
            }
            frame = default;
            return false;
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

        public byte[] Buffer { get; }

        /// <summary>Where the frame's id starts in <see cref="Buffer"/>.</summary>
        public int Offset { get; }

        /// <summary>The frame's bytes: id and body.</summary>
        public int Length { get; }

        public ReadOnlySpan<byte> Span => new(Buffer, Offset, Length);

        /// <summary>The id, or 0 for a frame too short to hold one.</summary>
        public int Id => Length < FrameCodec.MSG_ID_BIT_COUNT ? 0 : FrameCodec.ReadId(Span);

        /// <summary>The frame in a new array.</summary>
        public byte[] ToArray() => Span.ToArray();

        /// <summary>The body parsed into the id's message (null for an id that names none); a malformed body throws.</summary>
        public MessageBase? Parse() =>
            MsgParser.Parse(Id, Buffer, Offset + FrameCodec.MSG_ID_BIT_COUNT, Length - FrameCodec.MSG_ID_BIT_COUNT);
    }
}
