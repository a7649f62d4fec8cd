using System.Buffers.Binary;
using OrvGame.Message;

namespace OrvGame.LocalServer.Net;

/// <summary>
/// The wire frame: a 4-byte big-endian length that counts the whole frame, a 4-byte big-endian message id, then
/// the message's body.
/// </summary>
public static class FrameCodec
{
    public const int LENGTH_BYTES = 4;
    public const int HEADER_BYTES = 8;
    /// <summary>The largest frame taken from a client: the client's own send buffer.</summary>
    public const int MAX_FRAME_LENGTH = 65536;

    /// <summary>The whole frame of a message; an incomplete message is refused before anything is built.</summary>
    public static byte[] Encode(MessageBase message) => Encode((int)message.MessageID, message.ToByteArray());

    /// <summary>A frame of an id and raw body bytes.</summary>
    public static byte[] Encode(int id, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HEADER_BYTES + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(LENGTH_BYTES), id);
        body.CopyTo(frame.AsSpan(HEADER_BYTES));
        return frame;
    }

    /// <summary>True when a length field names a frame the server will read.</summary>
    public static bool IsValidLength(long length) => length >= HEADER_BYTES && length <= MAX_FRAME_LENGTH;

    /// <summary>
    /// Reads one frame. Null at a clean end of the stream (between frames); a length out of bounds fails with
    /// <see cref="InvalidDataException"/>, a stream ending inside a frame with <see cref="EndOfStreamException"/>.
    /// </summary>
    public static (int Id, byte[] Body)? Read(Stream stream)
    {
        var head = new byte[HEADER_BYTES];
        int first = stream.ReadAtLeast(head.AsSpan(0, LENGTH_BYTES), LENGTH_BYTES, throwOnEndOfStream: false);
        if (first == 0)
            return null;
        if (first < LENGTH_BYTES)
            throw new EndOfStreamException("the stream ended inside a length field");
        uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (!IsValidLength(length))
            throw new InvalidDataException("bad frame length " + length);
        stream.ReadExactly(head, LENGTH_BYTES, LENGTH_BYTES);
        int id = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(LENGTH_BYTES));
        var body = new byte[length - HEADER_BYTES];
        stream.ReadExactly(body);
        return (id, body);
    }
}
