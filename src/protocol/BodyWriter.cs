using System;
using System.Text;

namespace OrvGame.Message
{
    /// <summary>
    /// Writes a message's fields straight into a span of its exact size: the bytes the library's coded output stream
    /// writes (varints, tags, lengths, UTF-8 text with a lone surrogate as U+FFFD). The span comes from the size pass
    /// of the write, which has checked completeness and refreshed every record's size, so the fields fill it exactly.
    /// </summary>
    internal ref struct BodyWriter
    {
        private readonly Span<byte> body;
        private int position;

        public BodyWriter(Span<byte> body)
        {
            this.body = body;
        }

        /// <summary>How much has been written.</summary>
        public readonly int Position => position;

        public void WriteRawTag(byte tag) => body[position++] = tag;

        public void WriteTag(uint tag) => WriteVarint(tag);

        /// <summary>A negative int32 is sign-extended to ten bytes, as the stream writes it.</summary>
        public void WriteInt32(int value) => WriteVarint(value >= 0 ? (uint)value : (ulong)(long)value);

        public void WriteInt64(long value) => WriteVarint((ulong)value);

        public void WriteBool(bool value) => body[position++] = value ? (byte)1 : (byte)0;

        public void WriteLength(int length) => WriteVarint((uint)length);

        public void WriteString(string value)
        {
            int length = Encoding.UTF8.GetByteCount(value);
            WriteVarint((uint)length);
            position += Encoding.UTF8.GetBytes(value, body.Slice(position, length));
        }

        private void WriteVarint(ulong value)
        {
            while (value >= 0x80)
            {
                body[position++] = (byte)(value | 0x80);
                value >>= 7;
            }
            body[position++] = (byte)value;
        }
    }
}
