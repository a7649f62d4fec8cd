using System;
using System.Buffers.Binary;
using OrvGame.Message;

namespace Zorvane.Net
{
    /// <summary>
    /// The wire frame: a 4-byte big-endian length that counts the whole frame, a 4-byte big-endian message id,
    /// then the message's body. Writing lives here; reading is <see cref="FrameReader"/>.
    /// </summary>
    public static class FrameCodec
    {
        public const int MSG_LEN_BIT_COUNT = 4;
        public const int MSG_ID_BIT_COUNT = 4;
        public const int MSG_HEAD_BIT_COUNT = 8;
        /// <summary>The client's send buffer; the largest frame a client lays out stays below it.</summary>
        public const int SEND_BUFFER_SIZE = 65536;
        /// <summary>The client's receive buffer: the largest frame a client takes.</summary>
        public const int RECV_BUFFER_SIZE = 262144;

        public const string SEND_BUFFER_TOO_SMALL = "TcpClient send buffer is too small";

        /// <summary>True when a length field names a frame with room for its id and no larger than the limit.</summary>
        public static bool IsValidLength(long length, int maxFrameLength) =>
            length >= MSG_HEAD_BIT_COUNT && length <= maxFrameLength;

        /// <summary>The whole frame of a message; an incomplete message is refused before anything is built.</summary>
        public static byte[] Encode(MessageBase message)
        {
            if (message == null)
                throw new ArgumentNullException(nameof(message));
            return Encode((int)message.MessageID, message.ToByteArray());
        }

        /// <summary>A frame of an id and raw body bytes.</summary>
        public static byte[] Encode(int id, ReadOnlySpan<byte> body)
        {
            var frame = new byte[MSG_HEAD_BIT_COUNT + body.Length];
            WriteHeader(frame, frame.Length, id);
            body.CopyTo(frame.AsSpan(MSG_HEAD_BIT_COUNT));
            return frame;
        }

        /// <summary>
        /// Lays a message out as a frame at the start of a reused buffer and answers the frame's length. A frame
        /// that leaves less than a header of the buffer free is refused, as is an incomplete message; the buffer's
        /// content is then undefined and nothing is to be sent.
        /// </summary>
        public static int Write(MessageBase message, byte[] buffer)
        {
            if (message == null)
                throw new ArgumentNullException(nameof(message));
            if (buffer == null)
                throw new ArgumentNullException(nameof(buffer));
            int size = message.CheckedBodySize();
            int length = MSG_HEAD_BIT_COUNT + size;
            if ((long)length + MSG_HEAD_BIT_COUNT > buffer.Length)
                throw new InvalidOperationException(SEND_BUFFER_TOO_SMALL);
            WriteHeader(buffer, length, (int)message.MessageID);
            // The body goes straight behind the header: no array of its own, no copy.
            message.WriteBody(buffer.AsSpan(MSG_HEAD_BIT_COUNT, size));
            return length;
        }

        /// <summary>Writes the length and id fields at the start of a frame.</summary>
        public static void WriteHeader(Span<byte> frame, int length, int id)
        {
            BinaryPrimitives.WriteInt32BigEndian(frame, length);
            BinaryPrimitives.WriteInt32BigEndian(frame.Slice(MSG_LEN_BIT_COUNT), id);
        }

        /// <summary>The message id at the start of a received frame's id and body.</summary>
        public static int ReadId(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadInt32BigEndian(payload);
    }
}
