using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Unicode;

namespace OrvGame.Message
{
    /// <summary>
    /// Reads a frame body straight off its bytes: the same fields, in the same order and with the same results, as the
    /// library's coded input stream gives for the bodies a server sends. Anything else (a malformed value or length, a
    /// group, text that is not UTF-8, records nested past the stream's recursion limit) is not decided here: the
    /// read gives up with <see cref="GiveUp"/> and the caller reads the body again through the library's stream, whose
    /// verdict (its parse error, or the message) stands.
    /// </summary>
    /// <remarks>
    /// The read keeps the end of the record being read as a plain index instead of the stream's pushed limits, and
    /// reads packed fields in place; that is where it gains over the stream. A missing required field raises
    /// <see cref="UninitializedMessageException"/> at the same record as the stream's read would.
    /// </remarks>
    internal ref struct BodyReader
    {
        private readonly ReadOnlySpan<byte> body;
        private readonly int recursionLimit;
        private int position;
        private int limit;
        private int depth;

        public BodyReader(ReadOnlySpan<byte> body, int recursionLimit)
        {
            this.body = body;
            this.recursionLimit = recursionLimit;
            limit = body.Length;
        }

        /// <summary>The next tag, or 0 at the end of the record being read.</summary>
        public uint ReadTag()
        {
            if (position >= limit)
                return 0;
            byte first = body[position];
            if (first >= 8 && first < 0x80)
            {
                // A field number of 1 to 15: the tags of nearly every field.
                position++;
                return first;
            }
            ulong tag = ReadVarint();
            // A field number of 0, or a tag past 32 bits, is the stream's to refuse.
            if (tag < 8 || tag > uint.MaxValue)
                throw GiveUp.Instance;
            return (uint)tag;
        }

        /// <summary>An int32 keeps the low 32 bits of its varint.</summary>
        public int ReadInt32() => (int)ReadVarint();

        public long ReadInt64() => (long)ReadVarint();

        public bool ReadBool() => ReadVarint() != 0;

        public string ReadString()
        {
            int length = ReadLength();
            if (length == 0)
                return "";
            var bytes = body.Slice(position, length);
            if (!Utf8.IsValid(bytes))
                throw GiveUp.Instance;
            position += length;
            return Encoding.UTF8.GetString(bytes);
        }

        /// <summary>Reads a record within its length, as the stream's message read does.</summary>
        public void ReadMessage(MessageBase record)
        {
            int length = ReadLength();
            if (depth >= recursionLimit)
                throw GiveUp.Instance;
            int outer = limit;
            limit = position + length;
            depth++;
            record.MergeFields(ref this);
            depth--;
            limit = outer;
        }

        /// <summary>Appends the elements of one packed occurrence, read in place.</summary>
        public void ReadPackedInt32(List<int> list)
        {
            int length = ReadLength();
            int outer = limit;
            limit = position + length;
            while (position < limit)
                list.Add(ReadInt32());
            limit = outer;
        }

        /// <summary>Appends the int32 varints that fill the bytes; false at one cut short or longer than ten bytes.</summary>
        public static bool TryReadInt32s(ReadOnlySpan<byte> bytes, List<int> list)
        {
            var reader = new BodyReader(bytes, 0);
            try
            {
                while (reader.position < reader.limit)
                    list.Add(reader.ReadInt32());
                return true;
            }
            catch (GiveUp)
            {
                return false;
            }
        }

        /// <summary>Skips a field of a number the class does not know; groups are left to the stream.</summary>
        public void SkipField(uint tag)
        {
            switch (tag & 7)
            {
                case 0:
                    ReadVarint();
                    break;
                case 1:
                    Skip(8);
                    break;
                case 2:
                    Skip(ReadLength());
                    break;
                case 5:
                    Skip(4);
                    break;
                default:
                    throw GiveUp.Instance;
            }
        }

        private void Skip(int count)
        {
            if (count > limit - position)
                throw GiveUp.Instance;
            position += count;
        }

        // A length read as the stream reads it (the low 32 bits of a varint), which must fit what is left.
        private int ReadLength()
        {
            int length = (int)ReadVarint();
            if (length < 0 || length > limit - position)
                throw GiveUp.Instance;
            return length;
        }

        // A varint of at most ten bytes within the record; bits past 64 are dropped, as the stream drops them.
        private ulong ReadVarint()
        {
            int end = Math.Min(limit, position + 10);
            ulong value = 0;
            for (int i = position, shift = 0; i < end; i++, shift += 7)
            {
                byte b = body[i];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    position = i + 1;
                    return value;
                }
            }
            throw GiveUp.Instance;
        }

        /// <summary>The read met what it leaves to the library's stream; never seen outside the parser.</summary>
        public sealed class GiveUp : Exception
        {
            public static readonly GiveUp Instance = new();

            private GiveUp()
                : base("left to the library's stream")
            {
            }
        }
    }
}
